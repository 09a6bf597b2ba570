namespace Rokabi.Desktop;

/// <summary>
/// Where a stream is heard, from what the mixer has taken of it. The mixer fills the device's buffer in passes
/// of a period and tops it up to the full buffer each time, so the last frame a pass took is heard one buffer
/// (<c>latency</c>) after the pass; between passes the heard place moves on with the clock, up to the last frame
/// taken (a stream that is not fed any more falls silent there).
/// </summary>
internal struct StreamClock
{
    private double _mixedTo, _mixedAt;

    /// <summary>False until the stream has started, and after it stopped.</summary>
    public bool Known { get; private set; }

    /// <summary>The clip position the mixer will take next, as last seen.</summary>
    public readonly double MixedTo => _mixedTo;

    /// <summary>The time (device seconds) the mixer was last seen taking frames.</summary>
    public readonly double MixedAt => _mixedAt;

    /// <summary>
    /// A stream that starts now at <paramref name="position"/>: its next frames go out with the next pass, so
    /// now it counts as taken up to there.
    /// </summary>
    public void Start(double now, double position)
    {
        _mixedTo = position;
        _mixedAt = now;
        Known = true;
    }

    /// <summary>After a mixing pass at <paramref name="now"/>, the stream's clip position the mixer has reached.</summary>
    public void Observe(double now, double mixedTo)
    {
        // A pass that took nothing (the stream ran dry) leaves the time of the last one that did.
        if (!Known || mixedTo == _mixedTo) return;
        _mixedTo = mixedTo;
        _mixedAt = now;
    }

    public void Reset() => Known = false;

    /// <summary>
    /// The clip position heard at <paramref name="now"/>, with the device's output delay <paramref name="latency"/>
    /// (real seconds) and the stream's pitch (clip seconds per real second).
    /// </summary>
    public readonly bool TryHeard(double now, double latency, double pitch, out double position)
    {
        double since = Math.Clamp(now - _mixedAt, 0, latency);
        position = _mixedTo + (since - latency) * pitch;
        return Known;
    }
}
