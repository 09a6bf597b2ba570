namespace Rokabi.Game.Tests.Audio;

/// <summary>Standard MIDI Files written byte by byte, so a test can make any file, a broken one included.</summary>
internal static class Smf
{
    public const int Division = 480;

    /// <summary>A whole file: the header, then each track's chunk.</summary>
    public static byte[] File(int format, params byte[][] tracks) => Header(format, tracks.Length, Division, tracks);

    public static byte[] Header(int format, int trackCount, int division, byte[][] tracks)
    {
        var bytes = new List<byte> { (byte)'M', (byte)'T', (byte)'h', (byte)'d', 0, 0, 0, 6 };
        bytes.AddRange(Be16(format));
        bytes.AddRange(Be16(trackCount));
        bytes.AddRange(Be16(division));
        foreach (byte[] track in tracks) bytes.AddRange(track);
        return [.. bytes];
    }

    /// <summary>An MTrk chunk of events (each with its delta time first), closed by an end of track.</summary>
    public static byte[] Track(params byte[][] events)
    {
        var body = events.SelectMany(e => e).Concat(new byte[] { 0, 0xFF, 0x2F, 0 }).ToArray();
        return [(byte)'M', (byte)'T', (byte)'r', (byte)'k', .. Be32(body.Length), .. body];
    }

    public static byte[] Delta(long ticks)
    {
        var groups = new List<byte> { (byte)(ticks & 0x7F) };
        for (ticks >>= 7; ticks > 0; ticks >>= 7) groups.Insert(0, (byte)(0x80 | (ticks & 0x7F)));
        return [.. groups];
    }

    public static byte[] Name(string name) => Meta(0, 0x03, System.Text.Encoding.ASCII.GetBytes(name));
    public static byte[] Tempo(long delta, double bpm)
    {
        int micro = (int)Math.Round(60e6 / bpm);
        return Meta(delta, 0x51, [(byte)(micro >> 16), (byte)(micro >> 8), (byte)micro]);
    }

    public static byte[] Meta(long delta, byte type, byte[] data) => [.. Delta(delta), 0xFF, type, .. Delta(data.Length), .. data];
    public static byte[] On(long delta, int channel, int pitch, int velocity = 100) => [.. Delta(delta), (byte)(0x90 | channel), (byte)pitch, (byte)velocity];
    public static byte[] Off(long delta, int channel, int pitch) => [.. Delta(delta), (byte)(0x80 | channel), (byte)pitch, 0];
    public static byte[] Program(int channel, int program) => [0, (byte)(0xC0 | channel), (byte)program];

    /// <summary>A line of notes, one after another, each <paramref name="length"/> ticks, on channel 0 unless told.</summary>
    public static byte[][] Line(IEnumerable<int> pitches, int length, int channel = 0, int gapEvery = 0, int gap = 0)
    {
        var events = new List<byte[]>();
        int i = 0;
        foreach (int pitch in pitches)
        {
            long wait = gapEvery > 0 && i > 0 && i % gapEvery == 0 ? gap : 0;
            events.Add(On(wait, channel, pitch));
            events.Add(Off(length, channel, pitch));
            i++;
        }
        return [.. events];
    }

    /// <summary>A melody of <paramref name="notes"/> notes (eighth notes, a rest after every eighth note), rising and falling.</summary>
    public static int[] Melody(int notes) => [.. Enumerable.Range(0, notes).Select(i => 60 + new[] { 0, 2, 4, 5, 7, 5, 4, 2, 0, 4, 7, 9 }[i % 12])];

    private static byte[] Be16(int value) => [(byte)(value >> 8), (byte)value];
    private static byte[] Be32(int value) => [(byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value];
}
