namespace Rokabi.Engine;

/// <summary>
/// Runs a world without a window or sound device: a fixed frame step (1/360 s by default), scripted input
/// fed by real (unscaled) run time, each event at its own time, as fast as the CPU allows.
/// </summary>
public sealed class HeadlessRunner
{
    public const double DefaultStep = 1.0 / 360.0;
    private readonly World _world;
    private readonly IReadOnlyList<ScriptEvent> _events;
    private int _next;

    public HeadlessRunner(World world, InputScript? script = null, double step = DefaultStep)
    {
        _world = world;
        _events = script?.Events ?? [];
        Step = step;
    }

    public double Step { get; }

    /// <summary>Runs frames until the run time reaches <paramref name="seconds"/>.</summary>
    public void RunUntil(double seconds, Func<bool>? stop = null)
    {
        while (_world.Time.UnscaledTime + Step / 2 < seconds)
        {
            Frame();
            if (stop?.Invoke() == true) return;
        }
    }

    /// <summary>One frame of the fixed step: queue the input due by its end, then step.</summary>
    public void Frame() => Frame(Step);

    /// <summary>One frame of <paramref name="realSeconds"/> (the window host's measured frames).</summary>
    public void Frame(double realSeconds)
    {
        double end = _world.Time.UnscaledTime + realSeconds;
        var input = _world.Input;
        float sx = _world.Screen.Width / InputScript.ReferenceWidth;
        float sy = _world.Screen.Height / InputScript.ReferenceHeight;
        while (_next < _events.Count && _events[_next].Time <= end + 1e-9)
        {
            var e = _events[_next++];
            // Each event keeps its own time: the frame delivers it among its ticks, as if frames were very short.
            if (e.IsKey && e.Pad >= 0) input.QueuePadButton(e.Pad, e.Key, e.Down, e.Time);
            else if (e.IsKey) input.QueueKey(e.Key, e.Down, e.Time);
            else if (e.Down) input.QueuePointerDown(e.X * sx, e.Y * sy, e.Time);
            else input.QueuePointerUp(e.X * sx, e.Y * sy, e.Time);
        }
        _world.Step(realSeconds);
    }
}
