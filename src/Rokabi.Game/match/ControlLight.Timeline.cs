using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Match;

// The song clock and the level's course: countdown, song start, turns, lane scrolling and the level's end.
public sealed partial class ControlLight
{
    /// <summary>The clock in clock ticks (minutes × 60 + seconds).</summary>
    public int ClockTicks => Phut * 60 + Giay;

    /// <summary>True from the clock tick the level's song starts on.</summary>
    public bool SongStarted => Script is { } level && ClockTicks >= level.SongStart;

    /// <summary>The clock timer: first 1 s after start-up, then every 0.67 s of game time.</summary>
    public void TimeReal()
    {
        if (BatDauGame && !VS_Chet_1) Giay++;
        if (Giay == 60)
        {
            Giay = 0;
            Phut++;
        }
        int clock = ClockTicks;
        // Outside levels 1..3 there is no script, and the clock never runs: no countdown, song or end comes.
        if (Script is { } level)
        {
            switch (clock - level.CountdownStart)
            {
                case 0: CountdownStep(4, null, Audio_3); break;
                case 1: CountdownStep(3, TB_1, Audio_2); break;
                case 2: CountdownStep(2, TB_2, Audio_1); break;
                case 3: CountdownStep(1, TB_3, Audio_GO); break;
            }
            if (clock == level.SongStart) StartSong(level);
        }

        if (!VS_Chet_1 && Script is { } script)
        {
            foreach (var turn in script.Turns)
            {
                if (turn.Clock != clock) continue;
                Luot_Di = turn.Turn;
                if (turn.RestoresVocal) Audio_Sorvanta_1.Volume = Vol_3;
                if (Level == 3 && turn.Turn is 1 or 2) ARR_D_1.Sorvanta_Status = turn.Turn == 1 ? 5 : 0;
            }
        }

        ShowFrameRate();
    }

    private void CountdownStep(int step, Sprite? picture, AudioClip voice)
    {
        DemSoBatDau = step;
        Text_ThongBaoSR.Sprite = picture;
        if (picture is not null)
        {
            TB_TextA = 1;
            Text_ThongBaoSR.Color = Text_ThongBaoSR.Color.WithAlpha(1);
        }
        AudioHeThongVoice.Clip = voice;
        AudioHeThongVoice.Play();
    }

    private void StartSong(LevelScript level)
    {
        SongStartTime = Time.EventTime;
        DemSoBatDau = 4;
        var (opponent, player) = LaneCanvases!.Value;
        opponent.LocalPosition = new Vector3(LevelScript.OpponentCanvasX, level.OpponentCanvasStartY, LevelScript.CanvasZ);
        player.LocalPosition = new Vector3(LevelScript.PlayerCanvasX, level.PlayerCanvasStartY, LevelScript.CanvasZ);
        CV_Arrow_Y_1 = level.OpponentCanvasStartY;
        CV_Arrow_Y_2 = level.PlayerCanvasStartY;
        Text_ThongBaoSR.Sprite = null;
        // The audio offset moves only what is heard: the song plays that far ahead of (or behind) the clock.
        double from = AudioOffsetMs / 1000.0;
        AudioMusic.Clip = LevelMusic;
        AudioMusic.PlayFrom(from);
        // The lanes and the clock keep to the music as it is heard, through stalls and a sound card's own clock.
        World.FollowSongClock(AudioMusic);
        if (LevelVocal is { } vocal)
        {
            Audio_Sorvanta_1.Clip = vocal;
            Audio_Sorvanta_1.PlayFrom(from);
        }
        MiniMap_Scale = true;
        MNM_1X = MNM_1Y = MNM_2X = 1;
        MNM_2Y = 1.2f;
        MiniMap_2tf.LocalScale = new Vector3(1, 1.2f, 0);
        MiniMap_1tf.LocalScale = new Vector3(1, 1, 0);
    }

