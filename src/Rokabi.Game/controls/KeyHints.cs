using Rokabi.Engine;
using Rokabi.Game.Match;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Controls;

/// <summary>
/// The letter of each lane's primary key over the player's receptors: shown from the scene's start until the
/// song starts, then faded out over <see cref="FadeSeconds"/>. Spectator Mode, where nobody presses, shows none.
/// </summary>
public sealed class KeyHints : Behaviour
{
    public const float FadeSeconds = 1;

    /// <summary>The hint labels by lane (left, down, up, right).</summary>
    public TextLabel[] Labels = [];
    private ControlLight _light = null!;
    public float Alpha { get; private set; } = 1;

    public override void Start()
    {
        _light = Find<ControlLight>("Light");
        var keys = LaneKeyBindings.Load(Store);
        for (int lane = 0; lane < Labels.Length; lane++) Labels[lane].Text = LaneKeyBindings.Label(keys.Primary(lane));
        if (Find<ChinhDoKho>("Menu_2").DoHard == Catalogue.Spectator) Alpha = 0;
        Apply();
    }

    public override void Update()
    {
        if (Alpha <= 0 || !_light.SongStarted) return;
        Alpha = MathF.Max(0, Alpha - Time.DeltaTime / FadeSeconds);
        Apply();
    }

    private void Apply()
    {
        foreach (var label in Labels)
        {
            label.Color = label.Color.WithAlpha(Alpha);
            label.OutlineColor = label.OutlineColor.WithAlpha(Alpha);
        }
    }
}
