using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Frontend;

/// <summary>One song of MY SONGS: its number (from 1), the line its row shows, and its clips (none: it cannot be played).</summary>
public sealed class SongChoice
{
    public required int Number { get; init; }
    public required string Line { get; init; }
    public AudioClip? Music { get; init; }
    public AudioClip? Vocal { get; init; }
    public bool Playable => Music is not null && Vocal is not null;
}

/// <summary>
/// The MY SONGS panel: the player's songs a page at a time, each row a song (or why a file cannot be played). A
/// chosen song is got ready first (its music and vocal made, with a bar showing how far, and CANCEL), then saved
/// as the match's song and the match is loaded. The panel opens by itself when the menu starts after a song.
/// </summary>
public sealed class MySongsPanel : MenuPanel
{
    public const int RowsPerPage = 7;

    public SongChoice[] Songs = [];
    public TextLabel[] Rows = [];
    public TextLabel Page = null!;
    /// <summary>The bar's frame (shown while a song is got ready), its fill (scaled by the fraction made) and its text.</summary>
    public Transform Progress = null!;
    public Transform ProgressFill = null!;
    public TextLabel ProgressText = null!;
    public Color PlayableColor, RefusedColor;

    private MainMenu MMM = null!;
    private int _page;
    private SongChoice? _waiting;
    private bool _leaving;
    private readonly char[] _percent = new char[48];

    public int Pages => Math.Max(1, (Songs.Length + RowsPerPage - 1) / RowsPerPage);
    /// <summary>The song being got ready, if any.</summary>
    public SongChoice? Waiting => _waiting;

    public override void Start()
    {
        base.Start();
        MMM = Find<MainMenu>("MainMenuController");
        Progress.LocalScale = Vector3.Zero;
        ShowPage(0);
        if (Store.ReadInt(SaveKeys.MySong, 0) > 0) Open();
    }

    public void Turn(int pages) => ShowPage(((_page + pages) % Pages + Pages) % Pages);

    private void ShowPage(int page)
    {
        _page = page;
        for (int row = 0; row < Rows.Length; row++)
        {
            int i = page * RowsPerPage + row;
            var song = i < Songs.Length ? Songs[i] : null;
            Rows[row].Text = song?.Line ?? "";
            Rows[row].Color = song is { Playable: false } ? RefusedColor : PlayableColor;
        }
        Page.Text = Songs.Length == 0
            ? "No songs yet: put MIDI files or song scores in your songs folder."
            : $"page {_page + 1} of {Pages}";
    }

    /// <summary>A row was tapped: a song that plays is got ready, then played; a file that cannot be played does nothing.</summary>
    public void Choose(int row)
    {
        int i = _page * RowsPerPage + row;
        if (_waiting is not null || _leaving || i >= Songs.Length || !Songs[i].Playable) return;
        var song = Songs[i];
        _waiting = song;
        World.Audio.Prepare(song.Music!);
        World.Audio.Prepare(song.Vocal!);
        Progress.LocalScale = Vector3.One;
        ProgressFill.LocalScale = new Vector3(0, 1, 1);
    }

    public void Cancel()
    {
        if (_waiting is not { } song || _leaving) return;
        World.Audio.CancelPrepare(song.Music!);
        World.Audio.CancelPrepare(song.Vocal!);
        _waiting = null;
        Progress.LocalScale = Vector3.Zero;
    }

    public override void Update()
    {
        if (_waiting is not { } song || _leaving) return;
        double ready = Math.Min(World.Audio.Readiness(song.Music!), World.Audio.Readiness(song.Vocal!));
        ProgressFill.LocalScale = new Vector3((float)ready, 1, 1);
        // Formatted into the panel's own buffer: a frame of progress makes no string.
        _percent.AsSpan().TryWrite(System.Globalization.CultureInfo.InvariantCulture, $"Getting the song ready: {(int)(ready * 100)} %", out int length);
        ProgressText.SetText(_percent.AsSpan(0, length));
        if (ready < 1) return;
        _leaving = true;
        Store.WriteInt(SaveKeys.MySong, song.Number);
        Store.Flush();
        MMM.ShowKQ();
    }

    /// <summary>Closing the panel gives up a song being got ready and leaves the menu on the levels next time.</summary>
    public override void Close()
    {
        if (_leaving) return;
        Cancel();
        if (Store.ReadInt(SaveKeys.MySong, 0) != 0)
        {
            Store.WriteInt(SaveKeys.MySong, 0);
            Store.Flush();
        }
        base.Close();
    }

    /// <summary>Escape cancels a song being got ready, else closes the panel.</summary>
    public override void Escape()
    {
        if (_waiting is not null) Cancel();
        else Close();
    }
}

/// <summary>A row of MY SONGS.</summary>
public sealed class SongRow : Behaviour, IPointerClickHandler
{
    public MySongsPanel Panel = null!;
    public int Row;

    public void OnPointerClick(PointerEvent e) => Panel.Choose(Row);
}

/// <summary>MY SONGS' page arrows (a step of -1 or 1) and CANCEL (a step of 0).</summary>
public sealed class MySongsButton : Behaviour, IPointerClickHandler
{
    public MySongsPanel Panel = null!;
    public int Step;

    public void OnPointerClick(PointerEvent e)
    {
        if (Step == 0) Panel.Cancel();
        else Panel.Turn(Step);
    }
}
