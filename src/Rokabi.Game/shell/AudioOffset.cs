using Rokabi.Engine;

namespace Rokabi.Game.Shell;

/// <summary>
/// The audio offset: how late the player's presses come against what they hear, in milliseconds. A positive
/// offset plays each level's song that much earlier than the song clock starts it.
/// </summary>
public static class AudioOffset
{
    public const int Min = -250, Max = 250;

    /// <summary>The saved offset, kept within <see cref="Min"/>..<see cref="Max"/>.</summary>
    public static int Read(IStore store) => Math.Clamp(store.ReadInt(SaveKeys.AudioOffset, 0), Min, Max);

    public static void Write(IStore store, int milliseconds)
    {
        store.WriteInt(SaveKeys.AudioOffset, Math.Clamp(milliseconds, Min, Max));
        store.Flush();
    }

    /// <summary>"+40 ms", "0 ms", "-25 ms".</summary>
    public static string Text(int milliseconds) => milliseconds > 0 ? $"+{milliseconds} ms" : $"{milliseconds} ms";
}
