using Rokabi.Engine;

namespace Rokabi.Game.Shell;

/// <summary>
/// The saved keys, their types, and the read rule: test presence first, fall back to the reader's own
/// default. Writers set keys and then flush once. The twenty keys of the game's progress and settings come
/// first; the desktop's lane keys, audio offset, options and title flag, and the player's song a match plays, are
/// kept under keys of their own after them.
/// </summary>
public static class SaveKeys
{
    // int
    public const string Level2 = "Level2";
    public const string DoKho = "DoKho";
    public const string SoDiem = "SoDiem";
    public const string SoMiss = "SoMiss";
    public const string SoCXac = "SoCXac";
    public const string SoSaoLV = "SoSaoLV";
    public const string SoSaoLv1 = "SoSaoLv1";
    public const string SoSaoLv2 = "SoSaoLv2";
    public const string SoSaoLv3 = "SoSaoLv3";
    public const string DiemCao = "DiemCao";
    public const string CaiDatDangPhim = "CaiDatDangPhim";

    // float
    public const string DiemPlayerLv1 = "DiemPlayerLv1";
    public const string DiemPlayerLv2 = "DiemPlayerLv2";
    public const string DiemPlayerLv3 = "DiemPlayerLv3";
    public const string DiemEnemyLv1 = "DiemEnemyLv1";
    public const string DiemEnemyLv2 = "DiemEnemyLv2";
    public const string DiemEnemyLv3 = "DiemEnemyLv3";
    public const string AmLuongNhac = "AmLuongNhac";
    public const string AmLuongHieuUng = "AmLuongHieuUng";
    public const string AmLuongGiong = "AmLuongGiong";

    // int, desktop: the sixteen lane key slots ("LaneKeyLeft1" .. "LaneKeyRight4", an engine key number each),
    // the audio offset in milliseconds, and whether the title's card sequence has been seen to its end.
    public const string AudioOffset = "AudioOffset";
    public const string IntroSeen = "IntroSeen";
    /// <summary>int: the player's song the match plays, by its number in the songs list (1 the first); 0 or absent: a level.</summary>
    public const string MySong = "MySong";

    // int, desktop options: one row each on the options' second page, which cycles through the row's values and
    // saves at once. The intro skipped (1) or not (0); an empty lane-key press a miss (1) or free (0); the timing
    // bar shown (1) or not (0); the match's vertical sync (1 on, 0 off) and frame limit in frames per second.
    public const string SkipIntro = "SkipIntro", EmptyPressMiss = "EmptyPressMiss", TimingBar = "TimingBar",
        VSync = "VSync", FrameLimit = "FrameLimit";

    /// <summary>Each option's key and the value it has while absent.</summary>
    public static readonly IReadOnlyDictionary<string, int> OptionDefaults = new Dictionary<string, int>
    {
        [SkipIntro] = 0,
        [EmptyPressMiss] = 1,
        [TimingBar] = 1,
        [VSync] = 0,
        [FrameLimit] = FramePacing.DefaultLimit,
    };
    private static readonly string[] LaneNames = ["Left", "Down", "Up", "Right"];

    // The last level's hit timings, handed from the match to the results screen: the number of hits and how many
    // fell in each timing bin ("HitBin1" .. "HitBin9", earliest first) as ints, their mean and spread in
    // milliseconds as floats. And an int the results screen sets for the menu to open the calibration screen on
    // arrival (1), which the menu clears (0).
    public const string HitCount = "HitCount", HitMeanMs = "HitMeanMs", HitSpreadMs = "HitSpreadMs";
    public const int HitBinCount = 9;
    public const string OpenCalibration = "OpenCalibration";

    /// <summary>The key of one timing bin (0 .. <see cref="HitBinCount"/> - 1, earliest first).</summary>
    public static string HitBin(int bin) => $"HitBin{bin + 1}";

