/*
 * Sets up one match and holds the state shared by its clock, lanes, scoring and ending. Start
 * binds the scene objects by name, settles the level, script and difficulty, dresses the stage,
 * and then schedules TimeReal, which counts the clock and sets off the countdown, the song and the
 * turns. Once the song runs, ScrollLanes moves the pair of canvases that LaneCanvases picks by
 * Level, and ThuaTran closes the match by saving its results. BindReferences has to come before
 * other set-up, because nearly every later step writes through the references it fills.
 */
using System.Globalization;
using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Lanes;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Match;

/// <summary>
/// The match conductor on "Light": the level being played, the song clock and its script, both scores,
/// health, accuracy and stars, the eleven judgement popups and the references to everything it drives.
/// It runs on three clocks: the clock timer <see cref="TimeReal"/>, the fixed tick (seventeen ordered
/// stages) and the rendered frame.
/// </summary>
public sealed partial class ControlLight : Behaviour
{
    /// <summary>
    /// Both scores start from StartScore, not from zero. ThuaTran takes the same constant off again
    /// before it records a song's best, so the two uses must stay in step.
    /// </summary>
    public const float StartScore = Catalogue.StartScore, PointsPerArrow = 350;
    /// <summary>
    /// Sizes the popup arrays and name tables, and also sets how many numbered popup objects
    /// BindReferences looks up, so raising it needs matching objects in the scene.
    /// </summary>
    public const int SlotCount = 11;

    // ---- Match state ---------------------------------------------------------------------------------
    public int SoStar;
    /// <summary>
    /// Countdown step: 3, 2 and 1 show TB_1, TB_2 and TB_3, and any other value shows no picture.
    /// It rests at 4 before the countdown and again once the song starts.
    /// </summary>
    public int DemSoBatDau;
    public bool StarOK1, StarOK2, StarOK3;
    public bool StarOK1S, StarOK2S, StarOK3S;
    /// <summary>
    /// Gate of the song clock: TimeReal counts only while this is true and VS_Chet_1 is false.
    /// Start takes it from the script and ThuaTran clears it.
    /// </summary>
    public bool BatDauGame;
    /// <summary>
    /// VS_Chet_1 marks a defeat. While it is set the clock, the turns and the lane scrolling stand
    /// still, and DefeatDim dims the HUD on first seeing it.
    /// </summary>
    public bool VS_Chet_1, VS_Chet_2;
    public string PlayerSTR = "";
    public string EnemySTR = "";
    public string Inform_TextSTR = "";
    /// <summary>
    /// Volumes read from the store in Start: Vol_1 for the music, Vol_2 for the star, miss and
    /// countdown sounds, Vol_3 for the vocal track. TimeReal uses Vol_3 again when a turn restores
    /// the vocal.
    /// </summary>
    public float Vol_1, Vol_2, Vol_3;
    /// <summary>
    /// Kept as floats during play; ThuaTran drops the fraction when it saves them.
    /// </summary>
    public float Diem_Player, Diem_Enemy;
    public float Diem_All;
    /// <summary>
    /// Number of the current turn, copied from the script's turn whose clock tick matches; 0 until
    /// a script turn changes it.
    /// </summary>
    public int Luot_Di;
    /// <summary>
    /// A count of 0 at the end makes ThuaTran report 100 % accuracy whatever CXac held.
    /// </summary>
    public int Miss;
    /// <summary>
    /// Chooses the lane canvases, the music and the vocal. It changes during the match's life:
    /// ThuaTran raises it by one, so code running after the end no longer sees the level just
    /// played.
    /// </summary>
    public int Level;
    /// <summary>
    /// Minutes and seconds of the song clock, with Giay wrapping to 0 at 60. These are clock ticks,
    /// not real seconds: 1:05 is tick 65, which a clock running from start-up reaches after 1 + 64
    /// × 0.67 = 43.88 s of game time.
    /// </summary>
    public int Phut, Giay;
    /// <summary>How much earlier the song plays than the clock starts it, in milliseconds (negative: later).</summary>
    public int AudioOffsetMs;
    public int DoKho;
    public int CXac;
    public int DemTG_VSChet;
    /// <summary>Wide screen: the camera is of aspect class 2.</summary>
    public bool TyLeManHinh;

