using Rokabi.Engine;
using Rokabi.Game.Match;

namespace Rokabi.Game.Story;

/// <summary>
/// On the opponent character: levels 2 and 3 show their opponent through an override set of the same
/// animations. At start it also removes the charts of the levels before the one being played.
/// </summary>
public sealed class Skin_Enemy : Behaviour
{
    public AnimOverrides Dravo_Skin = null!;
    public AnimOverrides Kelvarin_Skin = null!;
    public ControlLight CTL = null!;
    public GameObject Bang1 = null!, Bang2 = null!, Bang1b = null!, Bang2b = null!;
    private Animator _animator = null!;

    public override void Start()
    {
        _animator = GameObject.Require<Animator>();
        Bang1 = Find("Canvas_ArrowLeft_Fall");
        Bang2 = Find("Canvas_ArrowRight_Fall");
        Bang1b = Find("Canvas_ArrowLeft_Fall_2");
        Bang2b = Find("Canvas_ArrowRight_Fall_2");
        CTL = Find<ControlLight>("Light");
        if (CTL.Level is 2 or 3)
        {
            World.Destroy(Bang1);
            World.Destroy(Bang2);
        }
        if (CTL.Level == 3)
        {
            World.Destroy(Bang1b);
            World.Destroy(Bang2b);
        }
    }

    public override void Update()
    {
        if (CTL.Level == 3) KelvarinSkin();
        else if (CTL.Level == 2) DravoSkin();
    }

    public void DravoSkin() => SetSkin(Dravo_Skin);
    public void KelvarinSkin() => SetSkin(Kelvarin_Skin);

    // The engine restarts the animation when the set changes; assigning the same set again keeps it running.
    private void SetSkin(AnimOverrides skin)
    {
        if (!ReferenceEquals(_animator.Overrides, skin)) _animator.Overrides = skin;
    }
}
