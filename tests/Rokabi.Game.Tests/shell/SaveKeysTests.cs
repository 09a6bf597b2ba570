/*
 * Pins the table of saved keys and the rules by which a store reads and writes them. The first
 * test compares names, types and index-built names with literal lists, so renaming a key, which
 * would orphan saved values, fails here. The others run a new MemoryStore through the checked
 * calls ReadInt, ReadFloat, WriteInt and WriteFloat. SetInt and SetFloat serve to plant a value
 * whose type disagrees with the table.
 */
using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Tests.Shell;

public class SaveKeysTests
{
    [Fact]
    public void There_are_twenty_game_keys_and_the_desktop_keys_each_with_one_type()
    {
        // The names are spelled out instead of taken from SaveKeys, so that a changed constant
        // cannot change the expectation with it.
        string[] ints = ["Level2", "DoKho", "SoDiem", "SoMiss", "SoCXac", "SoSaoLV", "SoSaoLv1", "SoSaoLv2", "SoSaoLv3", "DiemCao", "CaiDatDangPhim"];
        string[] floats = ["DiemPlayerLv1", "DiemPlayerLv2", "DiemPlayerLv3", "DiemEnemyLv1", "DiemEnemyLv2", "DiemEnemyLv3", "AmLuongNhac", "AmLuongHieuUng", "AmLuongGiong"];
        string[] desktop = ["AudioOffset", "IntroSeen", "SkipIntro", "EmptyPressMiss", "TimingBar", "MySong", "VSync", "FrameLimit", .. from lane in new[] { "Left", "Down", "Up", "Right" } from slot in "1234" select $"LaneKey{lane}{slot}"];
        string[] timingInts = ["HitCount", "OpenCalibration", .. Enumerable.Range(1, 9).Select(b => $"HitBin{b}")];
        string[] timingFloats = ["HitMeanMs", "HitSpreadMs"];

        // The lists add up to 11 + 9 + 24 + 11 + 2 = 57. Together with the lookups below, the
        // equal count also catches a key added to the table but missing here.
        Assert.Equal(ints.Length + floats.Length + desktop.Length + timingInts.Length + timingFloats.Length, SaveKeys.Types.Count);
        Assert.All(ints.Concat(desktop).Concat(timingInts), k => Assert.Equal(typeof(int), SaveKeys.Types[k]));
        Assert.All(timingFloats, k => Assert.Equal(typeof(float), SaveKeys.Types[k]));
        // Bins and lane keys are indexed from zero while their names count from one: HitBin(0) is
        // "HitBin1", and LaneKey(2, 1) is the third lane, Up, with slot 2. Stars and the two score
        // keys take the level itself, 1 to 3.
        Assert.Equal(("HitBin1", "HitBin9"), (SaveKeys.HitBin(0), SaveKeys.HitBin(8)));
        Assert.Equal(("LaneKeyUp2", "LaneKeyRight4"), (SaveKeys.LaneKey(2, 1), SaveKeys.LaneKey(3, 3)));
        Assert.All(floats, k => Assert.Equal(typeof(float), SaveKeys.Types[k]));
        Assert.Equal(["SoSaoLv1", "SoSaoLv2", "SoSaoLv3"], new[] { 1, 2, 3 }.Select(SaveKeys.Stars));
        Assert.Equal(["DiemPlayerLv1", "DiemPlayerLv2", "DiemPlayerLv3"], new[] { 1, 2, 3 }.Select(SaveKeys.PlayerScore));
        Assert.Equal(["DiemEnemyLv1", "DiemEnemyLv2", "DiemEnemyLv3"], new[] { 1, 2, 3 }.Select(SaveKeys.EnemyScore));
        Assert.Throws<ArgumentOutOfRangeException>(() => SaveKeys.Stars(4));
    }

    [Fact]
    public void A_read_uses_the_readers_own_default_until_the_key_is_written()
    {
        var store = new MemoryStore();
        Assert.Equal(1, store.ReadInt(SaveKeys.Level2, 1));
        Assert.Equal(5, store.ReadInt(SaveKeys.DoKho, 5));
        Assert.Equal(SaveKeys.DefaultVolume, store.ReadFloat(SaveKeys.AmLuongNhac, SaveKeys.DefaultVolume));

        // Zero is a written value like any other; a store that took it for "not set" would return
        // the defaults 1 and DefaultVolume below.
        store.WriteInt(SaveKeys.Level2, 0);
        store.WriteFloat(SaveKeys.AmLuongNhac, 0);
        Assert.Equal(0, store.ReadInt(SaveKeys.Level2, 1));
        Assert.Equal(0, store.ReadFloat(SaveKeys.AmLuongNhac, SaveKeys.DefaultVolume));
    }

    [Fact]
    public void Similar_keys_are_independent()
    {
        var store = new MemoryStore();
        store.WriteInt(SaveKeys.SoSaoLV, 3);
        store.WriteInt(SaveKeys.SoSaoLv1, 1);
        Assert.Equal((3, 1), (store.ReadInt(SaveKeys.SoSaoLV, 0), store.ReadInt(SaveKeys.SoSaoLv1, 0)));
        Assert.False(store.HasKey(SaveKeys.SoSaoLv2));
    }

    [Fact]
    public void A_key_stored_with_the_other_type_reads_as_the_readers_default()
    {
        var store = new MemoryStore();
        store.SetFloat(SaveKeys.Level2, 3f);   // e.g. a hand-edited prefs.json
        store.SetInt(SaveKeys.AmLuongNhac, 1);
        Assert.Equal(1, store.ReadInt(SaveKeys.Level2, 1));
        Assert.Equal(0.5f, store.ReadFloat(SaveKeys.AmLuongNhac, 0.5f));
    }

    /// <summary>
    /// The first two keys exist with the other type, "Level" is not in the table, and "sosaolv"
    /// differs from SoSaoLV only in case, so the lookup must be case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("AmLuongNhac", "int")]
    [InlineData("Level2", "float")]
    [InlineData("Level", "int")]
    [InlineData("sosaolv", "int")]
    public void Writing_or_reading_a_key_with_the_wrong_type_or_an_unknown_key_is_refused(string key, string type)
    {
        var store = new MemoryStore();
        var written = Assert.Throws<ArgumentException>(() =>
        {
            if (type == "int") store.WriteInt(key, 1);
            else store.WriteFloat(key, 1);
        });
        Assert.Contains($"\"{key}\"", written.Message);
        // The check has to come before the write, so a refused call leaves no entry behind.
        Assert.False(store.HasKey(key));
        Assert.Throws<ArgumentException>(() => type == "int" ? store.ReadInt(key, 1) : store.ReadFloat(key, 1));
    }
}
