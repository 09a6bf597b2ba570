using System.Numerics;

namespace Rokabi.Engine;

/// <summary>A scene object: a name, a tag, a placement in the hierarchy and a list of components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();

    internal GameObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public Transform Transform { get; }
    public bool IsDestroyed { get; internal set; }
    internal bool KeepAlive { get; set; }
    internal bool PendingDestroy { get; set; }
    public IReadOnlyList<Component> Components => _components;

    public T Add<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public T Add<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (c.GameObject is not null) throw new InvalidOperationException("component already attached");
        c.GameObject = this;
        _components.Add(c);
        World.OnComponentAdded(c);
    }

    /// <summary>The first component of type T on this object, or null.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>The first component of type T on this object; throws with the object's name when missing.</summary>
    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"object \"{Name}\" has no {typeof(T).Name}");

    /// <summary>Builder helper: sets the local placement and returns the object.</summary>
    public GameObject At(float x, float y, float z = 0) { Transform.LocalPosition = new Vector3(x, y, z); return this; }
    public GameObject Scaled(float x, float y, float z = 1) { Transform.LocalScale = new Vector3(x, y, z); return this; }
    public GameObject Sized(float w, float h) { Transform.Size = new Vector2(w, h); return this; }

    public override string ToString() => Name;
}

/// <summary>
/// Placement of an object in its parent's units: position, scale, rectangle size (UI) and a drawing-only
/// rotation. The animation layer (offset, scale) is kept apart so code and animations never fight.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public Vector3 LocalPosition { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;
    /// <summary>Rectangle size of UI elements, in the parent's units before scale.</summary>
    public Vector2 Size { get; set; } = new(100, 100);
    /// <summary>Rotation in degrees, counter-clockwise; affects drawing only.</summary>
    public float Rotation { get; set; }
    /// <summary>Offset written by the animator, added to the local position.</summary>
    public Vector3 AnimOffset { get; set; }
    /// <summary>Scale written by the animator, multiplied into the local scale.</summary>
    public Vector3 AnimScale { get; set; } = Vector3.One;

    private bool _smooth;

    /// <summary>
    /// For something that moves on the fixed tick: drawn where it stands at the frame's own time, carried on
    /// between ticks by its last tick's motion, so it glides instead of stepping 50 times a second. Drawing
    /// only: triggers and game code see the tick's position. Cleared by scene loads.
    /// </summary>
    public bool Smooth
    {
        get => _smooth;
        set
        {
            if (value == _smooth) return;
            _smooth = value;
            GameObject.World.SetSmooth(this, value);
        }
    }

    /// <summary>The local position before the latest fixed tick, its motion over that tick, and where it left it.</summary>
    internal Vector3 TickStart, TickMotion, TickEnd;

    /// <summary>The local position as drawn: a smooth object that has not been moved since its last tick is carried on by <paramref name="fraction"/> of that tick's motion.</summary>
    internal Vector3 DrawnPosition(float fraction) =>
        _smooth && LocalPosition == TickEnd ? LocalPosition + TickMotion * fraction : LocalPosition;

    internal void SetParent(Transform? parent)
    {
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
    }

    internal void DetachChild(Transform child) => _children.Remove(child);

    /// <summary>True when this object or any ancestor has a zero scale on x or y.</summary>
    public bool IsCollapsed
    {
        get
        {
            for (var t = this; t is not null; t = t.Parent)
            {
                var s = t.LocalScale * t.AnimScale;
                if (s.X == 0 || s.Y == 0) return true;
            }
            return false;
        }
    }
}
