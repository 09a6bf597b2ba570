using Rokabi.Content.Audio;
using Rokabi.Content.PlayerSongs;
using Rokabi.Content.Scenes.Match;
using Rokabi.Engine;
using Rokabi.Game.Match;
using Rokabi.Game.Shell;

namespace Rokabi.Content.Scenes;

/// <summary>
/// The match scene: the conductor, the camera with the lane canvases of all three levels, the stage and the
/// characters, the camera canvas (black cover, receptors, health bar, labels, stars, popups, lane buttons,
/// timing bar) and the screen canvas of in-match controls. The saved lane keys tap the lane buttons.
/// </summary>
public static class MatchScene
{
    public static void Build(SceneContext ctx, Assets assets)
    {
        var geometry = new MatchGeometry(ctx.World.Screen);

        var camera = ctx.Create("Main Camera").At(-4.34f, -2.94f, -10);
        camera.Add(new Camera { OrthographicSize = 4 });

        var light = ctx.Create("Light");
        light.Add<AudioSource>();
        var conductor = light.Add(ConductorAssets(assets));
        var song = ChosenSong(ctx.World);
        (LevelScript Script, IReadOnlyList<ChartNote> Chart)? songChart = null;
        if (song?.Song is { } played)
        {
            var (music, vocal) = song.Clips();
            var script = LevelScript.ForSong(played.Title, played.Stage, played.Seconds, played.PlayerArrows, played.Changes.Select(c => (c.Time, c.Turn)));
            conductor.Song = new SongLevel { Key = played.Key, Music = music, Vocal = vocal, Script = script };
            songChart = (script, played.Chart);
        }
        // The level whose stage is played, as the conductor chooses it: a player's song's own, else the saved one.
        int level = conductor.PlayedLevel;
        ctx.Create("MainMenuController").Add<MainMenu>();
        ctx.Create("Music_All").Add<AudioSource>();

        MatchStage.Build(ctx, assets, level);
        MatchLanes.Build(ctx, assets, camera, geometry, songChart);
        MatchCanvas.Build(ctx, assets, geometry);
        MatchTimingBar.Build(ctx, assets);
        var difficulty = MatchControls.Build(ctx, assets);
        MatchOverlays.Build(ctx, assets);

        ctx.StartsFirst(difficulty, conductor);
        LaneKeyBindings.Load(ctx.World.Store, ctx.World.Log).BindLanes(ctx.World);
    }

    /// <summary>
    /// The player's song the saved choice names, if any: the match plays it when it is one that plays, and a choice
    /// naming none (or a file that no longer plays) starts the level as saved.
    /// </summary>
    public static SongEntry? ChosenSong(World world) =>
        world.Store.ReadInt(SaveKeys.MySong, 0) is > 0 and var number ? SongIndex.Numbered(world.Songs, number) : null;

    /// <summary>
    /// Looks up each asset under the name of the member it fills, so renaming one side means
    /// changing the other. The exception is So, an array filled in digit order: So[7] holds the
    /// sprite So_7, and reordering it would show wrong digits.
    /// </summary>
    private static ControlLight ConductorAssets(Assets a) => new()
    {
        Audio_3 = a.Clip("Audio_3"), Audio_2 = a.Clip("Audio_2"), Audio_1 = a.Clip("Audio_1"), Audio_GO = a.Clip("Audio_GO"),
        StarSound = a.Clip("StarSound"),
        Thua_Sound = a.Clip("Thua_Sound"), Thua_Sound_1 = a.Clip("Thua_Sound_1"),
        MissVoice = a.Clip("MissVoice"),
        PRAV = a.Clip("PRAV"), PRAV_Vocal = a.Clip("PRAV_Vocal"),
        HUONGDAN = a.Clip("HUONGDAN"),
        Level3_Music = a.Clip("Level3_Music"), Level3_MusicVocal_1 = a.Clip("Level3_MusicVocal_1"),
        Sorvanta_Vocal_L = a.Clip("Sorvanta_Vocal_L"), Sorvanta_Vocal_R = a.Clip("Sorvanta_Vocal_R"),
        Sorvanta_Vocal_U = a.Clip("Sorvanta_Vocal_U"), Sorvanta_Vocal_D = a.Clip("Sorvanta_Vocal_D"),
        Kelvarin_Speak = a.Clip("Kelvarin_Speak"),
        TB_1 = a.Sprite("TB_1"), TB_2 = a.Sprite("TB_2"), TB_3 = a.Sprite("TB_3"),
        Map_1 = a.Sprite("Map_1"), Map_2 = a.Sprite("Map_2"), Map_1top = a.Sprite("Map_1top"), Map_2top = a.Sprite("Map_2top"),
        MiniMap_1 = a.Sprite("MiniMap_1"), MiniMap_2 = a.Sprite("MiniMap_2"), MiniMap_3 = a.Sprite("MiniMap_3"), MiniMap_4 = a.Sprite("MiniMap_4"),
        MiniMap_1b = a.Sprite("MiniMap_1b"), MiniMap_2b = a.Sprite("MiniMap_2b"), MiniMap_3b = a.Sprite("MiniMap_3b"), MiniMap_4b = a.Sprite("MiniMap_4b"),
        LoiKhen_Hay = a.Sprite("LoiKhen_Hay"), LoiKhen_Dinh = a.Sprite("LoiKhen_Dinh"), LoiKhen_Miss = a.Sprite("LoiKhen_Miss"),
        So = Enumerable.Range(0, 10).Select(d => a.Sprite("So_" + d)).ToArray(),
    };
}
