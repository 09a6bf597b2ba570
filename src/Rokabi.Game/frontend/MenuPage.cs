/*
 * Start finds the menu's objects by name and puts them in their opening state, then FixedUpdate
 * moves the background one step per tick until it rests. FixedUpdate works through the transform
 * Start stores, so Start must run before the first tick. The music source sits on the background
 * object, where TuyChon also finds it by name to set its volume.
 */
using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Frontend;

/// <summary>
/// The menu's background controller: resets the clock, starts the menu music, fits the view, records the
/// long-screen flag and slides the background down into place.
/// </summary>
public sealed class MenuPage : Behaviour
{
    public const float RestY = -24;
    private const float BackgroundX = 4.63f;

    private Camera MainCame = null!;
    private Canvas Start_GameCV = null!;
    private TextLabel Text_ver = null!;
    public AudioSource FMusic = null!;
    public AudioClip? FirstMusic;
    public AudioClip? StartScreen;
    private UiImage BG = null!;
    private Transform BGtf = null!;
    private Transform Text_verT = null!;
    public bool ManHinhDai;
    private SpriteDisplay Ene = null!;

    public override void Start()
    {
        Time.TimeScale = 1;
        Screen.NeverSleep = true;
        MainCame = Find<Camera>("Main Camera");
        Start_GameCV = Find<Canvas>("CV_Camera");
        Ene = Find<SpriteDisplay>("EnemyShow");
        Ene.Sprite = null;

        var bg = Find("Bg_image");
        BG = bg.Require<UiImage>();
        BGtf = bg.Transform;
        FMusic = bg.Require<AudioSource>();
        BG.Color = Color.White;
        // Starts at y = 24, the mirror of RestY, so the slide covers 48 units.
        BGtf.LocalPosition = new Vector3(BackgroundX, -RestY, 0);

        var label = Find("QuarnText");
        Text_verT = label.Transform;
        Text_ver = label.Require<TextLabel>();

        FMusic.Loop = true;
        FMusic.Clip = FirstMusic;
        FMusic.Play();

        var fit = ScreenFit.Fit(Screen, MainCame, Start_GameCV, changeResolution: true, 0, 0);
        ManHinhDai = fit.AspectClass == 2;
        // Needs the flag set just above: aspect class 2 puts the label at -181.9, any other at
        // -203.
        Text_verT.LocalPosition = new Vector3(-392.8f, ManHinhDai ? -181.9f : -203, 0);

        Text_ver.FontSize = 15;
        Text_ver.Text = "MOKU";
    }

    public override void FixedUpdate()
    {
        float y = BGtf.LocalPosition.Y;
        // From 24 to -24 at 0.25 a tick takes 192 ticks; quarter steps are exact in a float, so y
        // lands on RestY itself.
        if (y > RestY) BGtf.LocalPosition = new Vector3(BackgroundX, y - 0.25f, 0);
        else if (y < RestY) BGtf.LocalPosition = new Vector3(BackgroundX, RestY, 0);
    }
}