    /// <summary>
    /// Stage 9: from the song's start the level's lane canvases rise a fixed amount per tick, until a defeat. The
    /// rises are counted from the song's start time, so a tick that ran before the clock tick that started the song
    /// (in one long frame) is made up at the next, and the lanes keep to the song at any frame rate.
    /// </summary>
    private void ScrollLanes()
    {
        if (Script is not { } level || VS_Chet_1 || ClockTicks < level.SongStart) return;
        var (opponent, player) = LaneCanvases!.Value;
        double rises = (Time.FixedTime - SongStartTime) / GameTime.FixedDeltaTime;
        CV_Arrow_Y_1 = level.CanvasY(1, rises);
        CV_Arrow_Y_2 = level.CanvasY(2, rises);
        opponent.LocalPosition = new Vector3(LevelScript.OpponentCanvasX, CV_Arrow_Y_1, LevelScript.CanvasZ);
        player.LocalPosition = new Vector3(LevelScript.PlayerCanvasX, CV_Arrow_Y_2, LevelScript.CanvasZ);
    }

    /// <summary>Stage 10: the level ends at its end time; <see cref="ThuaTran"/> raises <see cref="Level"/>, so it runs once.</summary>
    private void EndLevelOnTime()
    {
        if (Script is { } level && level.Level == Level && ClockTicks == level.End) ThuaTran();
    }

    /// <summary>Finishes the level: saves its results, the summary of its hit timings and "Level2" + 1, then has the results scene loaded.</summary>
    public void ThuaTran()
    {
        int played = Level;
        BatDauGame = false;
        Level = played + 1;
        lEVELao = played + 1;
        bool spectator = CDK.DoHard == Catalogue.Spectator;
        if (Song is null && played is >= 1 and <= 3)
        {
            float player = MathF.Truncate(Diem_Player), enemy = MathF.Truncate(Diem_Enemy);
            int stars = spectator ? 4 : SoStar;
            switch (played)
            {
                case 1: (DiemPLAYER_LV1, DiemENEMY_LV1, SAO_LV1) = (player, enemy, stars); break;
                case 2: (DiemPLAYER_LV2, DiemENEMY_LV2, SAO_LV2) = (player, enemy, stars); break;
                default: (DiemPLAYER_LV3, DiemENEMY_LV3, SAO_LV3) = (player, enemy, stars); break;
            }
            Store.WriteFloat(SaveKeys.EnemyScore(played), enemy);
            Store.WriteFloat(SaveKeys.PlayerScore(played), player);
            Store.WriteInt(SaveKeys.Stars(played), stars);
            Store.Flush();
        }
        HAT = CDK.DoHard;
        if (Miss == 0)
        {
            CXac = 100;
            SoCXacLV = 100;
        }
        else
        {
            SoCXacLV = CXac;
        }
        // A player's song hands its result to the results screen like a level, but moves no level on.
        if (Song is null) Store.WriteInt(SaveKeys.Level2, lEVELao);
        Store.WriteInt(SaveKeys.DoKho, HAT);
        SoDiemLV = (int)Diem_Player;
        SoMissLV = Miss;
        Store.WriteInt(SaveKeys.SoDiem, SoDiemLV);
        Store.WriteInt(SaveKeys.SoMiss, SoMissLV);
        Store.WriteInt(SaveKeys.SoCXac, SoCXacLV);
        if (spectator)
        {
            SoStar = 4;
            SoSaoLV = 4;
        }
        else
        {
            SoSaoLV = SoStar;
        }
        Store.WriteInt(SaveKeys.SoSaoLV, SoSaoLV);
        HitSummary.Of(HitOffsets.AsSpan(0, HitCount)).Save(Store);
        Store.Flush();
        // A song's best is the player's own: Spectator Mode plays it for them.
        if (Song is { } song && !spectator) SongBests.Record(World.SongScores, song.Key, SoDiemLV - (int)StartScore, SoSaoLV);
        MMM.ShowKQ();
    }

    /// <summary>Stage 13: the countdown display follows the countdown step.</summary>
    private void ShowCountdownPicture()
    {
        Text_ThongBaoSR.Sprite = DemSoBatDau switch { 3 => TB_1, 2 => TB_2, 1 => TB_3, _ => null };
    }

    /// <summary>Stage 17: each countdown picture fades out over 100 ticks.</summary>
    private void FadeCountdownPicture()
    {
        if (TB_TextA > 0) TB_TextA -= 0.01f;
        else TB_TextA = 0;
        Text_ThongBaoSR.Color = Text_ThongBaoSR.Color.WithAlpha(TB_TextA);
    }
}
