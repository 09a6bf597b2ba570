using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Frontend;

/// <summary>
/// Takes the touch on the title screen and, 100 ticks later, enters the menu. Once the card sequence has been seen
/// to its end (in any run), a touch during it skips to the prompt. Nothing is taken while "Quit?" is asked.
/// </summary>
public sealed class VaoGame : Behaviour, IPointerDownHandler
{
    public First Phot = null!;
    public MainMenu MMM = null!;
    public int Delay;
    /// <summary>The desktop's "Quit?" question over the title.</summary>
    public MenuPanel? Prompt;

    public override void Start()
    {
        World.Ads.ShowBanner(BannerPosition.Bottom, BannerType.Smart);
        Phot = Find<First>("Bg_image");
        MMM = Find<MainMenu>("MainMenuController");
    }

    public void OnPointerDown(PointerEvent e) => Touch();

    /// <summary>On the desktop, Enter, Space or a controller's A is the same touch.</summary>
    public override void Update()
    {
        if (Prompt is { IsOpen: true }) return;
        if (MenuKeys.Pressed(Input, MenuKeys.ChooseOrSpace)) Touch();
    }

    private void Touch()
    {
        if (Phot.DemGiay < 28)
        {
            if (Phot.IntroSeen) Phot.SkipToPrompt();
            return;
        }
        if (Phot.ClickVao) return;
        Phot.ClickVao = true;
        Phot.FMusic.Loop = false;
        Phot.FMusic.Clip = Phot.VoGame;
        Phot.FMusic.Play();
    }

    public override void FixedUpdate()
    {
        if (!Phot.ClickVao) return;
        if (TickCounter.AtLimit(ref Delay, 2000))
        {
            Delay = 2000;
            MMM.ShowMenu();
        }
    }
}
