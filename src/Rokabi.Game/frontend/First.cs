/*
 * Plays the opening in two parts joined by DemGiay. A repeating timer calls HienThe, which steps
 * through the cards until step 28 shows the title picture and the prompt; from then on FixedUpdate
 * animates the logo and the prompt's outline. ClickVao, which is only read here, stops the logo's
 * growing and shrinking and turns the outline swing into a blink. Start must find its objects
 * before it calls SkipToPrompt, because that runs the last card step at once.
 */
using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Frontend;

/// <summary>
/// The title scene: a timed sequence of text cards on black, then the title picture with a pulsing logo
/// and the prompt. After the touch the prompt blinks. On the desktop the option SKIP INTRO starts at the prompt.
/// </summary>
public sealed class First : Behaviour
{
    public TextLabel Text_1 = null!;
    public TextLabel TextBatDau = null!;
    public Camera MainCame = null!;
    public Canvas Start_GameCV = null!;
    public float unitsPerPixel, desiredHalfHeight;
    public float Vol_1;
    public AudioClip VoGame = null!;
    public AudioClip FirstMusic = null!;
    public AudioSource FMusic = null!;
    public UiImage BG = null!;
    public Animator LaRoi = null!;
    public Animator NhanVat = null!;
    public Sprite FSCr = null!;
    public Transform Logo = null!;
    public Transform Logo2 = null!;
    public string Text_Dau = "";
    /// <summary>
    /// Card step: counts up to 28, whose case sets it to 35, a value that matches no case.
    /// </summary>
    public int DemGiay;
    public int ThoiGianNghi;
    /// <summary>
    /// Logo pulse phase: 0 grows, 1 holds, 2 shrinks.
    /// </summary>
    public int GDChay;
    /// <summary>
    /// Has two uses: before the touch it is the direction of the outline swing (0 towards blue, 1
    /// towards cyan), after it the blink counter between 0 and 100.
    /// </summary>
    public int C_O_CHAY;
    /// <summary>
    /// Blink phase after the touch: 0 leads up to the white prompt, 1 back to the black one.
    /// </summary>
    private int au;
    public bool ClickVao;
    public bool LaRoi_OK;

    public override void Start()
    {
        Vol_1 = Store.ReadFloat(SaveKeys.AmLuongNhac, SaveKeys.DefaultVolume);
        Screen.NeverSleep = true;
        MainCame = Find<Camera>("Main Camera");
        Start_GameCV = Find<Canvas>("CV_Camera");
        BG = GameObject.Require<UiImage>();
        BG.Sprite = null;
        BG.Color = Color.Black;
        LaRoi_OK = false;
        LaRoi = Find<Animator>("LaRoiXuong");
        NhanVat = Find<Animator>("NV");
        FMusic = GameObject.Require<AudioSource>();
        FMusic.Loop = true;
        FMusic.Volume = Vol_1;
        FMusic.Clip = FirstMusic;
        FMusic.Play();
        Logo = Find("Logo").Transform;
        Logo.LocalScale = Vector3.Zero;
        Logo.LocalPosition = new Vector3(0, -42, 0);
        Logo2 = Find("Logo2").Transform;
        Logo2.LocalScale = Vector3.Zero;
        Logo2.LocalPosition = new Vector3(-221, 60.2f, 0);
        Text_1 = Find<TextLabel>("DanDau_text");
        Text_1.FontSize = 50;
        Text_Dau = "";
        Text_1.Text = "";
        TextBatDau = Find<TextLabel>("PressEnter");
        TextBatDau.Text = "";
        TextBatDau.OutlineColor = Color.FromBytes(0, 255, 255, 255);
        var fit = ScreenFit.Fit(Screen, MainCame, Start_GameCV, changeResolution: true, blendClass1: 0, blendClass2: 0);
        unitsPerPixel = fit.UnitsPerPixel;
        desiredHalfHeight = fit.DesiredHalfHeight;
        // The first step comes after 1 second and the others 0.4 seconds apart, so step 28 falls
        // at 1 + 27 x 0.4 = 11.8 seconds.
        InvokeRepeating(nameof(HienThe), 1f, 0.4f);
        if (Store.ReadOption(SaveKeys.SkipIntro) != 0) SkipToPrompt();
    }

    /// <summary>True once the card sequence has been seen to its end, in this run or an earlier one.</summary>
    public bool IntroSeen => Store.ReadInt(SaveKeys.IntroSeen, 0) != 0;

    /// <summary>Ends the card sequence at once: the title picture and the prompt, as its last step shows them.</summary>
    public void SkipToPrompt()
    {
        // From 28 on the title is already up. Otherwise 27 lets HienThe's own increment land on
        // 28, and Logo is hidden by hand because step 11, which does that, may be jumped over.
        if (DemGiay >= 28) return;
        Logo.LocalScale = Vector3.Zero;
        DemGiay = 27;
        HienThe();
    }

