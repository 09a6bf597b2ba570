/*
 * Runs the song select as a staged sequence on fixed ticks, with GDtran and XacNhan saying where
 * it stands. An overlay rises, a tap on the title sets XacNhan and starts the flash, the overlay
 * comes down, Reveal swaps the title for the song panels, and the overlay rises again. Start loads
 * the saved results and derives the stars and locks from them once. Other behaviours write Level
 * and DoHard directly; ChinhMucDo brings the labels and the saved difficulty into line with them.
 */
using System.Globalization;
using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Frontend;

/// <summary>
/// The song select: title confirm and its flash, the overlay sweep that reveals the song panels, per-level
/// stars and locks, the difficulty display and the labels of the chosen level.
/// </summary>
public sealed class ClickZo : Behaviour, IPointerClickHandler
{
    /// <summary>
    /// From -11 the overlay climbs 15 a tick: 41 ticks take it to 604 and the next one snaps it to
    /// 600, so a full sweep lasts 42 ticks.
    /// </summary>
    public const float OverlayX = 9.11f, OverlayLow = -11, OverlayHigh = 600, OverlayStep = 15;
    // The opponent named under each song; the tutorial has none.
    private static readonly string[] OpponentNames = ["", "Osric Dravo", "Kelvarin"];
    public static readonly string[] LevelNames = Catalogue.SongNames.Select((song, i) => $"Level {i + 1}: {song}").ToArray();
    private static readonly Vector3 TitleScale = new(40, 30, 0);

    private MenuPage MNP = null!;
    private NutUpChonBai NUC = null!;
    private TextLabel Text_1 = null!;
    private readonly TextLabel[] TetMan = new TextLabel[3];
    private TextLabel TenKeThu_Text = null!;
    private TextLabel DiemCao_Text = null!;
    private readonly ConfirmFlash flash = new();
    /// <summary>
    /// Overlay stage: 0 first rise, 1 raised and waiting for the confirm or coming down after the
    /// flash, 2 second rise, 3 finished. StepOverlay advances it; RevealNow jumps straight to 3.
    /// </summary>
    public int GDtran;
    /// <summary>
    /// Zero-based index of the chosen level (level 3 gives 2), sent to the opponent animator each
    /// frame.
    /// </summary>
    public int SoTT;
    public int DoHard = Catalogue.ExtremeHard;
    public int Level;
    public int DiemCao;
    public Sprite? V_Easy, Easy, Nor, Hard, V_Hard, KhanGia;
    private SpriteDisplay DoJ = null!;
    public bool XacNhan;
    public AudioClip? OKne;
    private Animator ani_Ene = null!;
    /// <summary>
    /// Saved scores less Catalogue.StartScore, so a level with no saved score reads 0.
    /// </summary>
    public readonly float[] DiemPLAYER = new float[3];
    public readonly float[] DiemENEMY = new float[3];
    /// <summary>
    /// Values 1 to 3 pick a star picture; any other leaves the star slot empty, and 4 has its own
    /// tests in the badge rules.
    /// </summary>
    public readonly int[] SAO = new int[3];
    private readonly SpriteDisplay[] SaoHienRa = new SpriteDisplay[3];
    /// <summary>
    /// The sprite in a badge slot is also the lock state: IsLocked compares it with Locker.
    /// </summary>
    private readonly SpriteDisplay[] SaoHienRa_n = new SpriteDisplay[3];
    public Sprite? Mot_Sao, Hai_Sao, Ba_Sao, KO_Sao, Locker;
    private Transform Textt = null!;
    private Transform BG2 = null!;
    private Transform SoHieu = null!;
    private Transform ManDauu = null!, ManNen2 = null!, CV_TextHat = null!, CV_TextHat2 = null!;
    public AudioSource FMusic = null!;
    private UiImage BGall = null!;

    /// <summary>Confirm-flash state of the title (timer, phase, toggles).</summary>
    public ConfirmFlash Flash => flash;

