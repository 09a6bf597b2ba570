using System.Text.Json;
using System.Text.Json.Nodes;
using Rokabi.Engine.Platform;

namespace Rokabi.Engine;

/// <summary>The persistent key-value store of 32-bit integers and floats.</summary>
public interface IStore
{
    bool HasKey(string key);
    int GetInt(string key, int fallback = 0);
    float GetFloat(string key, float fallback = 0);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    /// <summary>Writes every change to permanent storage. Failures are logged, never thrown.</summary>
    void Flush();
}

/// <summary>A store kept in memory; the base of the file store and a fixture for tests.</summary>
public class MemoryStore : IStore
{
    protected readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);

    public bool HasKey(string key) => Ints.ContainsKey(key) || Floats.ContainsKey(key);
    public int GetInt(string key, int fallback = 0) => Ints.TryGetValue(key, out var v) ? v : fallback;
    public float GetFloat(string key, float fallback = 0) => Floats.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        Floats.Remove(key);
        Ints[key] = value;
    }

    public void SetFloat(string key, float value)
    {
        Ints.Remove(key);
        Floats[key] = value;
    }

    public virtual void Flush() { }

    public IReadOnlyDictionary<string, int> IntValues => Ints;
    public IReadOnlyDictionary<string, float> FloatValues => Floats;
}

/// <summary>
/// The store as one JSON file, <c>{"ints": {...}, "floats": {...}}</c>. A flush writes a temporary file,
/// syncs it and renames it over the old one, so a crash never leaves half a file. A file whose content is
/// not a store (bad JSON, not a regular file, larger than <see cref="MaxFileBytes"/>) is moved aside and the
/// game starts with an empty store. A file that is there but cannot be read is left alone: the run goes on
/// with defaults in memory and never writes over it.
/// </summary>
public sealed class JsonFileStore : MemoryStore
{
    public const string FileName = "prefs.json";
    /// <summary>Far above any real store (a few hundred bytes), far below what could hurt.</summary>
    public const int MaxFileBytes = 1024 * 1024;
    private readonly string _path;
    private readonly ILog _log;
    private readonly Func<DateTime> _utcNow;

    /// <param name="fileName">The store's file in <paramref name="directory"/>: the settings, or another store of the game's (players' song scores).</param>
    public JsonFileStore(string directory, ILog log, Func<DateTime>? utcNow = null, string fileName = FileName)
    {
        _path = Path.Combine(directory, fileName);
        _log = log;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        AtomicFile.RemoveStaleTemporaries(directory, name => name == fileName);
        Load();
    }

    public string FilePath => _path;

    /// <summary>True when the file could not be read: this run keeps its settings in memory only.</summary>
    public bool InMemoryOnly { get; private set; }

    private void Load()
    {
        BoundedRead found;
        byte[] bytes;
        try
        {
            found = BoundedFile.TryReadRegular(_path, MaxFileBytes, out bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            InMemoryOnly = true;
            _log.Write($"saved settings {_path} cannot be read ({e.Message}); playing with default settings, and this run leaves the file as it is");
            return;
        }
        switch (found)
        {
            case BoundedRead.Missing: return;
            case BoundedRead.NotRegular: MoveAside("it is not a regular file"); return;
            case BoundedRead.TooLarge: MoveAside($"it is larger than {MaxFileBytes} bytes"); return;
        }
        try
        {
            var root = JsonNode.Parse(bytes) as JsonObject ?? throw new JsonException("not an object");
            ReadSection(root["ints"], (k, v) => Ints[k] = v.GetValue<int>());
            ReadSection(root["floats"], (k, v) => Floats[k] = Finite(k, v.GetValue<float>()));
        }
        // ArgumentException: a key written twice in one section.
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            Ints.Clear();
            Floats.Clear();
            MoveAside(e.Message);
        }
    }

    private void MoveAside(string reason)
    {
        var aside = $"{_path}.corrupt-{_utcNow():yyyyMMddTHHmmssZ}";
        try
        {
            if (Directory.Exists(_path)) Directory.Move(_path, aside);
            else File.Move(_path, aside, overwrite: true);
            _log.Write($"saved settings unreadable ({reason}); moved aside to {aside}");
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            _log.Write($"saved settings unreadable ({reason}) and could not be moved aside: {moveError.Message}");
        }
    }

    private static float Finite(string key, float value) =>
        float.IsFinite(value) ? value : throw new FormatException($"{key} is not a finite number");

    private static void ReadSection(JsonNode? node, Action<string, JsonNode> read)
    {
        if (node is null) return;
        if (node is not JsonObject obj) throw new JsonException("section is not an object");
        foreach (var (key, value) in obj)
            read(key, value ?? throw new JsonException($"null value for {key}"));
    }

    public override void Flush()
    {
        if (InMemoryOnly) return;
        var ints = new JsonObject();
        foreach (var (key, value) in Ints.OrderBy(p => p.Key, StringComparer.Ordinal)) ints[key] = value;
        // JSON has no NaN or infinity: such a value is left out (and logged) rather than failing the whole write.
        var floats = new JsonObject();
        foreach (var (key, value) in Floats.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (float.IsFinite(value)) floats[key] = value;
            else _log.Write($"saved setting {key} left out: {value} cannot be written");
        }
        var root = new JsonObject { ["ints"] = ints, ["floats"] = floats };
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            AtomicFile.Write(_path, fs => JsonSerializer.Serialize(fs, root, new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"saving settings failed, previous file kept: {e.Message}");
        }
    }
}
