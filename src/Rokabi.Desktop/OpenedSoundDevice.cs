using System.Globalization;

namespace Rokabi.Desktop;

/// <summary>
/// What raylib tells of the sound device it opened, read from the lines it logs while opening it: the backend,
/// the output rate and the device's buffer (its periods together, in output frames); and from that, the delay
/// between the mixer taking a frame and the frame being heard (<see cref="Latency"/>).
/// </summary>
internal sealed class OpenedSoundDevice
{
    /// <summary>miniaudio's own default when the log tells nothing: three periods of 10 ms.</summary>
    public const double DefaultLatency = 0.030;

    public string Backend { get; private set; } = "unknown";
    public int SampleRate { get; private set; }
    public int BufferFrames { get; private set; }

    /// <summary>
    /// The output delay in seconds, given the frames the mixer is asked for in one pass (0 when not seen yet).
    /// miniaudio keeps a device's whole buffer filled, so a frame is heard that buffer after it was mixed. A
    /// PulseAudio server (or one speaking its protocol) asks for one pass as soon as its stream has room for it:
    /// its stream then holds about one pass and its sink about another, whatever the buffer raylib reports
    /// (measured on a null sink: passes of 900 frames every 18.75 ms into a 3600-frame buffer, heard 38 ms
    /// after they were mixed). Without a rate or buffer in the log, miniaudio's default buffer.
    /// </summary>
    public double Latency(int passFrames)
    {
        if (SampleRate <= 0 || BufferFrames <= 0) return DefaultLatency;
        if (Backend != "PulseAudio") return BufferFrames / (double)SampleRate;
        int pass = passFrames > 0 ? Math.Min(passFrames, BufferFrames / 2) : BufferFrames / 4;
        return 2 * pass / (double)SampleRate;
    }

    /// <summary>Takes what a line of raylib's opening log tells; other lines are ignored.</summary>
    public void Read(string line)
    {
        var text = line.AsSpan().Trim();
        if (!text.StartsWith("> ")) return;
        int colon = text.IndexOf(':');
        if (colon < 0) return;
        var name = text[2..colon].Trim();
        var value = text[(colon + 1)..].Trim();
        switch (name)
        {
            case "Backend":
                // "miniaudio | PulseAudio" (older raylib: "miniaudio / ...").
                int bar = value.LastIndexOfAny('|', '/');
                Backend = value[(bar + 1)..].Trim().ToString();
                break;
            case "Sample rate":
                // "<asked> -> <the device's own>": the buffer is counted in the device's frames.
                if (LastNumber(value) is int rate and > 0) SampleRate = rate;
                break;
            case "Periods size":
                if (LastNumber(value) is int frames and > 0) BufferFrames = frames;
                break;
        }
    }

    private static int? LastNumber(ReadOnlySpan<char> value)
    {
        int arrow = value.LastIndexOf("->");
        var last = arrow >= 0 ? value[(arrow + 2)..].Trim() : value;
        return int.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Backend}, {(SampleRate > 0 ? $"{SampleRate} Hz" : "rate unknown")}, {(BufferFrames > 0 ? $"a buffer of {BufferFrames} frames" : "buffer unknown")}");
}
