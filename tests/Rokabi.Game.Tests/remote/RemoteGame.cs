using Rokabi.Engine;
using Rokabi.Engine.Remote;
using Rokabi.Game.Remote;

namespace Rokabi.Game.Tests.Remote;

/// <summary>
/// A two-scene game whose first scene holds the advert settings singleton, with a recording log and
/// advertising layer and a database client of the test's choosing.
/// </summary>
internal sealed class RemoteGame
{
    public const string Address = "https://remote.test/db";
    public const double Frame = 0.125;

    public RemoteGame(IJsonTreeClient databases, string? address = Address)
    {
        World = new World(new WorldOptions
        {
            Scenes =
            [
                new SceneDefinition("title", ctx => ctx.Create("RemoteSettings").Add(new PASTEBINSERVER { linkDataBase = address })),
                new SceneDefinition("menu", _ => { }),
            ],
            Log = Log,
            Ads = Ads,
            Databases = databases,
        });
        World.Begin(0);
    }

    public World World { get; }
    public MemoryLog Log { get; } = new();
    public RecordingAdvertising Ads { get; } = new();

    public List<AdCall> Initialisations => Ads.Calls.Where(call => call.Kind == AdCallKind.Initialize).ToList();

    /// <summary>Steps whole frames of <see cref="Frame"/> real seconds.</summary>
    public void Run(double seconds)
    {
        for (var elapsed = 0.0; elapsed < seconds - 1e-9; elapsed += Frame)
            World.Step(Frame);
    }
}

/// <summary>A database client whose reads finish only when the test says so, on the test's thread.</summary>
internal sealed class FakeDatabases : IJsonTreeClient
{
    public List<(string? Address, string Path, Action<DatabaseRead> Completion)> Reads { get; } = [];

    public IJsonTreeDatabase Open(string? address) => new Database(this, address);

    public void Complete(int read, string json) => Reads[read].Completion(DatabaseRead.FromJson(json));

    private sealed class Database(FakeDatabases owner, string? address) : IJsonTreeDatabase
    {
        public IDatabaseReference Reference(string path) => new Reference(owner, address, path);
    }

    private sealed class Reference(FakeDatabases owner, string? address, string path) : IDatabaseReference
    {
        public void ReadOnce(Action<DatabaseRead> completion) => owner.Reads.Add((address, path, completion));
    }
}

/// <summary>Passes reads to a real client and lets the test wait until the reader's completion has run.</summary>
internal sealed class WatchedClient(IJsonTreeClient inner) : IJsonTreeClient
{
    private readonly TaskCompletionSource _completed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public IJsonTreeDatabase Open(string? address) => new Database(inner.Open(address), _completed);

    public void WaitForCompletion() => Assert.True(_completed.Task.Wait(TimeSpan.FromSeconds(30)), "the read never completed");

    private sealed class Database(IJsonTreeDatabase inner, TaskCompletionSource completed) : IJsonTreeDatabase
    {
        public IDatabaseReference Reference(string path) => new Reference(inner.Reference(path), completed);
    }

    private sealed class Reference(IDatabaseReference inner, TaskCompletionSource completed) : IDatabaseReference
    {
        public void ReadOnce(Action<DatabaseRead> completion) => inner.ReadOnce(read =>
        {
            completion(read);
            completed.TrySetResult();
        });
    }
}
