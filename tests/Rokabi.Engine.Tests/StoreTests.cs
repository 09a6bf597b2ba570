using System.Text.Json.Nodes;

namespace Rokabi.Engine.Tests;

public sealed class StoreTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 12, 23, 8, 44, 5, DateTimeKind.Utc);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rokabi-store-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog _log = new();

    public StoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PrefsPath => Path.Combine(_dir, JsonFileStore.FileName);
    private JsonFileStore Open() => new(_dir, _log, () => Now);

    [Fact]
    public void Values_keep_their_type_across_a_flush_and_a_fresh_start()
    {
        var store = Open();
        store.SetInt("Level2", 2);
        store.SetInt("DiemCao", int.MinValue);
        store.SetFloat("AmLuongNhac", 0.1f);
        store.SetFloat("DiemPlayerLv1", 12345.0f);
        store.SetFloat("Level2", 3.5f); // written again with the other type
        store.SetInt("Level2", 4);
        store.Flush();

        var again = Open();
        Assert.Equal(4, again.GetInt("Level2"));
        Assert.Equal(int.MinValue, again.GetInt("DiemCao"));
        Assert.Equal(0.1f, again.GetFloat("AmLuongNhac"));
        Assert.Equal(12345.0f, again.GetFloat("DiemPlayerLv1"));
        Assert.Equal(["DiemCao", "Level2"], again.IntValues.Keys.Order());
        Assert.Equal(["AmLuongNhac", "DiemPlayerLv1"], again.FloatValues.Keys.Order());

        var file = JsonNode.Parse(File.ReadAllText(PrefsPath))!;
        Assert.Equal(4, (int)file["ints"]!["Level2"]!);
        Assert.Equal(0.1f, (float)file["floats"]!["AmLuongNhac"]!);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Without_a_file_every_key_is_absent_and_reads_give_the_fallback()
    {
        var store = Open();
        Assert.False(store.HasKey("Level2"));
        Assert.Equal(7, store.GetInt("Level2", 7));
        Assert.Equal(0.5f, store.GetFloat("AmLuongNhac", 0.5f));
        Assert.False(File.Exists(PrefsPath));
    }

    [Fact]
    public void A_flush_replaces_the_file_whole_and_a_half_written_temporary_from_a_crash_is_ignored()
    {
        var store = Open();
        store.SetInt("Level2", 2);
        store.Flush();
        // A crash during a later flush leaves a partial temporary file next to the intact old one.
        File.WriteAllText(PrefsPath + ".tmp", "{\"ints\": {\"Lev");

        var afterCrash = Open();
        Assert.Equal(2, afterCrash.GetInt("Level2"));
        afterCrash.SetInt("Level2", 3);
        afterCrash.Flush();

        Assert.Equal(3, Open().GetInt("Level2"));
        Assert.Equal([JsonFileStore.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"ints\": {\"Level2\": 2}")]
    [InlineData("[1, 2]")]
    [InlineData("{\"ints\": 5}")]
    [InlineData("{\"ints\": {\"Level2\": \"two\"}}")]
    [InlineData("{\"ints\": {\"Level2\": 2.5}}")]
    [InlineData("{\"ints\": {\"Level2\": 99999999999}}")]
    [InlineData("{\"ints\": {\"Level2\": null}}")]
    [InlineData("{\"ints\": {\"Level2\": {}}}")]
    [InlineData("{\"ints\": {\"Level2\": 1, \"Level2\": 2}}")]
    [InlineData("{\"floats\": {\"AmLuongNhac\": 1e999}}")]
    [InlineData("\u0000\u0001binary")]
    public void An_unreadable_file_is_moved_aside_logged_and_the_game_starts_empty(string content)
    {
        File.WriteAllText(PrefsPath, content);

        var store = Open();

        Assert.Empty(store.IntValues);
        Assert.Empty(store.FloatValues);
        var aside = PrefsPath + ".corrupt-20261223T084405Z";
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(PrefsPath));
        Assert.Contains(_log.Lines, l => l.Contains(aside));

        store.SetInt("Level2", 1);
        store.Flush();
        Assert.Equal(1, Open().GetInt("Level2"));
    }

    /// <summary>Ways a write can fail (the tests may run as root, which ignores permissions).</summary>
    [Theory]
    [InlineData("the temporary file cannot be created")]
    [InlineData("the file cannot be replaced")]
    public void A_failing_flush_keeps_the_previous_file_logs_and_the_game_goes_on(string failure)
    {
        var store = Open();
        store.SetInt("Level2", 2);
        store.Flush();
        var before = File.ReadAllText(PrefsPath);
        var blocked = failure == "the temporary file cannot be created" ? PrefsPath + ".tmp" : PrefsPath;
        if (blocked == PrefsPath) File.Delete(PrefsPath);
        Directory.CreateDirectory(blocked);

        store.SetInt("Level2", 3);
        store.Flush();

        Assert.Single(_log.Lines);
        Assert.Contains("failed", _log.Lines[0]);
        Assert.Equal(3, store.GetInt("Level2"));
        if (blocked != PrefsPath) Assert.Equal(before, File.ReadAllText(PrefsPath));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void A_value_the_file_cannot_hold_is_left_out_and_logged_and_the_rest_is_saved()
    {
        var store = Open();
        store.SetFloat("AmLuongNhac", float.NaN);
        store.SetFloat("AmLuongGiong", float.PositiveInfinity);
        store.SetInt("Level2", 2);
        store.Flush();

        var again = Open();
        Assert.Equal(2, again.GetInt("Level2"));
        Assert.False(again.HasKey("AmLuongNhac"));
        Assert.False(again.HasKey("AmLuongGiong"));
        Assert.Equal(2, _log.Lines.Count);
    }
}
