namespace Rokabi.Engine;

/// <summary>A scene in the build list: its name and the builder that creates its objects.</summary>
public sealed record SceneDefinition(string Name, Action<SceneContext> Build);

/// <summary>What a scene builder works with while it creates a scene.</summary>
public sealed class SceneContext
{
    internal readonly List<Behaviour> StartFirst = new();

    internal SceneContext(World world, int index)
    {
        World = world;
        Index = index;
    }

    public World World { get; }
    public int Index { get; }

    public GameObject Create(string name, GameObject? parent = null) => World.Create(name, parent);

    /// <summary>Declares behaviours whose start runs before every other start, in the order given.</summary>
    public void StartsFirst(params Behaviour[] behaviours) => StartFirst.AddRange(behaviours);
}
