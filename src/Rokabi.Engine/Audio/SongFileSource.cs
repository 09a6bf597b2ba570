namespace Rokabi.Engine;

/// <summary>
/// Where a host can make a player's song clip itself: the song file, the key its content has (a render is for that
/// content only), which of its two tracks the clip is, and its length in seconds.
/// </summary>
public sealed record SongFileSource(string File, string Key, bool Vocal, double Seconds);