    // ---- Results of the finished level -------------------------------------------------------------
    public int SoSaoLV, SoDiemLV, SoMissLV, SoCXacLV;
    /// <summary>
    /// Filled by ThuaTran for levels 1 to 3 only, with the fraction cut off. A player's song leaves
    /// these and the two groups below untouched.
    /// </summary>
    public float DiemPLAYER_LV1, DiemPLAYER_LV2, DiemPLAYER_LV3;
    public float DiemENEMY_LV1, DiemENEMY_LV2, DiemENEMY_LV3;
    /// <summary>
    /// Stars per level: SoStar normally, or 4 when the level was run in Spectator Mode.
    /// </summary>
    public int SAO_LV1, SAO_LV2, SAO_LV3;
    /// <summary>
    /// Difficulty the level was finished on, copied from CDK.DoHard and saved under the key Start
    /// reads it from.
    /// </summary>
    public int HAT;
    /// <summary>
    /// The level to play next, one above the finished one. Finishing level 2 saves 3, which
    /// PlayedLevel reads at the next start-up; a player's song does not save it.
    /// </summary>
    public int lEVELao;

    // ---- Camera and stage state ----------------------------------------------------------------------
    public float deltaTimee;
    public int Dem_Arrow;
    public int Status_Smoke;
    public bool MiniMap_Scale;
    /// <summary>
    /// Ends of the camera pan, taken from the script. Start places the camera at the From pair.
    /// </summary>
    public float From_CamX, From_CamY, To_CamX, To_CamY;
    /// <summary>
    /// Heights of the opponent's and the player's lane canvas. ScrollLanes works them out afresh
    /// from the time since the song started, so a value written here during the song is overwritten
    /// at its next run.
    /// </summary>
    public float CV_Arrow_Y_1, CV_Arrow_Y_2;
    public float Cam_Size = 4;
    /// <summary>
    /// Opacity of the countdown picture: CountdownStep puts it back to 1 for a new picture and
    /// FadeCountdownPicture lowers it from there.
    /// </summary>
    public float TB_TextA = 1;
    public float MNM_1X, MNM_1Y, MNM_2X, MNM_2Y;
    public float PER_X, PER_Y;
    public int MNM_Count, MNM_Countb;
    public int Cam_SizeTT;
    /// <summary>
    /// Camera positions for the opponent's turn and the player's turn, from the script.
    /// </summary>
    public Vector3 Cam_1, Cam_2;
    public Vector3 Cam0;
    public float A_Start_Game = 1;
    public float unitsPerPixel, desiredHalfHeight;
    public float fps;

    // ---- Popups: slot n (1..11) is index n - 1 of each family ------------------------------------------
    public int TongPhimBam_0;
    /// <summary>Slot timers, <c>BienDem_1</c> .. <c>BienDem_11</c>.</summary>
    public readonly int[] BienDem = new int[SlotCount];
    /// <summary>Slot busy flags, <c>Chay_0</c> .. <c>Chay_10</c>.</summary>
    public readonly bool[] Chay = new bool[SlotCount];
    public string Chay_Status = "";
    /// <summary>Digits each slot shows, <c>SoDem_1</c> .. <c>SoDem_11</c>.</summary>
    public readonly string[] SoDem = Enumerable.Repeat("", SlotCount).ToArray();

