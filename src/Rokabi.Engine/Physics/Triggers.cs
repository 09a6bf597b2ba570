using System.Numerics;

namespace Rokabi.Engine;

/// <summary>A 2D trigger area: an axis-aligned box in the object's local units, centred on the object plus an offset.</summary>
public sealed class Collider2D : Component
{
    private static int _nextId;
    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal bool IsListener;

    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }
    public string Tag => GameObject.Tag;

    /// <summary>The box in world units; false when the object sits on a screen-space canvas or has zero scale.</summary>
    public bool TryGetWorldBox(out RectF box)
    {
        box = default;
        if (Transform.IsCollapsed) return false;
        var p = World.Placement(Transform);
        if (p.Space != Space.World) return false;
        var centre = p.Position + p.Scale * Offset;
        var half = Vector2.Abs(p.Scale * Size) / 2;
        box = new RectF(centre.X - half.X, centre.Y - half.Y, half.X * 2, half.Y * 2);
        return true;
    }
}

/// <summary>
/// Enter, stay and exit between trigger areas, once per fixed tick. Only pairs with at least one listening
/// side (an object with a trigger handler) are tested, so thousands of passive arrows stay cheap.
/// </summary>
internal sealed class TriggerSystem
{
    private readonly List<Collider2D> _all = new();
    // Room for the overlaps of a dense stretch of a song, so they do not grow in play.
    private const int Pairs = 64;
    private List<(Collider2D A, Collider2D B)> _previous = new(Pairs);
    private List<(Collider2D A, Collider2D B)> _current = new(Pairs);
    private HashSet<long> _previousKeys = new(Pairs);
    private HashSet<long> _currentKeys = new(Pairs);
    private RectF[] _boxes = new RectF[64];
    private bool[] _hasBox = new bool[64];

    public void Add(Collider2D c)
    {
        c.IsListener = c.GameObject.Components.Any(x => x is ITriggerEnterHandler or ITriggerStayHandler or ITriggerExitHandler);
        _all.Add(c);
    }

    /// <summary>A behaviour added after its collider makes the collider a listener.</summary>
    public void Refresh(GameObject go)
    {
        foreach (var c in _all)
            if (c.GameObject == go) c.IsListener = go.Components.Any(x => x is ITriggerEnterHandler or ITriggerStayHandler or ITriggerExitHandler);
    }

    private static long KeyOf(Collider2D a, Collider2D b) => a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    public void Step()
    {
        _current.Clear();
        _currentKeys.Clear();
        // Each box once per tick: resolving a placement walks the parents (and the canvas scale).
        int n = _all.Count;
        if (_boxes.Length < n) Array.Resize(ref _boxes, n * 2);
        if (_hasBox.Length < n) Array.Resize(ref _hasBox, n * 2);
        for (int i = 0; i < n; i++) _hasBox[i] = !_all[i].GameObject.IsDestroyed && _all[i].TryGetWorldBox(out _boxes[i]);
        for (int i = 0; i < n; i++)
        {
            var a = _all[i];
            if (!a.IsListener || !_hasBox[i]) continue;
            for (int j = 0; j < n; j++)
            {
                var b = _all[j];
                if (i == j || (b.IsListener && j < i) || !_hasBox[j] || !_boxes[i].Overlaps(_boxes[j])) continue;
                _current.Add((a, b));
                _currentKeys.Add(KeyOf(a, b));
            }
        }
        foreach (var (a, b) in _current)
        {
            bool stay = _previousKeys.Contains(KeyOf(a, b));
            if (stay) { Stay(a, b); Stay(b, a); }
            else { Enter(a, b); Enter(b, a); }
        }
        foreach (var (a, b) in _previous)
        {
            if (_currentKeys.Contains(KeyOf(a, b))) continue;
            Exit(a, b);
            Exit(b, a);
        }
        (_previous, _current) = (_current, _previous);
        (_previousKeys, _currentKeys) = (_currentKeys, _previousKeys);
    }

    /// <summary>Removes destroyed areas; the surviving side of each pair they were in gets its exit.</summary>
    public void RemoveDestroyed()
    {
        bool any = false;
        foreach (var c in _all)
            if (c.GameObject.IsDestroyed) { any = true; break; }
        if (!any) return;
        for (int i = _previous.Count - 1; i >= 0; i--)
        {
            var (a, b) = _previous[i];
            if (!a.GameObject.IsDestroyed && !b.GameObject.IsDestroyed) continue;
            if (!a.GameObject.IsDestroyed) Exit(a, b);
            if (!b.GameObject.IsDestroyed) Exit(b, a);
            _previousKeys.Remove(KeyOf(a, b));
            _previous.RemoveAt(i);
        }
        _all.RemoveAll(c => c.GameObject.IsDestroyed);
    }

    private static void Enter(Collider2D self, Collider2D other)
    {
        var list = self.GameObject.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ITriggerEnterHandler h) h.OnTriggerEnter(other);
    }

    private static void Stay(Collider2D self, Collider2D other)
    {
        var list = self.GameObject.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ITriggerStayHandler h) h.OnTriggerStay(other);
    }

    private static void Exit(Collider2D self, Collider2D other)
    {
        var list = self.GameObject.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ITriggerExitHandler h) h.OnTriggerExit(other);
    }
}
