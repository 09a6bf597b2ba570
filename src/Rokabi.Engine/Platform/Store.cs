using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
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
/// syncs it and renames it over the old one, so a crash never leaves half a file; through a link, the file
/// the link names is replaced, so the link stays. Reading keeps every value that fits its type: one that
/// does not is dropped with a log line naming it. Only a file that is not a JSON object at all, not a
/// regular file or larger than <see cref="MaxFileBytes"/> is moved aside whole (under a name of its own:
/// nothing set aside is ever written over; the last <see cref="MaxSetAside"/> are kept), and the game
/// starts with an empty store. A file that is there but cannot be read is left alone: the run goes on with
/// defaults in memory and never writes over it. Failures are logged, never thrown; a failure that repeats
/// (every save on a full disk) is logged at most once every <see cref="RepeatedFailures.Interval"/>.
/// </summary>
public sealed partial class JsonFileStore : MemoryStore, IDisposable
{
    public const string FileName = "prefs.json";
    /// <summary>Far above any real store (a few hundred bytes), far below what could hurt.</summary>
    public const int MaxFileBytes = 1024 * 1024;
    /// <summary>How many set-aside files are kept; beyond that the oldest goes.</summary>
    public const int MaxSetAside = 20;
    private const string SaveFailure = "save";
    private readonly string _path;
    private readonly ILog _log;
    private readonly Func<DateTime> _utcNow;
    private readonly RepeatedFailures _failures;