    // ---- References bound at start-up ----------------------------------------------------------------
    public SpriteDisplay Text_ThongBaoSR = null!;
    public SpriteDisplay GhostSR = null!, GhostSR2 = null!;
    public SpriteDisplay PlayerSR = null!;
    public ChinhDoKho CDK = null!;
    public MainMenu MMM = null!;
    public TextLabel Text_FPS = null!, Text_Score_1 = null!, Text_Score_2 = null!, Text_Miss = null!, Text_Mau = null!, Text_dcx = null!, Inform_Text = null!;
    public UiImage Start_Game = null!;
    public Canvas Start_GameCV = null!;
    public AudioSource AudioHeThongVoice = null!;
    /// <summary>
    /// Plays the song and also paces it: StartSong hands this source to World.FollowSongClock, so
    /// swapping or restarting its clip affects the lanes as well as the sound.
    /// </summary>
    public AudioSource AudioMusic = null!;
    public AudioSource Audio_Miss_Player = null!;
    public AudioSource AudioStar1 = null!, AudioStar2 = null!, AudioStar3 = null!;
    /// <summary>
    /// Carries the vocal track of whichever level or song has one, not just one character's. It
    /// sits on the "Body" object.
    /// </summary>
    public AudioSource Audio_Sorvanta_1 = null!;
    public Animator VS_Ani = null!;
    public Animator Girl_Body = null!;
    public Animator Enemy_Ani = null!;
    public Animator Ghost_Ani = null!, Ghost_Ani2 = null!;
    public Animator Star1 = null!, Star2 = null!, Star3 = null!;
    public Transform NutMenu4 = null!;
    public Transform NutChoiLai = null!;
    public Transform Cv_arL = null!, Cv_arR = null!;
    public Transform LoaCV = null!;
    public Transform MAP_TOP = null!;
    public SpriteDisplay MAP_TOPSR = null!;
    public Transform MapTF = null!;
    public SpriteDisplay MapSR = null!;
    public Transform Enemy = null!, Player = null!;
    public Transform CanVas_Arrow_1_lv1 = null!, CanVas_Arrow_2_lv1 = null!;
    public Transform MiniMap_2tf = null!;
    public UiImage MiniMap_Right = null!;
    public Transform MiniMap_1tf = null!;
    public UiImage MiniMap_Left = null!;
    public Transform MainCam = null!;
    public Camera MainCame = null!;
    public Transform MuiTenL_1 = null!, MuiTenL_2 = null!, MuiTenL_3 = null!, MuiTenL_4 = null!;
    public Transform MuiTenR_1 = null!, MuiTenR_2 = null!, MuiTenR_3 = null!, MuiTenR_4 = null!;
    public Transform Ghost = null!, Ghost2 = null!;
    public Transform CanVas_Arrow_1_lv2 = null!, CanVas_Arrow_2_lv2 = null!;
    public Transform CanVas_Arrow_1_lv3 = null!, CanVas_Arrow_2_lv3 = null!;
    /// <summary>
    /// Falling arrows found by tag. Lists ending in 1 belong to the opponent and those ending in 2
    /// to the player.
    /// </summary>
    public List<GameObject> Left_Loca1 = [], Right_Loca1 = [], Up_Loca1 = [], Down_Loca1 = [];
    public List<GameObject> Left_Loca2 = [], Right_Loca2 = [], Up_Loca2 = [], Down_Loca2 = [];
    public Slider ThanhMau = null!;
    public Arrow_DOWN_1 ARR_D_1 = null!;
    public Arrow_DOWN_2 ARR_D_2 = null!;
    /// <summary>Per slot: the praise picture and the thousands, hundreds, tens and units digits.</summary>
    public readonly SpriteDisplay[] Khen_s = new SpriteDisplay[SlotCount], Nghin_C_s = new SpriteDisplay[SlotCount],
        Tram_C_s = new SpriteDisplay[SlotCount], Chuc_C_s = new SpriteDisplay[SlotCount], DV_C_s = new SpriteDisplay[SlotCount];
    public readonly Animator[] Khen = new Animator[SlotCount], Nghin_C = new Animator[SlotCount],
        Tram_C = new Animator[SlotCount], Chuc_C = new Animator[SlotCount], DV_C = new Animator[SlotCount];
    public SpriteDisplay LightLv3_0 = null!, LightLv3_3 = null!, LightLv3_5 = null!;
    public Animator Smoke_ani = null!;

