using Rokabi.Content.Audio;
using Rokabi.Engine;
using Rokabi.Game.Match;
using Rokabi.Game.Shell;

namespace Rokabi.Content.Scenes.Match;

/// <summary>
/// The six scrolling lane canvases (opponent's and player's of each level), children of the camera so that
/// they follow its pans, each at its song-start position and holding its level's chart.
/// </summary>
public static class MatchLanes
{
    public const int ArrowOrder = 30;
    private static readonly string[] NoteSprites = ["Note_Left", "Note_Down", "Note_Up", "Note_Right"];
    /// <summary>Arrows point up in the art; the lanes turn them: left 90, down 180, up 0, right -90 degrees.</summary>
    public static readonly float[] LaneRotation = [90, 180, 0, -90];

    public static readonly string[] OpponentCanvases = ["Canvas_ArrowLeft_Fall", "Canvas_ArrowLeft_Fall_2", "Canvas_ArrowLeft_Fall_3"];
    public static readonly string[] PlayerCanvases = ["Canvas_ArrowRight_Fall", "Canvas_ArrowRight_Fall_2", "Canvas_ArrowRight_Fall_3"];

    /// <summary>
    /// Every level's two canvases with its chart; with a player's song, its stage's canvases hold the song's chart
    /// (placed by the song's script) and the other levels' stay empty.
    /// </summary>
    public static void Build(SceneContext ctx, Assets assets, GameObject camera, MatchGeometry geometry,
        (LevelScript Script, IReadOnlyList<ChartNote> Chart)? song = null)
    {
        foreach (var level in LevelScript.All)
        {
            if (song is not { } played) Build(ctx, assets, camera, geometry, level, Charts.For(level.Level));
            else if (played.Script.Level == level.Level) Build(ctx, assets, camera, geometry, played.Script, played.Chart);
            else Build(ctx, assets, camera, geometry, level, []);
        }
    }

    /// <summary>Builds one level's two lane canvases with the given chart (tests use small fixture charts).</summary>
    public static void Build(SceneContext ctx, Assets assets, GameObject camera, MatchGeometry geometry, LevelScript level, IEnumerable<ChartNote> chart)
    {
        var opponent = ctx.Create(OpponentCanvases[level.Level - 1], camera)
            .At(LevelScript.OpponentCanvasX, level.OpponentCanvasStartY, LevelScript.CanvasZ);
        var player = ctx.Create(PlayerCanvases[level.Level - 1], camera)
            .At(LevelScript.PlayerCanvasX, level.PlayerCanvasStartY, LevelScript.CanvasZ);
        foreach (var note in chart)
        {
            var lane = LaneTable.All[note.Lane];
            var arrow = ctx.Create("Arrow", note.Side == 1 ? opponent : player)
                .At(lane.ColumnX, geometry.ArrowLocalY(level, note.Side, note.Time));
            arrow.Tag = note.Side == 1 ? lane.OpponentTag : lane.PlayerTag;
            arrow.Transform.Rotation = LaneRotation[note.Lane];
            arrow.Add(new SpriteDisplay { Sprite = assets.Sprite(NoteSprites[note.Lane]), SortingOrder = ArrowOrder });
            arrow.Add(new LaneArrow { Time = note.Time });
        }
    }
}