    /// <summary>The key of one lane key slot (lane 0..3, slot 0..3).</summary>
    public static string LaneKey(int lane, int slot) => $"LaneKey{LaneNames[lane]}{slot + 1}";

    /// <summary>Volume used when a volume key is absent.</summary>
    public const float DefaultVolume = 0.5f;

    public static readonly IReadOnlyDictionary<string, Type> Types = BuildTypes();

    private static Dictionary<string, Type> BuildTypes()
    {
        var types = new Dictionary<string, Type>
        {
            [Level2] = typeof(int), [DoKho] = typeof(int), [SoDiem] = typeof(int), [SoMiss] = typeof(int),
            [SoCXac] = typeof(int), [SoSaoLV] = typeof(int), [SoSaoLv1] = typeof(int), [SoSaoLv2] = typeof(int),
            [SoSaoLv3] = typeof(int), [DiemCao] = typeof(int), [CaiDatDangPhim] = typeof(int),
            [DiemPlayerLv1] = typeof(float), [DiemPlayerLv2] = typeof(float), [DiemPlayerLv3] = typeof(float),
            [DiemEnemyLv1] = typeof(float), [DiemEnemyLv2] = typeof(float), [DiemEnemyLv3] = typeof(float),
            [AmLuongNhac] = typeof(float), [AmLuongHieuUng] = typeof(float), [AmLuongGiong] = typeof(float),
            [AudioOffset] = typeof(int), [IntroSeen] = typeof(int), [MySong] = typeof(int),
            [HitCount] = typeof(int), [HitMeanMs] = typeof(float), [HitSpreadMs] = typeof(float), [OpenCalibration] = typeof(int),
        };
        foreach (var option in OptionDefaults.Keys) types[option] = typeof(int);
        for (int bin = 0; bin < HitBinCount; bin++) types[HitBin(bin)] = typeof(int);
        for (int lane = 0; lane < LaneNames.Length; lane++)
            for (int slot = 0; slot < LaneKeyBindings.SlotsPerLane; slot++) types[LaneKey(lane, slot)] = typeof(int);
        return types;
    }

    /// <summary>Per-level keys by level 1..3.</summary>
    public static string Stars(int level) => level switch { 1 => SoSaoLv1, 2 => SoSaoLv2, 3 => SoSaoLv3, _ => throw new ArgumentOutOfRangeException(nameof(level)) };
    public static string PlayerScore(int level) => level switch { 1 => DiemPlayerLv1, 2 => DiemPlayerLv2, 3 => DiemPlayerLv3, _ => throw new ArgumentOutOfRangeException(nameof(level)) };
    public static string EnemyScore(int level) => level switch { 1 => DiemEnemyLv1, 2 => DiemEnemyLv2, 3 => DiemEnemyLv3, _ => throw new ArgumentOutOfRangeException(nameof(level)) };

    public static int ReadInt(this IStore store, string key, int fallback)
    {
        CheckType(key, typeof(int));
        return store.HasKey(key) ? store.GetInt(key, fallback) : fallback;
    }

    /// <summary>An option's saved value, or its default while absent.</summary>
    public static int ReadOption(this IStore store, string key) => store.ReadInt(key, OptionDefaults[key]);

    public static float ReadFloat(this IStore store, string key, float fallback)
    {
        CheckType(key, typeof(float));
        return store.HasKey(key) ? store.GetFloat(key, fallback) : fallback;
    }

    public static void WriteInt(this IStore store, string key, int value)
    {
        CheckType(key, typeof(int));
        store.SetInt(key, value);
    }

    public static void WriteFloat(this IStore store, string key, float value)
    {
        CheckType(key, typeof(float));
        store.SetFloat(key, value);
    }

    private static void CheckType(string key, Type type)
    {
        if (!Types.TryGetValue(key, out var t) || t != type)
            throw new ArgumentException($"\"{key}\" is not a saved {type.Name} key", nameof(key));
    }
}