    // ---- Scene-assigned assets -----------------------------------------------------------------------
    public AudioClip Audio_3 = null!, Audio_2 = null!, Audio_1 = null!, Audio_GO = null!;
    public AudioClip StarSound = null!;
    public AudioClip Thua_Sound = null!, Thua_Sound_1 = null!;
    public AudioClip MissVoice = null!;
    public AudioClip PRAV = null!, PRAV_Vocal = null!;
    public AudioClip HUONGDAN = null!;
    public AudioClip Level3_Music = null!, Level3_MusicVocal_1 = null!;
    public AudioClip Sorvanta_Vocal_L = null!, Sorvanta_Vocal_R = null!, Sorvanta_Vocal_U = null!, Sorvanta_Vocal_D = null!;
    public AudioClip Kelvarin_Speak = null!;
    /// <summary>
    /// Countdown pictures in the order shown, so their numbers run against the step: TB_1 is for
    /// step 3, TB_2 for step 2 and TB_3 for step 1.
    /// </summary>
    public Sprite TB_1 = null!, TB_2 = null!, TB_3 = null!;
    public Sprite Map_1 = null!, Map_2 = null!, Map_1top = null!, Map_2top = null!;
    public Sprite MiniMap_1 = null!, MiniMap_2 = null!, MiniMap_3 = null!, MiniMap_4 = null!;
    public Sprite MiniMap_1b = null!, MiniMap_2b = null!, MiniMap_3b = null!, MiniMap_4b = null!;
    public Sprite LoiKhen_Hay = null!, LoiKhen_Dinh = null!, LoiKhen_Miss = null!;
    /// <summary>Digit pictures <c>So_0</c> .. <c>So_9</c>, indexed by the digit.</summary>
    public Sprite[] So = [];

    /// <summary>The eight receptors in reveal order: the opponent's left, down, up, right, then the player's.</summary>
    private Transform[] Receptors = [];

    /// <summary>The script of the level being played; null outside levels 1..3.</summary>
    public LevelScript? Script { get; private set; }

    /// <summary>
    /// A player's song, when the scene plays one (set before start-up): it is played on its stage's level with its
    /// own script, music and vocal, and keeps its best score in the song scores, never in the levels' keys.
    /// </summary>
    public SongLevel? Song;

    /// <summary>The level the match plays: a player's song's stage, else the level saved to be played next.</summary>
    public int PlayedLevel => Song?.Script.Level ?? Store.ReadInt(SaveKeys.Level2, 1);

    /// <summary>How long a receptor's lit look lasts in this level (400, 150, 100).</summary>
    public int LitLength => Script?.LitLength ?? 100;

    /// <summary>Popup names: "1" .. "11" for a hit in slot n, "1b" .. "11b" for a miss.</summary>
    public static readonly string[] HitNames = Enumerable.Range(1, SlotCount).Select(n => n.ToString(CultureInfo.InvariantCulture)).ToArray();
    /// <summary>
    /// Must stay below HitNames: static initialisers run in textual order, and this one reads that
    /// array, which would still be null if the two were swapped.
    /// </summary>
    public static readonly string[] MissNames = HitNames.Select(n => n + "b").ToArray();

    /// <summary>The level's music clip (levels 1 to 3).</summary>
    private AudioClip LevelMusic => Song?.Music ?? Level switch { 1 => HUONGDAN, 2 => PRAV, _ => Level3_Music };

    /// <summary>The level's vocal track; level 1 has none.</summary>
    private AudioClip? LevelVocal => Song?.Vocal ?? Level switch { 1 => null, 2 => PRAV_Vocal, _ => Level3_MusicVocal_1 };

    /// <summary>Starts making this level's song and vocal track now, so they are ready when the song starts.</summary>
    private void PrepareSong()
    {
        // LevelMusic looks at Song and Level, so Start has to set Level before it calls this
        // method.
        World.Audio.Prepare(LevelMusic);
        if (LevelVocal is { } vocal) World.Audio.Prepare(vocal);
    }

