using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Match;

namespace Rokabi.Game.Story;

/// <summary>
/// The dark strip under the level-3 dialogue: shown from the scene's start until the dialogue lets the song begin,
/// while the camera looks over the stage and the characters' heads would show behind the HUD.
/// </summary>
public sealed class DialogueStrip : Behaviour
{
    private ControlLight _light = null!;

    public override void Start()
    {
        _light = Find<ControlLight>("Light");
        Update();
    }

    public override void Update() =>
        Transform.LocalScale = _light.Level == 3 && !_light.BatDauGame ? Vector3.One : Vector3.Zero;
}
