using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Frontend;

/// <summary>Left difficulty arrow; its audio source also plays the right arrow's sound.</summary>
public sealed class ChinhKhoL : Behaviour, IPointerClickHandler
{
    private ClickZo CDK = null!;
    public AudioClip? AmThanh;
    public AudioSource ALphim = null!;

    public override void Start()
    {
        CDK = Find<ClickZo>("TextTitle");
        ALphim = Find<AudioSource>("DoKho_Arrow_L");
    }

    public void OnPointerClick(PointerEvent e) => Step(CDK, -1);

    /// <summary>
    /// One step of the difficulty: from level 2 on it runs 1..6 round in both directions; level 1 only swaps
    /// Extreme Hard and Spectator Mode.
    /// </summary>
    public void Step(ClickZo cz, int direction)
    {
        if (cz.Level < 1) return;
        ALphim.Clip = AmThanh;
        ALphim.Play();
        if (cz.Level >= 2)
        {
            int d = cz.DoHard + direction;
            cz.DoHard = d < Catalogue.FirstDifficulty ? Catalogue.LastDifficulty : d > Catalogue.LastDifficulty ? Catalogue.FirstDifficulty : d;
        }
        else if (Catalogue.TutorialToggle(cz.DoHard) is { } toggled)
        {
            cz.DoHard = toggled;
        }
        else
        {
            return;
        }
        cz.ChinhMucDo();
    }
}
