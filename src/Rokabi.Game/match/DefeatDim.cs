using Rokabi.Engine;

namespace Rokabi.Game.Match;

/// <summary>
/// Dims the HUD (health bar, icons, stars and labels) once a defeat begins, so the fallen figure stands out on the
/// black cover; the controls that still act (retry, pause, give up) keep their look.
/// </summary>
public sealed class DefeatDim : Behaviour
{
    public const float Opacity = 0.3f;

    public Graphic[] Graphics = [];
    private ControlLight _light = null!;
    private bool _dimmed;

    public override void Start() => _light = Find<ControlLight>("Light");

    public override void Update()
    {
        if (_dimmed || !_light.VS_Chet_1) return;
        _dimmed = true;
        foreach (var graphic in Graphics) graphic.Color = graphic.Color.WithAlpha(graphic.Color.A * Opacity);
    }
}
