using System.Collections;
using System.Reflection;

namespace Rokabi.Engine;

/// <summary>
/// Repeating timers (by method name) and waiting routines, due in scaled game time. Each frame runs what
/// fell due, earliest first; a long frame can fire one timer several times.
/// </summary>
internal sealed class Timers
{
    private sealed class Entry
    {
        public Behaviour Owner = null!;
        public Action? Method;
        public IEnumerator? Routine;
        public double Due;
        public double Period;
        public long Order;
        public bool Done;
    }

    private readonly List<Entry> _entries = new();
    /// <summary>Entries that ran out, reused: starting a routine or a timer in play allocates no entry.</summary>
    private readonly Stack<Entry> _spare = new();
    private long _order;
    private int _made;
    private const double TimeTolerance = 1e-7;
    private readonly GameTime _time;

    public Timers(GameTime time) => _time = time;

    private double Now => _time.Time;

    public void AddRepeating(Behaviour owner, string method, float delay, float period)
    {
        var info = owner.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new ArgumentException($"{owner.GetType().Name} has no method {method}()");
        var action = (Action)Delegate.CreateDelegate(typeof(Action), owner, info);
        var e = Take(owner);
        (e.Method, e.Due, e.Period) = (action, Now + delay, period);
        _entries.Add(e);
    }

    public void AddRoutine(Behaviour owner, IEnumerator routine)
    {
        var e = Take(owner);
        e.Routine = routine;
        // A routine runs to its first wait at once, as it was started.
        if (Advance(e)) _entries.Add(e);
        else Give(e);
    }

    private Entry Take(Behaviour owner)
    {
        if (!_spare.TryPop(out var e))
        {
            e = new Entry();
            // Room to keep every entry there is, so giving one back never grows the stack.
            _spare.EnsureCapacity(++_made);
        }
        e.Owner = owner;
        e.Order = _order++;
        return e;
    }

    private void Give(Entry e)
    {
        (e.Owner, e.Method, e.Routine, e.Due, e.Period, e.Done) = (null!, null, null, 0, 0, false);
        _spare.Push(e);
    }

    /// <summary>Cancels the owner's timers; its routines keep running.</summary>
    public void CancelTimers(Behaviour owner)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && e.Method is not null) e.Done = true;
    }

    /// <summary>Runs everything due at or before the current game time.</summary>
    public void RunDue()
    {
        double now = Now;
        while (true)
        {
            Entry? next = null;
            for (int i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (e.Done || e.Owner.GameObject.IsDestroyed || e.Due > now + TimeTolerance) continue;
                if (next is null || e.Due < next.Due || (e.Due == next.Due && e.Order < next.Order)) next = e;
            }
            if (next is null) break;
            // The callback stands for the time it fell due at, however late in the frame it runs.
            _time.EventTime = next.Due;
            if (next.Method is not null)
            {
                if (next.Period > 0) next.Due += next.Period;
                else next.Done = true;
                next.Method();
            }
            else if (!Advance(next))
            {
                next.Done = true;
            }
        }
        _time.EventTime = now;
        int kept = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Done || e.Owner.GameObject.IsDestroyed) Give(e);
            else _entries[kept++] = e;
        }
        _entries.RemoveRange(kept, _entries.Count - kept);
    }

    /// <summary>Steps a routine to its next wait; false when it has finished.</summary>
    private bool Advance(Entry e)
    {
        if (!e.Routine!.MoveNext()) return false;
        e.Due = e.Routine.Current is Wait w ? Now + w.Seconds : Now + 1e-6;
        return true;
    }
}