    /// <summary>
    /// Prepares the whole match in one pass. The order matters: references first, then level and
    /// script, then difficulty, then everything that reads them. The clock timer is scheduled only
    /// after the clock gate, turn and defeat flags have their starting values.
    /// </summary>
    public override void Start()
    {
        BindReferences();

        PlayerSTR = "VS";
        Vol_1 = Store.ReadFloat(SaveKeys.AmLuongNhac, SaveKeys.DefaultVolume);
        Vol_2 = Store.ReadFloat(SaveKeys.AmLuongHieuUng, SaveKeys.DefaultVolume);
        Vol_3 = Store.ReadFloat(SaveKeys.AmLuongGiong, SaveKeys.DefaultVolume);
        AudioOffsetMs = AudioOffset.Read(Store);
        // Level has to be known before the next line, which looks the script up by number when no
        // player's song supplies one.
        Level = PlayedLevel;
        Script = Song?.Script ?? LevelScript.For(Level);

        // With nothing saved the match runs on ExtremeHard.
        CDK.DoHard = Store.ReadInt(SaveKeys.DoKho, Catalogue.ExtremeHard);
        // Corrects a saved difficulty that this level can't use. Level 1 keeps only those the
        // tutorial offers; the other levels refuse only 0. So a saved 0 on level 2 becomes
        // ExtremeHard, while any other value stands.
        if (Level == 1) { if (!Catalogue.TutorialOffers(CDK.DoHard)) CDK.DoHard = Catalogue.ExtremeHard; }
        else if (CDK.DoHard == 0) CDK.DoHard = Catalogue.ExtremeHard;
        // Comes after the correction above so that it runs with the final difficulty.
        CDK.ChinhMucDo();

        Screen.NeverSleep = true;

        if (Script is { } level)
        {
            // When the script gives false, the clock stays at 0:00, and no countdown comes until
            // BatDauGame is set.
            BatDauGame = level.ClockRunsAtStart;
            (From_CamX, From_CamY) = (level.PanFrom.X, level.PanFrom.Y);
            (To_CamX, To_CamY) = (level.PanTo.X, level.PanTo.Y);
            // Also selects the opponent's minimap icon further down, so it must be set before that
            // switch.
            EnemySTR = level.EnemyName;
            Cam_1 = level.OpponentTurnCamera;
            Cam_2 = level.PlayerTurnCamera;
            PrepareSong();
        }

        // Vertical sync off and 360 frames per second unless the player chose otherwise.
        FramePacing.Apply(Store, Screen);
        Luot_Di = 0;
        // Starts both sides level. The labels set below read 0 regardless of this base.
        Diem_Player = Diem_Enemy = StartScore;
        Status_Smoke = 0;
        Chay[0] = Chay[1] = Chay[2] = false;
        TongPhimBam_0 = 0;
        Miss = 0;
        // The clock timer runs on game time, so a scale left over from before would change its
        // pace, and a scale of 0 would stop it.
        Time.TimeScale = 1;

        // Indexes 0 to 5 (slots 1 to 6) get one praise picture and indexes 6 to 10 (slots 7 to 11)
        // the other.
        for (int i = 0; i < SlotCount; i++) Khen_s[i].Sprite = i < 6 ? LoiKhen_Hay : LoiKhen_Dinh;

        // A zero scale keeps the receptors out of sight until they are revealed.
        foreach (var receptor in Receptors) receptor.LocalScale = Vector3.Zero;
        Start_Game.Color = Color.Black;

        PlaceArrowColumns();
        StartJudgement();

        // Holds only until the end of Start, where the camera gets its y from From_CamY.
        MainCam.LocalPosition = new Vector3(From_CamX, -2.94f, -10);
        DemSoBatDau = 4;
        Text_Score_1.Text = Text_Score_2.Text = "Score: 0";
        Text_Miss.Text = "Miss: 0";
        Text_Mau.Text = "Health: 50 %";
        Text_dcx.Text = "Accuracy: 0 %";
        PlayerSR.SortingOrder = 9;
        MiniMap_2tf.LocalScale = new Vector3(1, 1.21f, 0);
        MiniMap_1tf.LocalScale = new Vector3(1, 1, 0);

        // Without a script this block is skipped and the stage keeps the positions, sprites and
        // speeds the scene gave it.
        if (Script is { } visuals)
        {
            Inform_TextSTR = "Song: " + visuals.SongName + " \n Difficulty: " + Catalogue.DifficultyName(CDK.DoHard);
            LightLv3_0.Color = LightLv3_3.Color = LightLv3_5.Color = visuals.LightColor;
            Inform_Text.Text = Inform_TextSTR;
            // The map and its top piece follow the same flag, so change both lines together or the
            // two halves will not match.
            MapSR.Sprite = visuals.SecondMap ? Map_2 : Map_1;
            MAP_TOPSR.Sprite = visuals.SecondMap ? Map_2top : Map_1top;
            MAP_TOP.LocalPosition = visuals.TopPosition;
            MAP_TOP.LocalScale = visuals.TopScale;
            LoaCV.LocalPosition = visuals.SpeakerPosition;
            Player.LocalPosition = visuals.PlayerPosition;
            Enemy.LocalPosition = visuals.EnemyPosition;
            MapTF.LocalPosition = visuals.MapPosition;
            MapTF.LocalScale = visuals.MapScale;
            VS_Ani.Speed = Enemy_Ani.Speed = visuals.CharacterSpeed;
            Girl_Body.Speed = visuals.BodySpeed;
        }

        NutChoiLai.LocalPosition = new Vector3(-525.43f, -300.18f, 0);
        // Zero scale hides this button without disabling its object.
        NutChoiLai.LocalScale = Vector3.Zero;
        NutMenu4.LocalScale = new Vector3(1.5f, 1.5f, 0);
        VS_Chet_1 = VS_Chet_2 = false;

        // Second half of the script's staging: size of the opponent, and the colour, places and
        // shared size of the two minions.
        if (Script is { } cast)
        {
            Enemy.LocalScale = cast.EnemyScale;
            GhostSR.Color = GhostSR2.Color = cast.MinionColor;
            Ghost.LocalPosition = cast.MinionPosition;
            Ghost2.LocalPosition = cast.Minion2Position;
            Ghost.LocalScale = Ghost2.LocalScale = cast.MinionScale;
        }

        if (PlayerSTR == "VS") MiniMap_Right.Sprite = MiniMap_1;
        // Matches the script's opponent name exactly. A name not listed, or the empty one left
        // when there is no script, keeps the sprite the scene assigned.
        MiniMap_Left.Sprite = EnemySTR switch
        {
            "Sorvanta" => MiniMap_3,
            "Dravo" => MiniMap_2,
            "Kelvarin" => MiniMap_4,
            _ => MiniMap_Left.Sprite,
        };

        // The timer calls the method by name, and nameof makes a rename carry over. Both the first
        // delay and the period belong to LevelScript, whose clock ticks for countdown, turns and
        // end are counted in these steps.
        InvokeRepeating(nameof(TimeReal), LevelScript.ClockDelay, LevelScript.ClockPeriod);

        AudioStar1.Volume = AudioStar2.Volume = AudioStar3.Volume = Vol_2;
        Audio_Miss_Player.Volume = AudioHeThongVoice.Volume = Vol_2;
        // Outside levels 1 to 3 the music and vocal sources keep the volume they have in the
        // scene.
        if (Script is not null)
        {
            Audio_Sorvanta_1.Volume = Vol_3;
            AudioMusic.Volume = Vol_1;
        }

        // Set before FitScreen, which passes this camera to the fitting code.
        MainCame.OrthographicSize = 4;
        MainCam.LocalPosition = new Vector3(From_CamX, From_CamY, -10);
        FitScreen();
    }

