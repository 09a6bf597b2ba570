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
    /// once (going on by no more than the real time the frame took, or waiting); a smaller one by a few per cent
    /// of each frame, which no one sees. A device that is no clock (its song stands still while frames go by, or
    /// runs ahead of real time) is let go, once, with a log line. It holds until the song stops, the source is
    /// given another clip, or the scene changes; null ends it.
    /// </summary>
    public void FollowSongClock(AudioSource? source)
    {
        _songClock = source;
        _songStillFrames = _songAheadFrames = 0;
        _songStillSeconds = 0;
        _lastHeard = double.NaN;
    }

    /// <summary>A gap between the song and game time closed at once rather than little by little.</summary>
    public const double SongClockJump = 0.05;
    /// <summary>A gap this large is a stall caught up with, and logged.</summary>
    private const double SongClockStallGap = 0.25;
    /// <summary>A gap ignored as the device's own jitter.</summary>
    private const double SongClockDeadBand = 0.001;
    /// <summary>Frames (and real seconds) a song may stand still, or stay far ahead, before its device counts as no clock.</summary>
    private const int SongClockPatience = 30;
    private const double SongClockStillSeconds = 0.5;

    private int _songStillFrames, _songAheadFrames;
    private double _songStillSeconds, _lastHeard = double.NaN;

    /// <summary>
    /// The frame's game-time advance in real seconds: <paramref name="clamped"/> (the real frame, clamped), moved
    /// so the game time it leads to is where the song is heard. <paramref name="real"/> is the unclamped frame.
    /// </summary>
    private double FollowSong(double real, double clamped)
    {
        float scale = Time.TimeScale;
        if (_songClock is not { } song || scale <= 0 || song.GameObject.IsDestroyed || !song.TryGetHeardTime(out double heard))
            return clamped;
        if (heard == _lastHeard)
        {
            _songStillFrames++;
            _songStillSeconds += real;
            if (_songStillFrames >= SongClockPatience && _songStillSeconds >= SongClockStillSeconds)
                return LetSongClockGo("the song stands still on the sound device", clamped);
        }
        else
        {
            _songStillFrames = 0;
            _songStillSeconds = 0;
        }
        _lastHeard = heard;

        double gap = heard - (Time.Time + clamped * scale);
        if (Math.Abs(gap) < SongClockDeadBand) return clamped;
        if (Math.Abs(gap) < SongClockJump)
        {
            // A slow pull: at most 5 % of the frame, so the lanes never visibly change speed.
            double pull = Math.Clamp(gap * 0.1, -0.05 * clamped * scale, 0.05 * clamped * scale);
            return clamped + pull / scale;
        }
        // Catch up no further than the real time that went by (what a clamp left out), or wait for the song.
        double advance = Math.Clamp(clamped + gap / scale, 0, Math.Max(clamped, real) * 1.05);
        double left = heard - (Time.Time + advance * scale);
        if (left > SongClockStallGap)
        {
            if (++_songAheadFrames >= SongClockPatience) return LetSongClockGo("the sound device plays faster than real time", clamped);
        }
        else
        {
            _songAheadFrames = 0;
        }
        if (Math.Abs(gap) >= SongClockStallGap)
            Log.Write($"the game's clock caught up {gap * 1000:0} ms with the song as it is heard");
        return advance;
    }

    private double LetSongClockGo(string why, double clamped)
    {
        Log.Write($"{why}: the game keeps its own clock for this song");
        _songClock = null;
        return clamped;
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