    public override void Start()
    {
        DiemCao = Store.ReadInt(SaveKeys.DiemCao, 0);
        for (int n = 1; n <= 3; n++)
        {
            DiemENEMY[n - 1] = Store.ReadFloat(SaveKeys.EnemyScore(n), Catalogue.StartScore) - Catalogue.StartScore;
            DiemPLAYER[n - 1] = Store.ReadFloat(SaveKeys.PlayerScore(n), Catalogue.StartScore) - Catalogue.StartScore;
            SAO[n - 1] = Store.ReadInt(SaveKeys.Stars(n), 0);
        }

        DoJ = Find<SpriteDisplay>("DoKho_Text");
        DoHard = Catalogue.ExtremeHard;

        Find("DiemCao").Transform.LocalPosition = new Vector3(-339, 106.9f, 0);
        Find("TenKeThu").Transform.LocalPosition = new Vector3(34.9f, 106.9f, 0);

        for (int n = 1; n <= 3; n++)
        {
            SaoHienRa[n - 1] = Find<SpriteDisplay>($"Sao_level{n}");
            SaoHienRa_n[n - 1] = Find<SpriteDisplay>($"Sao_level{n}BG");
        }
        // Needs the scores and stars loaded and both sets of slots found above.
        ApplyStarsAndLocks();

        ani_Ene = Find<Animator>("EnemyShow");
        NUC = Find<NutUpChonBai>("ChonBaiUp");
        MNP = Find<MenuPage>("Bg_image");

        Textt = Transform;
        Textt.LocalScale = TitleScale;
        Textt.LocalPosition = new Vector3(0, 46, 0);
        BG2 = Find("Bg_image2").Transform;
        BG2.LocalPosition = new Vector3(OverlayX, OverlayLow, 0);

        ManDauu = Find("ManDau").Transform;
        ManNen2 = Find("ManNen2").Transform;
        CV_TextHat = Find("CV_Text").Transform;
        CV_TextHat2 = Find("CV_TextTenBai").Transform;
        ManDauu.LocalScale = ManNen2.LocalScale = CV_TextHat.LocalScale = CV_TextHat2.LocalScale = Vector3.Zero;

        Text_1 = Find<TextLabel>("TenTrach");
        TenKeThu_Text = Find<TextLabel>("TenKeThu");
        DiemCao_Text = Find<TextLabel>("DiemCao");
        for (int n = 1; n <= 3; n++)
        {
            TetMan[n - 1] = Find<TextLabel>($"NameLevel_{n}");
            TetMan[n - 1].Text = LevelNames[n - 1];
        }

        SoHieu = Find("QuarnText").Transform;
        SoHieu.LocalScale = new Vector3(1, 1, 0);
        SoHieu.LocalPosition = new Vector3(-392.8f, -203, 0);

        var bg = Find("Bg_image");
        FMusic = bg.Require<AudioSource>();
        BGall = bg.Require<UiImage>();
        BGall.Color = Color.White;

        bool wide = MNP.ManHinhDai;
        ManDauu.LocalPosition = new Vector3(0, wide ? -70.8f : -95.4f, 0);
        ManNen2.LocalPosition = new Vector3(-0.3f, 159.7f, 0);
        CV_TextHat.LocalPosition = new Vector3(-0.01f, 2.1f, 0);
        CV_TextHat2.LocalPosition = wide ? new Vector3(-7, 7.3f, 0) : new Vector3(-3, -6, 0);

        // Comes after the lookups, since it reads NUC.Choose and writes to DoJ and the labels.
        ChooseLevel();
        ChinhMucDo();
        // Back from the results to a panel of the song select (MY SONGS, or calibration): the song select is shown
        // at once, so closing the panel leaves the player on it rather than on the title card.
        if (Store.ReadInt(SaveKeys.OpenCalibration, 0) != 0 || Store.ReadInt(SaveKeys.MySong, 0) > 0) RevealNow();
    }

