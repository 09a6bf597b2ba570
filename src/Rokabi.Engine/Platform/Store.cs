using System.Text.Json;
using System.Text.Json.Nodes;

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
/// syncs it and renames it over the old one, so a crash never leaves half a file. An unreadable file is
/// moved aside and the game starts with an empty store.
/// </summary>
public sealed class JsonFileStore : MemoryStore
{
    public const string FileName = "prefs.json";
    private readonly string _path;
    private readonly ILog _log;
    private readonly Func<DateTime> _utcNow;

    public JsonFileStore(string directory, ILog log, Func<DateTime>? utcNow = null)
    {
        _path = Path.Combine(directory, FileName);
        _log = log;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        Load();
    }

    public string FilePath => _path;

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(_path)) as JsonObject ?? throw new JsonException("not an object");
            ReadSection(root["ints"], (k, v) => Ints[k] = v.GetValue<int>());
            ReadSection(root["floats"], (k, v) => Floats[k] = Finite(k, v.GetValue<float>()));
        }
        // ArgumentException: a key written twice in one section.
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException
            or IOException or UnauthorizedAccessException)
        {
            Ints.Clear();
            Floats.Clear();
            var aside = $"{_path}.corrupt-{_utcNow():yyyyMMddTHHmmssZ}";
            try
            {
                File.Move(_path, aside, overwrite: true);
                _log.Write($"saved settings unreadable ({e.Message}); moved aside to {aside}");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                _log.Write($"saved settings unreadable ({e.Message}) and could not be moved aside: {moveError.Message}");
            }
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
        var temp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(fs, root, new JsonSerializerOptions { WriteIndented = true });
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"saving settings failed, previous file kept: {e.Message}");
            try { File.Delete(temp); } catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
        }
    }
}