    /// <summary>
    /// Looks up scene objects by exact name or tag, spaces included, as in "Handle _Enemy". One
    /// object can serve several fields: "Player" supplies a sprite, an audio source, an animator
    /// and a transform. Renaming an object in the scene means changing every lookup of it here.
    /// </summary>
    private void BindReferences()
    {
        Text_ThongBaoSR = Find<SpriteDisplay>("ThongBao_Text");
        GhostSR = Find<SpriteDisplay>("Minion");
        GhostSR2 = Find<SpriteDisplay>("Minion2");
        PlayerSR = Find<SpriteDisplay>("Player");
        CDK = Find<ChinhDoKho>("Menu_2");
        MMM = Find<MainMenu>("MainMenuController");
        Text_FPS = Find<TextLabel>("Textfps");
        Text_Score_1 = Find<TextLabel>("Score_1");
        Text_Score_2 = Find<TextLabel>("Score_2");
        Text_Miss = Find<TextLabel>("Miss_text");
        Text_Mau = Find<TextLabel>("Mau_text");
        Text_dcx = Find<TextLabel>("DoChinhXac_text");
        Inform_Text = Find<TextLabel>("Inform_Text");
        Start_Game = Find<UiImage>("Canvas_Camera");
        Start_GameCV = Find<Canvas>("Canvas_Camera");
        // The countdown voice uses the audio source on this behaviour's own object, so it is not
        // searched for by name.
        AudioHeThongVoice = GameObject.Require<AudioSource>();
        AudioMusic = Find<AudioSource>("Music_All");
        Audio_Miss_Player = Find<AudioSource>("Player");
        AudioStar1 = Find<AudioSource>("1star");
        AudioStar2 = Find<AudioSource>("2star");
        AudioStar3 = Find<AudioSource>("3star");
        Audio_Sorvanta_1 = Find<AudioSource>("Body");
        VS_Ani = Find<Animator>("Player");
        Girl_Body = Find<Animator>("Body");
        Enemy_Ani = Find<Animator>("Enemy");
        Ghost_Ani = Find<Animator>("Minion");
        Ghost_Ani2 = Find<Animator>("Minion2");
        Star1 = Find<Animator>("1star");
        Star2 = Find<Animator>("2star");
        Star3 = Find<Animator>("3star");
        NutMenu4 = Find("Menu_4").Transform;
        NutChoiLai = Find("NutChoiLai").Transform;
        Cv_arL = Find("Canvas_ArrowLeft").Transform;
        Cv_arR = Find("Canvas_ArrowRight").Transform;
        LoaCV = Find("Canvas_Speaker").Transform;
        MAP_TOP = Find("Background_top").Transform;
        MAP_TOPSR = Find<SpriteDisplay>("Background_top");
        MapTF = Find("Background_M").Transform;
        MapSR = Find<SpriteDisplay>("Background_M");
        Enemy = Find("Enemy").Transform;
        Player = Find("Player").Transform;
        CanVas_Arrow_1_lv1 = Find("Canvas_ArrowLeft_Fall").Transform;
        CanVas_Arrow_2_lv1 = Find("Canvas_ArrowRight_Fall").Transform;
        MiniMap_2tf = Find("Handle").Transform;
        MiniMap_Right = Find<UiImage>("Handle");
        MiniMap_1tf = Find("Handle _Enemy").Transform;
        MiniMap_Left = Find<UiImage>("Handle _Enemy");
        MainCam = Find("Main Camera").Transform;
        MainCame = Find<Camera>("Main Camera");
        // Receptors are numbered left, down, up, right on both sides, the lane order
        // PlaceArrowColumns uses too.
        MuiTenL_1 = Find("Arrow_L").Transform;
        MuiTenL_2 = Find("Arrow_D").Transform;
        MuiTenL_3 = Find("Arrow_U").Transform;
        MuiTenL_4 = Find("Arrow_R").Transform;
        MuiTenR_1 = Find("Arrow_Lr").Transform;
        MuiTenR_2 = Find("Arrow_Dr").Transform;
        MuiTenR_3 = Find("Arrow_Ur").Transform;
        MuiTenR_4 = Find("Arrow_Rr").Transform;
        Ghost = Find("Minion").Transform;
        Ghost2 = Find("Minion2").Transform;
        CanVas_Arrow_1_lv2 = Find("Canvas_ArrowLeft_Fall_2").Transform;
        CanVas_Arrow_2_lv2 = Find("Canvas_ArrowRight_Fall_2").Transform;
        CanVas_Arrow_1_lv3 = Find("Canvas_ArrowLeft_Fall_3").Transform;
        CanVas_Arrow_2_lv3 = Find("Canvas_ArrowRight_Fall_3").Transform;
        Left_Loca1 = FindAllWithTag("Arrow_Left_1");
        Right_Loca1 = FindAllWithTag("Arrow_Right_1");
        Up_Loca1 = FindAllWithTag("Arrow_Up_1");
        Down_Loca1 = FindAllWithTag("Arrow_Down_1");
        Left_Loca2 = FindAllWithTag("Arrow_Left_2");
        Right_Loca2 = FindAllWithTag("Arrow_Right_2");
        Up_Loca2 = FindAllWithTag("Arrow_Up_2");
        Down_Loca2 = FindAllWithTag("Arrow_Down_2");
        ThanhMau = Find<Slider>("Slider");
        ARR_D_1 = Find<Arrow_DOWN_1>("Arrow_D");
        ARR_D_2 = Find<Arrow_DOWN_2>("Arrow_Dr");
        // The first popup object has no number and the rest carry their index: i = 0 finds "Khen",
        // i = 1 finds "Khen (1)" and i = 10 finds "Khen (10)". Slot n is therefore the object
        // numbered n - 1.
        for (int i = 0; i < SlotCount; i++)
        {
            string suffix = i == 0 ? "" : " (" + i.ToString(CultureInfo.InvariantCulture) + ")";
            (Khen_s[i], Khen[i]) = Popup("Khen" + suffix);
            (Nghin_C_s[i], Nghin_C[i]) = Popup("Number_Ngan" + suffix);
            (Tram_C_s[i], Tram_C[i]) = Popup("Number_Tram" + suffix);
            (Chuc_C_s[i], Chuc_C[i]) = Popup("Number_Chuc" + suffix);
            (DV_C_s[i], DV_C[i]) = Popup("Number_DV" + suffix);
        }
        LightLv3_0 = Find<SpriteDisplay>("LightAll3");
        LightLv3_3 = Find<SpriteDisplay>("LightAll3 (3)");
        LightLv3_5 = Find<SpriteDisplay>("LightAll3 (5)");
        Smoke_ani = Find<Animator>("Smoke");
        // Built last because it copies the eight transforms found above; built earlier it would
        // hold nulls.
        Receptors = [MuiTenL_1, MuiTenL_2, MuiTenL_3, MuiTenL_4, MuiTenR_1, MuiTenR_2, MuiTenR_3, MuiTenR_4];
    }