    /// <summary>The song select as the title's confirm and the overlay's sweep leave it, shown at once.</summary>
    private void RevealNow()
    {
        // With XacNhan set and every toggle counted, taps are ignored and flash.Step does nothing.
        // Stage 3 keeps FixedUpdate from turning the background white again and StepOverlay from
        // moving the overlay.
        XacNhan = true;
        flash.SoLan = ConfirmFlash.Toggles;
        GDtran = 3;
        BG2.LocalPosition = new Vector3(OverlayX, OverlayHigh, 0);
        Reveal();
    }

    /// <summary>Star slots show the saved stars; badge slots show the no-star badge or the lock.</summary>
    private void ApplyStarsAndLocks()
    {
        // Holds when both scores of level n are 0, which is also what a level without saved scores
        // gives.
        bool Z(int n) => DiemPLAYER[n - 1] == 0 && DiemENEMY[n - 1] == 0;
        int S(int n) => SAO[n - 1];
        float P(int n) => DiemPLAYER[n - 1];
        // Ascending order matters: levels 2 and 3 test the star slot of the level before, which
        // must already be set.
        for (int n = 1; n <= 3; n++)
        {
            var star = SaoHienRa[n - 1];
            switch (S(n))
            {
                // The continue goes on to the next level, so a level with 1 to 3 stars keeps its
                // badge slot as it was and is not given the lock here.
                case 1: star.Sprite = Mot_Sao; continue;
                case 2: star.Sprite = Hai_Sao; continue;
                case 3: star.Sprite = Ba_Sao; continue;
            }
            star.Sprite = null;
            var badge = SaoHienRa_n[n - 1];
            switch (n)
            {
                // Level 1 is never given the lock; its badge is either cleared or left with the
                // picture it had.
                case 1:
                    if (Z(1) || S(1) == 4) badge.Sprite = null;
                    break;
                case 2:
                    // Example: level 1 has 2 stars and a player score of 30, level 2 has no scores
                    // or stars. Level 1's slot holds a star picture and Z(1) is false, so there is
                    // no lock; P(1) is not 0 and Z(2) is true, so the badge is empty and level 2
                    // is open.
                    if (S(1) == 4 || SaoHienRa[0].Sprite is null || (Z(1) && Z(2))) badge.Sprite = Locker;
                    else if (P(1) == 0) badge.Sprite = KO_Sao;
                    else badge.Sprite = Z(2) || S(2) == 4 ? null : KO_Sao;
                    break;
                default:
                    // In the same example level 2's star slot is empty, which alone is enough to
                    // lock level 3, whatever its own scores are.
                    if (SaoHienRa[1].Sprite is null || (Z(3) && (S(2) == 4 || Z(2)))) badge.Sprite = Locker;
                    else if (P(2) == 0) badge.Sprite = KO_Sao;
                    else badge.Sprite = Z(3) || S(3) == 4 ? null : KO_Sao;
                    break;
            }
        }
    }

    /// <summary>True when the level's badge slot shows the lock.</summary>
    public bool IsLocked(int level) => Locker is not null && ReferenceEquals(SaoHienRa_n[level - 1].Sprite, Locker);

    /// <summary>
    /// Copies the selector's choice into Level; a new choice does not reach the labels until this
    /// runs.
    /// </summary>
    public void ChooseLevel()
    {
        Level = NUC.Choose;
        ChinhMucDo();
    }

