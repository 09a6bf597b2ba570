using System.Globalization;
using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Results;

/// <summary>
/// The results screen: reads the last level's result, counts the score up with a tick, keeps the high score
/// and shows level, song, score, misses, accuracy, difficulty and stars.
/// </summary>
public sealed class SceneKQ : Behaviour
{
    private Camera MainCame = null!;
    public MainMenu MMM = null!;
    private Transform NutNext = null!;
    private Transform NutMenu = null!;
    private Transform CVstar = null!;
    private UiImage Nut = null!;
    private Canvas Start_GameCV = null!;
    private TextLabel Text_1 = null!, Text_2 = null!, Text_3 = null!, Text_4 = null!;
    private Animator Star_Ani = null!;
    public Sprite? SAO1, SAO2, SAO3;
    private SpriteDisplay STARR = null!;
    public AudioClip? StarAudio;
    public AudioClip? audio_Diem;
    private AudioSource Star_Audio = null!;
    private AudioSource Diem_Audio = null!;
    public bool HS;
    public float Vol_2;
    public int SoDiem;
    public int SoDiemPhu;
    public int SoMiss;
    public int SoCXac;
    public int SoSaoLV;
    public int DoKho;
    public int Level;
    public int diemcao;
    public int diemcaoS;
    public string Song_Name = "";
    public string Kho_Name = "";

    /// <summary>A player's song was played (set by the scene): its title, and the key of its best score.</summary>
    public string? SongTitle;
    public string SongKey = "";

    /// <summary>The result is a player's song's: the levels' high score is left alone and no next level is offered.</summary>
    public bool IsSong => SongTitle is not null;

    /// <summary>Next song is offered: the level had stars and was not played in Spectator Mode.</summary>
    public bool HasStars => !IsSong && SoSaoLV is not (0 or 4);

    public override void Start()
    {
        Vol_2 = Store.ReadFloat(SaveKeys.AmLuongHieuUng, SaveKeys.DefaultVolume);
        Screen.NeverSleep = true;
        // A level given up from the pause panel arrives here paused; the count-up and the star need time.
        Time.TimeScale = 1;

        MMM = Find<MainMenu>("MainMenuController");
        var star = Find("Star");
        STARR = star.Require<SpriteDisplay>();
        Star_Ani = star.Require<Animator>();
        CVstar = star.Transform;
        MainCame = Find<Camera>("Main CameraKQ");
        Start_GameCV = Find<Canvas>("CV_Scene");
        Text_1 = Find<TextLabel>("Text_1");
        Text_2 = Find<TextLabel>("Text_2");
        Text_3 = Find<TextLabel>("Text_3");
        Text_4 = Find<TextLabel>("Text_4");
        var next = Find("KQ_2");
        Nut = next.Require<UiImage>();
        Diem_Audio = next.Require<AudioSource>();
        NutNext = next.Transform;
        Star_Audio = Find<AudioSource>("KQ_1");
        NutMenu = Star_Audio.Transform;
        Star_Audio.Volume = Vol_2;
        Diem_Audio.Volume = Vol_2;

        NutNext.LocalPosition = new Vector3(204.7f, -230, 0);
        NutNext.LocalScale = new Vector3(53, 53, 0);
        CVstar.LocalPosition = new Vector3(0.21f, -4, 0);

        ScreenFit.Fit(Screen, MainCame, Start_GameCV, changeResolution: true, 0.61f, 0.72f);

        Level = Store.ReadInt(SaveKeys.Level2, 2) - 1;
        SoDiem = Store.ReadInt(SaveKeys.SoDiem, Catalogue.StartScore) - Catalogue.StartScore;
        SoMiss = Store.ReadInt(SaveKeys.SoMiss, 0);
        SoCXac = Store.ReadInt(SaveKeys.SoCXac, 0);
        SoSaoLV = Store.ReadInt(SaveKeys.SoSaoLV, 0);
        DoKho = Store.ReadInt(SaveKeys.DoKho, 1);

        HS = Store.HasKey(SaveKeys.DiemCao);
        if (HS) diemcao = Store.ReadInt(SaveKeys.DiemCao, 0);
        else diemcao = diemcaoS = SoDiem;

        Nut.Color = HasStars ? Color.White : Tints.Unavailable;

        if (IsSong)
        {
            // The song's best, which the match has just kept (a result in Spectator Mode is not kept).
            diemcaoS = SongBests.Read(World.SongScores, SongKey)?.Score ?? SoDiem;
        }
        else if (HS)
        {
            diemcao = diemcaoS = Math.Max(diemcao, SoDiem);
            Store.WriteInt(SaveKeys.DiemCao, diemcao);
            Store.Flush();
        }

        switch (SoSaoLV)
        {
            case 0 or 4: STARR.Sprite = null; break;
            case 1: STARR.Sprite = SAO1; break;
            case 2: STARR.Sprite = SAO2; break;
            case 3: STARR.Sprite = SAO3; break;
        }

        Song_Name = SongTitle ?? Catalogue.SongName(Level);
        if (IsSong) NutNext.LocalScale = Vector3.Zero;
        else if (Level is >= 1 and <= 3) NutNext.LocalScale = Level == 3 ? Vector3.Zero : new Vector3(53, 53, 0);
        // With no next song offered, the menu button stands alone in the middle.
        if (NutNext.LocalScale == Vector3.Zero) NutMenu.LocalPosition = NutMenu.LocalPosition with { X = 0 };
        Kho_Name = Catalogue.DifficultyName(DoKho);

        BuildResult();
        Text_2.Text = "<size=100%><color=#FFFF00>DIFFICULTY:</color> \n\n<size=80%>" + Kho_Name;
        Text_3.Text = "<color=#FFFF00>RATE:</color>";

        Star_Audio.Clip = StarAudio;
        Star_Audio.Play();

        Text_4.Text = "<size=100%><color=#FFFF00>" + (IsSong ? "BEST:" : "HIGH SCORE:") + "</color><size=80%>" + diemcaoS.ToString(CultureInfo.InvariantCulture);
    }

    private void BuildResult()
    {
        var c = CultureInfo.InvariantCulture;
        Text_1.Text = "<size=100%><color=#FFFF00>" + (IsSong ? "MY SONG" : "LEVEL" + Level.ToString(c))
            + ":</color> \n\n <size=100%>Song: \n<size=80%>" + Song_Name
            + "\n<size=100%> Score: \n<size=80%>" + SoDiemPhu.ToString(c)
            + "\n<size=100%> Misses: \n<size=80%>" + SoMiss.ToString(c)
            + "\n<size=100%> Accuracy: \n<size=80%>" + SoCXac.ToString(c)
            + "%";
    }

    public override void FixedUpdate()
    {
        if (SoDiemPhu < SoDiem)
        {
            // A 150th of the score per tick, at least 1 so small scores finish too; the sum is taken in 64 bits
            // so a score near the top of the range cannot wrap round to a negative number.
            SoDiemPhu = (int)Math.Min((long)SoDiemPhu + Math.Max(1, SoDiem / 150), int.MaxValue);
            Diem_Audio.Clip = audio_Diem;
            Diem_Audio.Play();
            BuildResult();
        }
        else if (SoDiemPhu > SoDiem)
        {
            SoDiemPhu = SoDiem;
            BuildResult();
        }
    }

    public override void Update() => Star_Ani.SetInteger("Status", SoSaoLV);
}