    /// <summary>
    /// Takes the picture and the animator from one object, so the two arrays stay paired at the
    /// same index.
    /// </summary>
    private (SpriteDisplay, Animator) Popup(string name)
    {
        var go = Find(name);
        return (go.Require<SpriteDisplay>(), go.Require<Animator>());
    }

    /// <summary>Every tagged arrow goes to its lane's column, keeping its y.</summary>
    private void PlaceArrowColumns()
    {
        // Listed left, down, up, right to line up with LaneTable.All; a different order would put
        // arrows in another lane's column.
        List<GameObject>[] opponent = [Left_Loca1, Down_Loca1, Up_Loca1, Right_Loca1];
        List<GameObject>[] player = [Left_Loca2, Down_Loca2, Up_Loca2, Right_Loca2];
        for (int lane = 0; lane < 4; lane++)
        {
            // One x serves both sides because it is a local position, measured within the parent
            // of the arrow rather than across the screen.
            float x = LaneTable.All[lane].ColumnX;
            foreach (var list in new[] { opponent[lane], player[lane] })
            {
                foreach (var arrow in list)
                {
                    var p = arrow.Transform.LocalPosition;
                    // Keeps y because the canvases scroll vertically, so an arrow's height decides
                    // when it arrives; z is flattened to 0.
                    arrow.Transform.LocalPosition = new Vector3(x, p.Y, 0);
                }
            }
        }
    }