    /// <summary>Shows and saves the difficulty and shows the chosen level's names and the high score.</summary>
    public void ChinhMucDo()
    {
        // A difficulty outside 1 to 6 leaves both the picture and the saved value as they were.
        if (DoHard is >= 1 and <= 6)
        {
            DoJ.Sprite = DoHard switch { 1 => V_Easy, 2 => Easy, 3 => Nor, 4 => Hard, 5 => V_Hard, _ => KhanGia };
            Store.WriteInt(SaveKeys.DoKho, DoHard);
            Store.Flush();
        }
        // Outside 1 to 3 the names and SoTT keep the last valid level; the test also guards the
        // index into OpponentNames.
        if (Level is >= 1 and <= 3)
        {
            Text_1.Text = Catalogue.SongName(Level);
            TenKeThu_Text.Text = OpponentNames[Level - 1];
            SoTT = Level - 1;
        }
        DiemCao_Text.Text = "High Score: " + DiemCao.ToString(CultureInfo.InvariantCulture);
    }

    public override void Update() => ani_Ene.SetInteger("SoTT", SoTT);

    /// <summary>
    /// A tap on the title confirms it. Taps before the overlay has finished rising are ignored: the overlay
    /// only closes from its raised stage, so an earlier confirm would keep the song panels shut for good.
    /// </summary>
    public void OnPointerClick(PointerEvent e)
    {
        if (XacNhan || GDtran < 1) return;
        // The confirm sound plays once in place of the looping music; Reveal turns the loop back
        // on.
        FMusic.Loop = false;
        FMusic.Clip = OKne;
        FMusic.Play();
        XacNhan = true;
    }

    public override void FixedUpdate()
    {
        // Level 1 offers only some difficulties, so one carried over from another level falls back
        // to Extreme Hard here.
        if (Level == 1 && !Catalogue.TutorialOffers(DoHard))
        {
            DoHard = Catalogue.ExtremeHard;
            ChinhMucDo();
        }

        // The title blinks with the flash: hidden while the background is purple, shown while it
        // is white.
        if (XacNhan && flash.Step(BGall))
            Textt.LocalScale = flash.gdoan == 1 ? Vector3.Zero : TitleScale;
        // Holds the white background and the title while the overlay comes down. It runs before
        // StepOverlay and stops at stage 2, so it cannot undo the purple and the hidden title that
        // Reveal sets.
        if (flash.Finished && GDtran is 0 or 1)
        {
            BGall.Color = Color.White;
            Textt.LocalScale = TitleScale;
        }

        StepOverlay();
    }

    private void StepOverlay()
    {
        float y = BG2.LocalPosition.Y;
        if (GDtran == 0 && !XacNhan)
        {
            if (y < OverlayHigh) y += OverlayStep;
            else { y = OverlayHigh; GDtran = 1; }
        }
        // Down from 600, 41 ticks reach -15 and the next snaps to -11 and swaps the panels. The
        // stage 2 block is a separate if, so it runs in that same tick and already lifts the
        // overlay to 4.
        if (GDtran == 1 && XacNhan && flash.Finished)
        {
            if (y > OverlayLow) y -= OverlayStep;
            else
            {
                y = OverlayLow;
                GDtran = 2;
                Textt.LocalScale = Vector3.Zero;
                Reveal();
            }
        }
        if (GDtran == 2 && XacNhan && flash.Finished)
        {
            if (y < OverlayHigh) y += OverlayStep;
            else
            {
                y = OverlayHigh;
                Textt.LocalScale = Vector3.Zero;
                GDtran = 3;
            }
        }
        BG2.LocalPosition = new Vector3(OverlayX, y, 0);
    }

    private void Reveal()
    {
        // A zero scale is what hides the panels and the title, so showing a panel means giving it
        // its full size here.
        FMusic.Loop = true;
        FMusic.Clip = MNP.StartScreen;
        FMusic.Play();
        ManDauu.LocalScale = new Vector3(45, 26, 0);
        ManNen2.LocalScale = new Vector3(62.5f, 30, 0);
        CV_TextHat.LocalScale = new Vector3(0.02f, 0.03f, 0);
        CV_TextHat2.LocalScale = new Vector3(1, 1, 0);
        SoHieu.LocalScale = Vector3.Zero;
        BGall.Color = ConfirmFlash.Purple;
        Textt.LocalScale = Vector3.Zero;
    }
}
