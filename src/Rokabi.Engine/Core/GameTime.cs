namespace Rokabi.Engine;

/// <summary>The engine's clocks. Game code reads time only from here.</summary>
public sealed class GameTime
{
    /// <summary>Length of one fixed tick in seconds; game tick counters grow by 20 per tick.</summary>
    public const float FixedDeltaTime = 0.02f;
    /// <summary>Longest frame accepted as it is; longer ones (a debugger, a dragged window) are clamped.</summary>
    public const double MaxFrame = 0.25;

    private float _timeScale = 1f;

    /// <summary>Scaled duration of the current frame.</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Real duration of the current frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled game time at the end of the current frame, in seconds.</summary>
    public double Time { get; internal set; }
    /// <summary>Real time since the host started stepping, in seconds.</summary>
    public double UnscaledTime { get; internal set; }
    /// <summary>Game time of the latest fixed tick (in a fixed tick: that tick's own time).</summary>
    public double FixedTime { get; internal set; }
    /// <summary>
    /// The game time the running callback stands for: a fixed tick's time in <c>FixedUpdate</c> and the trigger
    /// pass, an input event's time while it is delivered, a timer's or routine's due time while it runs, and the
    /// frame's time otherwise. A press is judged at this time, not at the time the frame happened to read it.
    /// </summary>
    public double EventTime { get; internal set; }
    /// <summary>How far game time has gone past the latest fixed tick, in ticks (0 up to 1): where drawing stands between ticks.</summary>
    public float TickFraction { get; internal set; }
    /// <summary>Number of fixed ticks run so far.</summary>
    public long FixedTicks { get; internal set; }
    public long FrameCount { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }
}
