namespace Rokabi.Engine;

// Time that follows what is heard, and motion drawn at the frame's own time.
public sealed partial class World
{
    /// <summary>Smooth transforms (<see cref="Transform.Smooth"/>), made with room so marking one in play allocates nothing.</summary>
    private readonly List<Transform> _smoothed = new(16);
    private AudioSource? _songClock;

    /// <summary>
    /// Makes game time follow a playing song as the sound device plays it: after a stall, a clamped frame or a
    /// device whose clock runs a little fast or slow, the fixed ticks (and everything placed by them) catch up
    /// with the music instead of drifting from it. A gap of at least <see cref="SongClockJump"/> is closed at
    /// once; a smaller one by a few per cent of each frame, which no one sees. It holds until the song stops, the
    /// source is given another clip, or the scene changes; null ends it.
    /// </summary>
    public void FollowSongClock(AudioSource? source) => _songClock = source;

    /// <summary>A gap between the song and game time closed at once rather than little by little.</summary>
    public const double SongClockJump = 0.05;
    /// <summary>The most game time one frame moves on to catch up with the song; the rest comes the next frames.</summary>
    public const double SongClockCatchUp = 1.0;
    /// <summary>A gap ignored as the device's own jitter.</summary>
    private const double SongClockDeadBand = 0.001;

    /// <summary>The frame's advance in real seconds, moved so the game time it leads to is where the song is heard.</summary>
    private double FollowSong(double advance)
    {
        float scale = Time.TimeScale;
        if (_songClock is not { } song || scale <= 0 || song.GameObject.IsDestroyed || !song.TryGetHeardTime(out double heard))
            return advance;
        double gap = heard - (Time.Time + advance * scale);
        if (Math.Abs(gap) < SongClockDeadBand) return advance;
        if (Math.Abs(gap) >= SongClockJump)
        {
            Log.Write($"the song is heard {gap * 1000:0} ms from the game's clock: the clock follows it");
            return Math.Clamp(advance + gap / scale, 0, SongClockCatchUp);
        }
        // A slow pull: at most 5 % of the frame, so the lanes never visibly change speed.
        double pull = Math.Clamp(gap * 0.1, -0.05 * advance * scale, 0.05 * advance * scale);
        return advance + pull / scale;
    }

    internal void SetSmooth(Transform t, bool on)
    {
        if (!on)
        {
            _smoothed.Remove(t);
            return;
        }
        t.TickStart = t.TickEnd = t.LocalPosition;
        t.TickMotion = default;
        _smoothed.Add(t);
    }

    private void BeginSmoothTick()
    {
        for (int i = 0; i < _smoothed.Count; i++) _smoothed[i].TickStart = _smoothed[i].LocalPosition;
    }

    private void EndSmoothTick()
    {
        for (int i = 0; i < _smoothed.Count; i++)
        {
            var t = _smoothed[i];
            t.TickMotion = t.LocalPosition - t.TickStart;
            t.TickEnd = t.LocalPosition;
        }
    }

    /// <summary>Where a transform is drawn this frame, in its parent's units (its local position, carried on between ticks when smooth).</summary>
    public System.Numerics.Vector3 DrawnPosition(Transform t) => t.DrawnPosition(Time.TickFraction);
}
