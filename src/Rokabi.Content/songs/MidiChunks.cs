/*
 * Walks a song file's raw bytes by length alone, throwing SongRefusedException at the first chunk
 * or event that does not fit. Check reads the header, steps from chunk to chunk and hands each
 * track's bytes to CheckEvents, which steps from event to event through Number and Skip. Those two
 * share one position by reference and test the bytes left before moving it. MidiSong.Read calls
 * Check first and keeps the returned header for its tempo map and title.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;

namespace Rokabi.Content.PlayerSongs;

/// <summary>
/// Checks a Standard MIDI File's structure before it is parsed: the header, every chunk's length within the file,
/// and within each track every event's length within its chunk, running status included. A file that passes
/// cannot make the parser read past its end or allocate more than the file holds.
/// </summary>
internal static class MidiChunks
{
    /// <summary>
    /// Out of Check, Format is 0 or 1 and Division is 1 to 32767 ticks per beat, so the tempo map
    /// can divide by it.
    /// </summary>
    public readonly record struct Header(int Format, int Tracks, int Division);

    public static Header Check(ReadOnlySpan<byte> file)
    {
        if (file.Length < 14 || !file[..4].SequenceEqual("MThd"u8))
            throw new SongRefusedException("not a MIDI file (it does not start with a MIDI header)");
        uint headerLength = BinaryPrimitives.ReadUInt32BigEndian(file[4..]);
        // A header longer than six bytes is accepted and its extra bytes are stepped over. The
        // upper bound also keeps the later cast to int from overflowing.
        if (headerLength < 6 || headerLength > file.Length - 8)
            throw new SongRefusedException("its MIDI header is damaged");
        var header = new Header(BinaryPrimitives.ReadUInt16BigEndian(file[8..]), BinaryPrimitives.ReadUInt16BigEndian(file[10..]),
            BinaryPrimitives.ReadUInt16BigEndian(file[12..]));
        if (header.Format > 1) throw new SongRefusedException($"MIDI format {header.Format} is not read (only formats 0 and 1)");
        if ((header.Division & 0x8000) != 0) throw new SongRefusedException("MIDI files timed in SMPTE frames are not read");
        if (header.Division == 0) throw new SongRefusedException("its MIDI header gives no ticks per beat");
        if (header.Tracks > SongLimits.MaxTracks) throw new SongRefusedException($"it has {header.Tracks} tracks (at most {SongLimits.MaxTracks})");
        int at = 8 + (int)headerLength, tracks = 0;
        while (at < file.Length)
        {
            if (file.Length - at < 8) throw new SongRefusedException("it ends inside a chunk header (the file is cut short)");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(file[(at + 4)..]);
            if (length > file.Length - at - 8) throw new SongRefusedException($"track chunk {tracks + 1} is cut short");
            if (file.Slice(at, 4).SequenceEqual("MTrk"u8))
            {
                CheckEvents(file.Slice(at + 8, (int)length), tracks + 1);
                tracks++;
            }
            at += 8 + (int)length;
        }
        if (tracks < header.Tracks) throw new SongRefusedException($"it names {header.Tracks} tracks but holds {tracks} (the file is cut short)");
        return header;
    }

    private static void CheckEvents(ReadOnlySpan<byte> track, int number)
    {
        int at = 0, status = 0;
        while (at < track.Length)
        {
            Number(track, ref at, number);
            if (at >= track.Length) Cut(number);
            int first = track[at];
            // A byte below 0x80 is already data, so it is left unread and the last status applies:
            // in 90 3C 40 00 3E 40 the 3E begins a second note-on.
            if (first >= 0x80) { status = first; at++; }
            else if (status == 0 || status >= 0xF0) throw new SongRefusedException($"track {number} uses running status with no status before it");
            switch (status)
            {
                case 0xFF:
                    if (at >= track.Length) Cut(number);
                    at++;
                    // Number runs before Skip's body and moves the same position, so the skip
                    // starts after the length bytes.
                    Skip(track, ref at, Number(track, ref at, number), number);
                    status = 0;
                    break;
                case 0xF0 or 0xF7:
                    Skip(track, ref at, Number(track, ref at, number), number);
                    status = 0;
                    break;
                default:
                    if (status >= 0xF0) throw new SongRefusedException($"track {number} holds a status byte {status:X2} no file may hold");
                    // Program change and channel pressure carry one data byte, the other channel
                    // messages two.
                    Skip(track, ref at, (status & 0xF0) is 0xC0 or 0xD0 ? 1 : 2, number);
                    break;
            }
        }
    }

    /// <summary>A variable-length number: at most four bytes, seven bits each.</summary>
    private static int Number(ReadOnlySpan<byte> track, ref int at, int number)
    {
        // Four groups of seven bits stay below 2^28, so the result is never negative. The bytes 81
        // 48 give 1 * 128 + 72 = 200.
        int value = 0;
        for (int i = 0; i < 4; i++)
        {
            if (at >= track.Length) Cut(number);
            byte b = track[at++];
            value = (value << 7) | (b & 0x7F);
            if (b < 0x80) return value;
        }
        throw new SongRefusedException($"track {number} holds a number longer than four bytes");
    }

    private static void Skip(ReadOnlySpan<byte> track, ref int at, int count, int number)
    {
        // Comparing with what is left, instead of adding first, cannot overflow. Ending exactly at
        // the track's end is allowed.
        if (count > track.Length - at) Cut(number);
        at += count;
    }

    [DoesNotReturn]
    private static void Cut(int number) => throw new SongRefusedException($"track {number} ends inside an event (the file is cut short)");
}
