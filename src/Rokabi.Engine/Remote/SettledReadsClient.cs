namespace Rokabi.Engine.Remote;

/// <summary>
/// A client that counts the reads in flight of the client it wraps, so a host can let every read settle
/// before it steps the next frame. Headless runs race through game time; waiting for reads makes what a
/// read fills the same on every run of the same input.
/// </summary>
public sealed class SettledReadsClient(IJsonTreeClient inner) : IJsonTreeClient
{
    private readonly object _gate = new();
    private int _inFlight;

    public IJsonTreeDatabase Open(string? address) => new Database(this, inner.Open(address));

    /// <summary>
    /// Blocks until every read started so far has run its completion, or <paramref name="limit"/> has passed
    /// (false). Reads of <see cref="JsonTreeClient"/> complete by their own deadline.
    /// </summary>
    public bool WaitForReads(TimeSpan limit)
    {
        if (Volatile.Read(ref _inFlight) == 0) return true;
        var end = DateTime.UtcNow + limit;
        lock (_gate)
        {
            while (_inFlight > 0)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) return _inFlight == 0;
            }
        }
        return true;
    }

    private void Started()
    {
        lock (_gate) _inFlight++;
    }

    private void Settled()
    {
        lock (_gate)
        {
            _inFlight--;
            Monitor.PulseAll(_gate);
        }
    }

    private sealed class Database(SettledReadsClient owner, IJsonTreeDatabase inner) : IJsonTreeDatabase
    {
        public IDatabaseReference Reference(string path) => new Reference(owner, inner.Reference(path));
    }

    private sealed class Reference(SettledReadsClient owner, IDatabaseReference inner) : IDatabaseReference
    {
        public void ReadOnce(Action<DatabaseRead> completion)
        {
            owner.Started();
            inner.ReadOnce(read =>
            {
                try { completion(read); }
                finally { owner.Settled(); }
            });
        }
    }
}
