/*
 * Starts a match from the song select in two steps: a click saves the chosen level and sets
 * XacNhan, and the fixed ticks after it run the flash. The click copies NutUpChonBai's choice into
 * ClickZo, whose lock badges decide whether it is accepted. Once the flash has finished, control
 * passes to MainMenu.ShowKQ.
 */
using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Frontend;

/// <summary>Start button: saves an unlocked level, flashes, then loads the match.</summary>
public sealed class BatDauChoi : Behaviour, IPointerClickHandler
{
    private ClickZo CDK = null!;
    private NutUpChonBai NUC = null!;
    private MainMenu MMM = null!;
    private MenuPage MNP = null!;
    private UiImage NutVao = null!;
    private readonly ConfirmFlash flash = new();
    public bool XacNhan;

    public ConfirmFlash Flash => flash;

    public override void Start()
    {
        MNP = Find<MenuPage>("Bg_image");
        MMM = Find<MainMenu>("MainMenuController");
        NUC = Find<NutUpChonBai>("ChonBaiUp");
        CDK = Find<ClickZo>("TextTitle");
        NutVao = Find<UiImage>("ManChonGem");
        NutVao.Color = Color.White;
        XacNhan = false;
    }

    public void OnPointerClick(PointerEvent e)
    {
        int n = NUC.Choose;
        // The range test comes first because IsLocked indexes an array with n - 1, which 0 or 4
        // would overrun.
        if (n is < 1 or > 3 || CDK.IsLocked(n)) return;
        CDK.Level = n;
        Store.WriteInt(SaveKeys.Level2, n);
        // A level, not one of the player's songs.
        Store.WriteInt(SaveKeys.MySong, 0);
        Store.Flush();
        MNP.FMusic.Loop = false;
        MNP.FMusic.Clip = CDK.OKne;
        MNP.FMusic.Play();
        XacNhan = true;
    }

    public override void FixedUpdate()
    {
        if (XacNhan) flash.Step(NutVao);
        if (flash.Finished && XacNhan)
        {
            NutVao.Color = Color.White;
            MMM.ShowKQ();
        }
    }
}
