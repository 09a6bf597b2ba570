using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Match;

/// <summary>
/// The timing bar: a tick for each of the player's hits at its offset from the arrow's time (early left in one
/// colour, late right in another), the newest drawn taller, each fading out over <see cref="FadeSeconds"/> of game
/// time (so a pause holds it). The ticks are a fixed pool of images reused oldest first, so a hit allocates
/// nothing. Hidden while the option is off, in Spectator Mode, where nobody presses, and once a defeat begins.
/// </summary>
public sealed class TimingBar : Behaviour
{
    public const float FadeSeconds = 3;
    /// <summary>How much taller than the others the newest tick stands.</summary>
    public const float NewestScale = 1.5f;
    public static readonly Color Early = Color.FromBytes(41, 224, 255), Late = Color.FromBytes(255, 150, 60);

    /// <summary>The pooled ticks, images under the bar's centre; code sets their x, colour and opacity.</summary>
    public UiImage[] Ticks = [];
    /// <summary>Bar units per second of offset.</summary>
    public float UnitsPerSecond;

    private ControlLight _light = null!;
    private ChinhDoKho _difficulty = null!;
    private bool _option;
    private double[] _placedAt = [];
    private int _shown, _next, _newest = -1;

    /// <summary>The bar is on screen.</summary>
    public bool Showing => Transform.LocalScale != Vector3.Zero;

    public override void Start()
    {
        _light = Find<ControlLight>("Light");
        _difficulty = Find<ChinhDoKho>("Menu_2");
        _option = Store.ReadOption(SaveKeys.TimingBar) != 0;
        _placedAt = new double[Ticks.Length];
        foreach (var tick in Ticks) tick.Color = tick.Color.WithAlpha(0);
        Show(_option && _difficulty.DoHard != Catalogue.Spectator);
    }

    public override void Update()
    {
        bool show = _option && _difficulty.DoHard != Catalogue.Spectator && !_light.VS_Chet_1;
        if (show != Showing) Show(show);
        if (!show || Ticks.Length == 0)
        {
            // Hits made while the bar is hidden are not shown later.
            _shown = _light.HitCount;
            return;
        }
        while (_shown < _light.HitCount) Place(_light.HitOffsets[_shown++]);
        Fade();
    }

    private void Show(bool show) => Transform.LocalScale = show ? Vector3.One : Vector3.Zero;

    /// <summary>The next tick of the pool (the oldest) moves to the offset, fully opaque, as the newest.</summary>
    private void Place(float offset)
    {
        if (_newest >= 0) Ticks[_newest].Transform.LocalScale = Vector3.One;
        var tick = Ticks[_next];
        tick.Color = offset < 0 ? Early : Late;
        tick.Transform.LocalPosition = new Vector3(offset * UnitsPerSecond, 0, 0);
        tick.Transform.LocalScale = new Vector3(1, NewestScale, 1);
        _placedAt[_next] = Time.Time;
        _newest = _next;
        _next = (_next + 1) % Ticks.Length;
    }

    private void Fade()
    {
        for (int i = 0; i < Ticks.Length; i++)
        {
            var tick = Ticks[i];
            if (tick.Color.A <= 0) continue;
            float alpha = 1 - (float)((Time.Time - _placedAt[i]) / FadeSeconds);
            tick.Color = tick.Color.WithAlpha(Math.Clamp(alpha, 0, 1));
        }
    }
}
