using System.Globalization;
using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Frontend;

/// <summary>
/// The calibration screen: a steady click plays through the audio source path the levels' songs take, and the
/// player presses any lane key on each click. Each press is timed as lane presses are (the time the key went
/// down) against the nearest click; after <see cref="Presses"/> presses (the first <see cref="Ignored"/> left out)
/// it shows the median lateness and the spread and offers to save the median as the audio offset. A frame long
/// enough to spoil the timing (the game stalled, so presses are seen late) starts the count again, saying why.
/// </summary>
public sealed class Calibration : MenuPanel
{
    /// <summary>Clicks in the click track's loop and the time between two clicks.</summary>
    public const int Clicks = 16;
    public const double Period = 0.75;
    public const int Presses = 16, Ignored = 4;
    /// <summary>A frame this long (in seconds) spoils the timing of the presses around it.</summary>
    public const float LongFrame = 0.1f;
    public const string StalledText = "The game stalled for a moment, so the count starts again.";

    public AudioSource Click = null!;
    /// <summary>The menu's music, paused while the clicks play.</summary>
    public AudioSource MenuMusic = null!;
    public TextLabel Status = null!, Result = null!;
    /// <summary>One dot per press: dim until pressed, then the warm-up colour for the ignored ones, else lit.</summary>
    public UiImage[] Dots = [];
    public Transform SaveButton = null!;
    public static readonly Color DotWaiting = new(1, 1, 1, 0.2f), DotIgnored = new(0.16f, 0.88f, 1, 0.6f), DotCounted = new(1, 0.82f, 0.25f, 1);
    public TuyChon Options = null!;

    private readonly double[] _lateness = new double[Presses];
    private Key[] _laneKeys = [];

    /// <summary>Game time of the first click.</summary>
    public double StartTime { get; private set; }
    public int Count { get; private set; }
    /// <summary>The proposed offset in milliseconds, once every press is in.</summary>
    public int? Proposed { get; private set; }

    public override void Open()
    {
        base.Open();
        Restart();
    }

    /// <summary>Starts the clicks and the count from the beginning (also the "again" button).</summary>
    public void Restart()
    {
        _laneKeys = [.. LaneKeyBindings.Load(Store).All];
        Count = 0;
        Proposed = null;
        SaveButton.LocalScale = System.Numerics.Vector3.Zero;
        Result.Text = "";
        ShowCount();
        foreach (var dot in Dots) dot.Color = DotWaiting;
        MenuMusic.Pause();
        Click.Loop = true;
        Click.Play();
        StartTime = Time.Time;
    }

    public override void Close()
    {
        Click.Stop();
        MenuMusic.UnPause();
        base.Close();
    }

    public override void Update()
    {
        if (!IsOpen || Proposed is not null) return;
        if (Time.UnscaledDeltaTime >= LongFrame)
        {
            Restart();
            Result.Text = StalledText;
            return;
        }
        foreach (var key in _laneKeys)
        {
            if (!Input.GetKeyDown(key)) continue;
            Press(Input.KeyDownTime(key));
            return;
        }
    }

    /// <summary>One press at a game time: its lateness against the nearest click.</summary>
    private void Press(double time)
    {
        double sinceStart = time - StartTime;
        _lateness[Count] = sinceStart - Math.Round(sinceStart / Period) * Period;
        if (Count < Dots.Length) Dots[Count].Color = Count < Ignored ? DotIgnored : DotCounted;
        Count++;
        ShowCount();
        if (Count < Presses) return;
        var (median, spread) = Measure(_lateness.AsSpan(Ignored));
        int ms = (int)Math.Round(median * 1000);
        Proposed = Math.Clamp(ms, AudioOffset.Min, AudioOffset.Max);
        string when = ms >= 0 ? $"{ms} ms after" : $"{-ms} ms before";
        Result.Text = string.Create(CultureInfo.InvariantCulture, $"Your presses come {when} the clicks (spread \u00b1{spread * 1000:0} ms).");
        Status.Text = $"Save {AudioOffset.Text(Proposed.Value)} as the audio offset?";
        SaveButton.LocalScale = System.Numerics.Vector3.One;
    }

    /// <summary>Median and standard deviation of the latenesses, in seconds.</summary>
    public static (double Median, double Spread) Measure(ReadOnlySpan<double> lateness)
    {
        var sorted = lateness.ToArray();
        Array.Sort(sorted);
        int n = sorted.Length;
        double median = n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
        double mean = sorted.Average();
        double spread = Math.Sqrt(sorted.Sum(x => (x - mean) * (x - mean)) / n);
        return (median, spread);
    }

    /// <summary>Saves the proposed offset (the options panel shows it at once).</summary>
    public void SaveProposal()
    {
        if (Proposed is not { } ms) return;
        AudioOffset.Write(Store, ms);
        Options.SetAudioOffset(ms);
        Status.Text = $"Saved: audio offset {AudioOffset.Text(ms)}.";
        SaveButton.LocalScale = System.Numerics.Vector3.Zero;
    }

    private void ShowCount() =>
        Status.Text = $"Listen, and press any lane key on each click: {Count} / {Presses}";
}

/// <summary>
/// Opens the options panel and the calibration screen over it when the menu is reached by the results' CALIBRATE
/// button, which sets a one-shot key that this clears. It looks in its first frame, once every start has run (the
/// panels start closed and the menu's music playing, which the calibration pauses).
/// </summary>
public sealed class CalibrationOnArrival : Behaviour
{
    public TuyChon Options = null!;
    public Calibration Calibration = null!;
    private bool _looked;

    public override void Update()
    {
        if (_looked) return;
        _looked = true;
        if (Store.ReadInt(SaveKeys.OpenCalibration, 0) == 0) return;
        Store.WriteInt(SaveKeys.OpenCalibration, 0);
        Store.Flush();
        Options.Open();
        Calibration.Open();
    }
}

/// <summary>The calibration screen's save button, or (with <see cref="Again"/>) the one that starts it over.</summary>
public sealed class CalibrationButton : Behaviour, IPointerClickHandler
{
    public Calibration Calibration = null!;
    public bool Again;

    public void OnPointerClick(PointerEvent e)
    {
        if (Again) Calibration.Restart();
        else Calibration.SaveProposal();
    }
}

/// <summary>A button of the options panel that moves the pending audio offset by <see cref="Step"/> milliseconds.</summary>
public sealed class OffsetStep : Behaviour, IPointerClickHandler
{
    public TuyChon Options = null!;
    public int Step;
    public void OnPointerClick(PointerEvent e) => Options.SetAudioOffset(Options.AudioOffsetMs + Step);
}