    /// <summary>The card timer: advances the step and shows its card.</summary>
    public void HienThe()
    {
        if (DemGiay < 30) DemGiay++;
        // A step without a case keeps the card before it: the text of step 1 stays through steps 2
        // and 3, which is 1.2 seconds.
        switch (DemGiay)
        {
            case 1: Text_Dau = "ZMR \n PRESENT"; break;
            case 4: Text_Dau = ""; break;
            case 5: Text_Dau = "vornakil"; break;
            case 8:
                Text_Dau = "vornakil";
                Logo.LocalScale = new Vector3(82, 82, 0);
                break;
            case 11:
                Text_Dau = "";
                Logo.LocalScale = Vector3.Zero;
                break;
            case 12: Text_Dau = "HIS NAME IS Vornakil"; break;
            case 15: Text_Dau = ""; break;
            case 16: Text_Dau = "WELCOME TO vornakil"; break;
            case 19: Text_Dau = "IN"; break;
            case 22: Text_Dau = "VELMOR"; break;
            case 24: Text_Dau = "VELMOR\nTUNDA"; break;
            case 26: Text_Dau = "VELMOR\nTUNDA\nROKABI"; break;
            case 28:
                Text_Dau = "";
                Logo2.LocalScale = new Vector3(43, 43, 0);
                BG.Sprite = FSCr;
                BG.Color = Color.White;
                LaRoi_OK = true;
                TextBatDau.Text = "TOUCH SCREEN TO BEGIN";
                // Being past the limit of 30, this stops the count, so the timer's later calls
                // change nothing; it also lets FixedUpdate start the pulse.
                DemGiay = 35;
                if (!IntroSeen)
                {
                    Store.WriteInt(SaveKeys.IntroSeen, 1);
                    Store.Flush();
                }
                break;
        }
        Text_1.Text = Text_Dau;
    }

    public override void Update()
    {
        LaRoi.SetBool("OK", LaRoi_OK);
        NhanVat.SetBool("OKe", LaRoi_OK);
    }

    public override void FixedUpdate()
    {
        // Before step 28 Logo2 has zero scale, and an ungated pulse would grow it into view over
        // the cards.
        bool active = !ClickVao && DemGiay > 27;
        var scale = Logo2.LocalScale;
        float x = scale.X, y = scale.Y;
        // Rounding matters: a channel read back as 249.99 would truncate to 249, and steps of 5
        // would then miss the exact 0 tested below.
        int g = (int)MathF.Round(TextBatDau.OutlineColor.G * 255);

        // Logo pulse: grow, hold, shrink. Each phase may hand over to the next within the same tick.
        if (GDChay == 0 && active)
        {
            // From 43 the scale goes 46, 49, 52, 55, and the next tick sets it back to 53. The
            // locals are updated too, so that a later phase in this tick works from 53.
            if (x < 53) Logo2.LocalScale = new Vector3(x + 3, y + 3, 0);
            else { Logo2.LocalScale = new Vector3(53, 53, 0); GDChay = 1; x = y = 53; }
        }
        if (GDChay == 1)
        {
            if (TickCounter.AtLimit(ref ThoiGianNghi, 500)) { ThoiGianNghi = 0; GDChay = 2; }
        }
        if (GDChay == 2 && active)
        {
            // Four steps of 2.5 bring 53 to exactly 43; the tick after that restarts the growth.
            if (x > 43) Logo2.LocalScale = new Vector3(x - 2.5f, y - 2.5f, 0);
            else { Logo2.LocalScale = new Vector3(43, 43, 0); GDChay = 0; }
        }

        // Prompt outline swings between cyan and blue.
        if (active)
        {
            if (C_O_CHAY == 0)
            {
                // Green falls from 255 to 0 in 51 ticks. The next tick turns the swing round, and
                // with g at 0 the block below already raises green to 5.
                if (g != 0) TextBatDau.OutlineColor = Color.FromBytes(0, g - 5, 255, 255);
                else { TextBatDau.OutlineColor = Color.FromBytes(0, 0, 255, 255); C_O_CHAY = 1; g = 0; }
            }
            if (C_O_CHAY == 1)
            {
                if (g < 255) TextBatDau.OutlineColor = Color.FromBytes(0, g + 5, 255, 255);
                else { TextBatDau.OutlineColor = Color.FromBytes(0, 255, 255, 255); C_O_CHAY = 0; }
            }
        }

        // After the touch: white outline and a blinking prompt.
        if (ClickVao)
        {
            // The outline is set each tick, overriding whatever shade the swing had reached.
            TextBatDau.OutlineColor = Color.White;
            if (au == 0)
            {
                // C_O_CHAY may still hold the swing's 0 or 1 when the blink takes it over, which
                // only shifts the first count slightly. On reaching 100 the phase changes and the
                // block below runs in the same tick.
                if (TickCounter.AtLimit(ref C_O_CHAY, 100)) { C_O_CHAY = 100; TextBatDau.Color = Color.White; au = 1; }
            }
            if (au == 1)
            {
                if (TickCounter.AtZero(ref C_O_CHAY)) { C_O_CHAY = 0; TextBatDau.Color = Color.Black; au = 0; }
            }
        }
    }
}
