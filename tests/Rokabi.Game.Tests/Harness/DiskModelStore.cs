using Rokabi.Engine;

namespace Rokabi.Game.Tests.Harness;

/// <summary>
/// A memory store that also keeps what its file would hold: the values as of the last flush, which is what
/// a game killed right then would find on its next start. A value written and not yet flushed is in memory
/// only, and lost with the process.
/// </summary>
public sealed class DiskModelStore : MemoryStore
{
    private Dictionary<string, int> _diskInts = new(StringComparer.Ordinal);
    private Dictionary<string, float> _diskFloats = new(StringComparer.Ordinal);

    /// <summary>Flushes so far.</summary>
    public int Flushes { get; private set; }

    public IReadOnlyDictionary<string, int> DiskInts => _diskInts;
    public IReadOnlyDictionary<string, float> DiskFloats => _diskFloats;

    public override void Flush()
    {
        _diskInts = new Dictionary<string, int>(Ints, StringComparer.Ordinal);
        _diskFloats = new Dictionary<string, float>(Floats, StringComparer.Ordinal);
        Flushes++;
    }

    /// <summary>
    /// Keys a scene left written and unflushed when the next scene began: a kill right after the first
    /// scene's last flush would have lost them (the next scene's own flushes come too late to count).
    /// </summary>
    public SortedSet<string> LeftUnflushed { get; } = new(StringComparer.Ordinal);

    /// <summary>Called as a scene is built.</summary>
    public void SceneChanging() => LeftUnflushed.UnionWith(Unflushed);

    /// <summary>Keys whose value in memory the file does not hold: what a kill now would lose.</summary>
    public IEnumerable<string> Unflushed =>
        Ints.Where(p => !_diskInts.TryGetValue(p.Key, out var v) || v != p.Value).Select(p => p.Key)
            .Concat(Floats.Where(p => !_diskFloats.TryGetValue(p.Key, out var v) || !v.Equals(p.Value)).Select(p => p.Key))
            .Order(StringComparer.Ordinal);
}