    /// <summary>Fits camera and canvas to the screen and places the two receptor canvases for the aspect class.</summary>
    private void FitScreen()
    {
        // Works from the camera and cover canvas, and returns the aspect class that decides the
        // rest of this method.
        var fit = ScreenFit.Fit(Screen, MainCame, Start_GameCV, changeResolution: true,
            blendClass1: ReceptorCanvases.BlendClass1, blendClass2: ReceptorCanvases.BlendClass2);
        unitsPerPixel = fit.UnitsPerPixel;
        desiredHalfHeight = fit.DesiredHalfHeight;
        TyLeManHinh = fit.AspectClass == 2;
        // Only x and the horizontal scale depend on the aspect class; height and vertical scale
        // are constants. Both sides share one scale, so their receptors stay the same size.
        var place = ReceptorCanvases.For(fit.AspectClass);
        Cv_arL.LocalPosition = new Vector3(place.LeftX, ReceptorCanvases.Y, 0);
        Cv_arR.LocalPosition = new Vector3(place.RightX, ReceptorCanvases.Y, 0);
        Cv_arL.LocalScale = Cv_arR.LocalScale = new Vector3(place.ScaleX, ReceptorCanvases.ScaleY, 0);
    }

    /// <summary>The level's two scrolling lane canvases, opponent's then player's.</summary>
    public (Transform Opponent, Transform Player)? LaneCanvases => Level switch
    {
        1 => (CanVas_Arrow_1_lv1, CanVas_Arrow_2_lv1),
        2 => (CanVas_Arrow_1_lv2, CanVas_Arrow_2_lv2),
        3 => (CanVas_Arrow_1_lv3, CanVas_Arrow_2_lv3),
        _ => null,
    };
}