    /// <param name="fileName">The store's file in <paramref name="directory"/>: the settings, or another store of the game's (players' song scores).</param>
    public JsonFileStore(string directory, ILog log, Func<DateTime>? utcNow = null, string fileName = FileName)
    {
        _path = Path.Combine(directory, fileName);
        _log = log;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        _failures = new RepeatedFailures(log, _utcNow);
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
        RemoveStaleTemporariesBesideTarget();
        JsonDocument document;
        try
        {
            // Some editors start a UTF-8 file with a byte-order mark.
            document = JsonDocument.Parse(bytes.AsMemory(bytes.AsSpan().StartsWith(Utf8ByteOrderMark) ? Utf8ByteOrderMark.Length : 0));
        }
        catch (JsonException e)
        {
            MoveAside($"it is not JSON: {e.Message}");
            return;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                MoveAside("it is not a JSON object");
                return;
            }
            foreach (var section in root.EnumerateObject())
            {
                switch (section.Name)
                {
                    case "ints": ReadSection(section, Ints, ReadInt); break;
                    case "floats": ReadSection(section, Floats, ReadFloat); break;
                    default: _log.Write($"saved settings: {section.Name} dropped: it is not a section of the store (ints, floats)"); break;
                }
            }
        }
    }

    private static ReadOnlySpan<byte> Utf8ByteOrderMark => [0xEF, 0xBB, 0xBF];

    // One instance for every flush: the serializer caches what it works out per options instance.
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private delegate string? Reader<T>(JsonElement value, out T read);

    private void ReadSection<T>(JsonProperty section, Dictionary<string, T> into, Reader<T> read)
    {
        if (section.Value.ValueKind != JsonValueKind.Object)
        {
            _log.Write($"saved settings: the section {section.Name} dropped: it is not an object");
            return;
        }
        foreach (var entry in section.Value.EnumerateObject())
        {
            if (read(entry.Value, out var value) is { } why)
            {
                _log.Write($"saved setting {entry.Name} dropped: {entry.Value.GetRawText()} {why}; the other settings are kept");
                continue;
            }
            if (into.ContainsKey(entry.Name)) _log.Write($"saved setting {entry.Name} is written twice; the last is kept");
            into[entry.Name] = value;
        }
    }

    /// <summary>A whole number that fits 32 bits, also when written with a fraction of zero (5.0).</summary>
    private static string? ReadInt(JsonElement value, out int read)
    {
        read = 0;
        if (value.ValueKind != JsonValueKind.Number) return "is not a number";
        if (value.TryGetInt32(out read)) return null;
        if (value.TryGetDecimal(out var exact) && exact == decimal.Truncate(exact) && exact is >= int.MinValue and <= int.MaxValue)
        {
            read = (int)exact;
            return null;
        }
        return "is not a 32-bit integer";
    }

    /// <summary>A number a 32-bit float holds: neither beyond its range nor so small it would become 0.</summary>
    private static string? ReadFloat(JsonElement value, out float read)
    {
        read = 0;
        if (value.ValueKind != JsonValueKind.Number) return "is not a number";
        if (!value.TryGetDouble(out var wide) || !float.IsFinite((float)wide) || ((float)wide == 0 && wide != 0))
            return "is beyond single precision";
        read = (float)wide;
        return null;
    }

    private void MoveAside(string reason)
    {
        var stamp = $"{_utcNow():yyyyMMddTHHmmssZ}";
        // Numbered on from the last of this second, so the numbers keep the order they were set aside in.
        int n = SetAside().Where(e => e.Stamp == stamp).Select(e => e.Number).DefaultIfEmpty(0).Max();
        while (true)
        {
            n++;
            var aside = $"{_path}.corrupt-{stamp}{(n == 1 ? "" : $"-{n}")}";
            if (Taken(aside)) continue;
            try
            {
                // Neither move replaces what is already there.
                if (Directory.Exists(_path)) Directory.Move(_path, aside);
                else File.Move(_path, aside, overwrite: false);
                _log.Write($"saved settings unreadable ({reason}); moved aside to {aside}");
                break;
            }
            catch (IOException) when (Taken(aside) && Path.Exists(_path))
            {
                // Taken in the meantime: the next name.
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                _log.Write($"saved settings unreadable ({reason}) and could not be moved aside: {moveError.Message}");
                return;
            }
        }
        RemoveOldestSetAside();
    }

    /// <summary>Anything under the name, a link to nothing too.</summary>
    private static bool Taken(string path) => Path.Exists(path) || new FileInfo(path).LinkTarget is not null;

    /// <summary>The files set aside, oldest first.</summary>
    private List<(string Path, string Stamp, int Number)> SetAside()
    {
        try
        {
            var name = Path.GetFileName(_path);
            return Directory.EnumerateFileSystemEntries(Path.GetDirectoryName(_path)!, name + ".corrupt-*")
                .Select(p => (Path: p, Match: SetAsideName().Match(Path.GetFileName(p))))
                .Where(e => e.Match.Success && e.Match.Groups["file"].Value == name)
                .Select(e => (e.Path, e.Match.Groups["stamp"].Value, e.Match.Groups["number"] is { Success: true } number ? int.Parse(number.Value, CultureInfo.InvariantCulture) : 1))
                .OrderBy(e => e.Item2, StringComparer.Ordinal).ThenBy(e => e.Item3)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    private void RemoveOldestSetAside()
    {
        var kept = SetAside();
        foreach (var (oldest, _, _) in kept.Take(kept.Count - MaxSetAside))
        {
            try
            {
                if ((File.GetAttributes(oldest) & (FileAttributes.Directory | FileAttributes.ReparsePoint)) == FileAttributes.Directory) Directory.Delete(oldest);
                else File.Delete(oldest);
                _log.Write($"removed the oldest set-aside settings {oldest}: the last {MaxSetAside} are kept");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Write($"the oldest set-aside settings {oldest} could not be removed: {e.Message}");
            }
        }
    }

    [GeneratedRegex(@"^(?<file>.+)\.corrupt-(?<stamp>\d{8}T\d{6}Z)(?:-(?<number>\d{1,9}))?$")]
    private static partial Regex SetAsideName();

    /// <summary>The file a flush replaces: the store's, or the one its link names (links followed to the end).</summary>
    private string? WriteTarget()
    {
        var file = new FileInfo(_path);
        return file.LinkTarget is null ? _path : file.ResolveLinkTarget(returnFinalTarget: true)?.FullName;
    }

    /// <summary>Through a link, a crash can leave a temporary file beside the file the link names.</summary>
    private void RemoveStaleTemporariesBesideTarget()
    {
        try
        {
            if (WriteTarget() is { } target && target != _path)
                AtomicFile.RemoveStaleTemporaries(Path.GetDirectoryName(target)!, name => name == Path.GetFileName(target));
        }
        catch (IOException) { }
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
            else _failures.Write("left out " + key, $"saved setting {key} left out: {value} cannot be written");
        }
        var root = new JsonObject { ["ints"] = ints, ["floats"] = floats };
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var target = WriteTarget() ?? throw new IOException($"{_path} is a link that leads nowhere");
            AtomicFile.Write(target, fs => JsonSerializer.Serialize(fs, root, Indented));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failures.Write(SaveFailure, $"saving settings failed, previous file kept: {e.Message}");
            return;
        }
        if (_failures.Settle(SaveFailure)) _log.Write("saving settings works again");
    }

    /// <summary>The end of the run: the counts of failures not yet logged.</summary>
    public void Dispose() => _failures.SettleAll();
}
