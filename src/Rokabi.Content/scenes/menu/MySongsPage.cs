using System.Globalization;
using Rokabi.Content.PlayerSongs;
using Rokabi.Engine;
using Rokabi.Game.Frontend;
using Rokabi.Game.Shell;
using static Rokabi.Content.Scenes.Menu.FrontUi;

namespace Rokabi.Content.Scenes.Menu;

/// <summary>
/// MY SONGS "CV_BaiCuaToi": the songs list (the examples, then the player's songs folder), seven rows a page, each
/// with its title, length, the player's arrows and best score and stars, or the reason a file cannot be played;
/// page arrows, the bar and CANCEL shown while a chosen song is got ready, and the close button.
/// </summary>
internal static class MySongsPage
{
    // The menu panels' large frame; its seven rows fit under the title plate.
    private const float Width = PanelArt.Width, Height = PanelArt.Height, RowHeight = 34, BarWidth = 420;
    private const int LongestLine = 74;

    public static MySongsPanel Build(SceneContext ctx, Assets assets, GameObject canvas)
    {
        var root = MenuPanels.Root(ctx, "CV_BaiCuaToi", canvas);
        var frame = PanelArt.Frame(ctx, assets, root, "MY SONGS");
        var panel = root.Add(new MySongsPanel { PlayableColor = Ink, RefusedColor = Pink });
        panel.Songs = [.. SongIndex.Of(ctx.World.Songs).Select((entry, i) => Choice(entry, i + 1, ctx.World.SongScores))];
        var rows = new TextLabel[MySongsPanel.RowsPerPage];
        for (int row = 0; row < rows.Length; row++)
        {
            float y = Height / 2 - 86 - RowHeight * row;
            var plate = Plate(ctx, $"BaiCuaToi_Dong_{row}", frame, Ink.WithAlpha(0.06f), 0, y, Width - 40, RowHeight - 6, takesTaps: true);
            plate.Add(new SongRow { Panel = panel, Row = row });
            rows[row] = Label(ctx, $"BaiCuaToi_Dong_{row}_Text", plate, -(Width - 60) / 2, 0, 0, 30, 15, TextAlign.MiddleLeft, Ink);
        }
        panel.Rows = rows;
        panel.Page = Label(ctx, "BaiCuaToi_Trang", frame, 0, -Height / 2 + 28, 400, 26, 14, TextAlign.MiddleCenter, Cyan);
        var earlier = Image(ctx, "BaiCuaToi_Truoc", frame, assets.Sprite("Btn_Left"), -Width / 2 + 40, -Height / 2 + 28, 32, 32, takesTaps: true);
        earlier.Add(new MySongsButton { Panel = panel, Step = -1 });
        earlier.Add(new KeyTap { Keys = MenuKeys.Left });
        var later = Image(ctx, "BaiCuaToi_Sau", frame, assets.Sprite("Btn_Right"), Width / 2 - 40, -Height / 2 + 28, 32, 32, takesTaps: true);
        later.Add(new MySongsButton { Panel = panel, Step = 1 });
        later.Add(new KeyTap { Keys = MenuKeys.Right });
        // Up and down move a highlight over the rows, Enter plays the highlighted song, as a tap on it does.
        root.Add(new FocusGrid { Buttons = [.. rows.Select(r => r.Transform.Parent!)], Columns = 1, Grow = new(1.02f, 1.12f, 1) });

        // The bar over the list while a song is got ready: its fill hangs from the bar's left edge, so scaling
        // the edge by the fraction made grows the fill to the right.
        var progress = Plate(ctx, "BaiCuaToi_Cho", frame, Night.WithAlpha(0.97f), 0, 0, Width - 20, 170, takesTaps: true);
        panel.ProgressText = Label(ctx, "BaiCuaToi_Cho_Text", progress, 0, 48, Width - 60, 30, 17, TextAlign.MiddleCenter, Ink);
        FramedPlate(ctx, "BaiCuaToi_Thanh", progress, Cyan, 0, 6, BarWidth, 22);
        var edge = ctx.Create("BaiCuaToi_Thanh_Goc", progress).At(-BarWidth / 2, 6);
        Plate(ctx, "BaiCuaToi_Thanh_Day", edge, Cyan, BarWidth / 2, 0, BarWidth, 18);
        PanelArt.Pill(ctx, assets, "BaiCuaToi_Huy", progress, 0, -50, 140, "CANCEL").Add(new MySongsButton { Panel = panel, Step = 0 });
        panel.Progress = progress.Transform;
        panel.ProgressFill = edge.Transform;

        PanelArt.Close(ctx, assets, "BaiCuaToi_Thoat", frame, panel);
        return panel;
    }

    /// <summary>A row's song: "title  m:ss  n arrows  best score ★★☆", or "file: reason" for one that cannot be played.</summary>
    private static SongChoice Choice(SongEntry entry, int number, IStore scores)
    {
        if (entry.Song is not { } song)
            return new SongChoice { Number = number, Line = Fit($"{entry.File.Name}: {entry.Reason}") };
        var (music, vocal) = entry.Clips();
        var c = CultureInfo.InvariantCulture;
        int seconds = (int)Math.Round(song.Seconds);
        string best = SongBests.Read(scores, song.Key) is { } b
            ? $"best {b.Score.ToString(c)} {new string('★', b.Stars)}{new string('☆', SongBests.MaxStars - b.Stars)}"
            : "not played yet";
        string details = $"  {seconds / 60}:{(seconds % 60).ToString("00", c)}  {song.PlayerArrows} arrows  {best}";
        string title = song.Title.Length + details.Length > LongestLine ? song.Title[..Math.Max(8, LongestLine - details.Length - 1)] + "…" : song.Title;
        return new SongChoice { Number = number, Line = title + details, Music = music, Vocal = vocal };
    }

    private static string Fit(string line) => line.Length <= LongestLine ? line : line[..(LongestLine - 1)] + "…";
}
