using System.Numerics;

namespace Rokabi.Engine;

public sealed partial class World
{
    private GameObject? _mouseHover;
    private GameObject? _mousePressed;
    private bool _mouseDown;

    private void ClearPointers()
    {
        _mouseHover = _mousePressed = null;
        _mouseDown = false;
        Input.PrimaryButtonHeld = false;
        Input.TouchCount = 0;
    }

    /// <summary>
    /// Delivers, in the order it came and with touch semantics, the queued input that happened by run time
    /// <paramref name="until"/>; at the frame's end (<paramref name="frameEnd"/>) also the input without a time,
    /// which happened when the frame read it. Input queued for a later time waits for its frame. Each event is
    /// delivered at its own game time (<see cref="GameTime.EventTime"/>), placed within the frame that began at
    /// <paramref name="startTime"/> (run time <paramref name="startRun"/>) and lasted <paramref name="real"/> seconds of run time.
    /// </summary>
    private void RouteInput(double until, bool frameEnd, double startTime, double startRun, double real)
    {
        if (Input.Pending.Count == 0) return;
        bool laidOut = false;
        while (Input.Pending.TryPeek(out var raw))
        {
            bool timed = !double.IsNaN(raw.At);
            if (timed ? raw.At > until + 1e-9 : !frameEnd) break;
            Input.Pending.Dequeue();
            double share = !timed || real <= 0 ? 1 : Math.Clamp((raw.At - startRun) / real, 0, 1);
            Time.EventTime = startTime + share * (Time.Time - startTime);
            if (raw.Kind is RawKind.KeyDown or RawKind.KeyUp)
            {
                RouteKey(raw.Key, raw.Kind == RawKind.KeyDown, raw.Pad);
                continue;
            }
            if (!laidOut) { BuildDrawList(); laidOut = true; }
            var pos = new Vector2(raw.X, raw.Y);
            Input.PointerPosition = pos;
            switch (raw.Kind)
            {
                case RawKind.PointerDown when !_mouseDown:
                    _mouseDown = true;
                    Input.PrimaryButtonHeld = true;
                    Input.TouchCount++;
                    _mouseHover = HitTest(pos);
                    _mousePressed = _mouseHover;
                    var down = new PointerEvent(pos, true, InputState.MouseFinger);
                    Send(_mouseHover, PointerCall.Enter, down);
                    Send(_mousePressed, PointerCall.Down, down);
                    break;
                case RawKind.PointerMove when _mouseDown:
                    var move = new PointerEvent(pos, true, InputState.MouseFinger);
                    var over = HitTest(pos);
                    if (over != _mouseHover)
                    {
                        Send(_mouseHover, PointerCall.Exit, move);
                        _mouseHover = over;
                        Send(_mouseHover, PointerCall.Enter, move);
                    }
                    Send(_mousePressed, PointerCall.Drag, move);
                    break;
                case RawKind.PointerUp when _mouseDown:
                    _mouseDown = false;
                    Input.PrimaryButtonHeld = false;
                    Input.TouchCount = Math.Max(0, Input.TouchCount - 1);
                    var up = new PointerEvent(pos, false, InputState.MouseFinger);
                    var releasedOver = HitTest(pos);
                    Send(_mousePressed, PointerCall.Up, up);
                    if (_mousePressed is not null && releasedOver == _mousePressed)
                        Send(_mousePressed, PointerCall.Click, up);
                    Send(_mouseHover, PointerCall.Exit, up);
                    _mouseHover = _mousePressed = null;
                    break;
            }
        }
    }

    /// <summary>A keyboard key (<paramref name="pad"/> -1) or a controller's button: both tap a lane button alike.</summary>
    private void RouteKey(Key key, bool down, int pad)
    {
        if (!Input.SetKey(key, down, pad, Time.EventTime) || !Input.LaneKeys.TryGetValue(key, out var target) || target.IsDestroyed) return;
        var e = new PointerEvent(Vector2.Zero, down, InputState.FingerOf(key, pad));
        if (!down)
        {
            Send(target, PointerCall.Up, e);
            return;
        }
        // A tap is a finger on the screen for as long as its press is delivered, as a pointer press is.
        Input.TouchCount++;
        Send(target, PointerCall.Down, e);
        Input.TouchCount--;
    }

    /// <summary>Finger number of taps made by <see cref="TapCentre"/>.</summary>
    public const int CentreTapFinger = -1;

    /// <summary>
    /// Taps the centre of the object's first graphic as a finger would (enter, down, up, click, exit), but only
    /// when a tap there would reach this object: shown, and not covered by another pointer target. Desktop keys
    /// that stand for on-screen controls use it, so a key never does what a tap could not.
    /// </summary>
    public bool TapCentre(GameObject target)
    {
        BuildDrawList();
        if (target.IsDestroyed || !TryGetScreenRect(target, out var rect)) return false;
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        if (HitTest(centre) != target) return false;
        var down = new PointerEvent(centre, true, CentreTapFinger);
        var up = new PointerEvent(centre, false, CentreTapFinger);
        Send(target, PointerCall.Enter, down);
        Send(target, PointerCall.Down, down);
        Send(target, PointerCall.Up, up);
        Send(target, PointerCall.Click, up);
        Send(target, PointerCall.Exit, up);
        return true;
    }

    /// <summary>The pointer target under a render-pixel position: the topmost raycast graphic, then the nearest object (it or an ancestor) that handles pointers.</summary>
    internal GameObject? HitTest(Vector2 pos)
    {
        for (int i = _drawCount - 1; i >= 0; i--)
        {
            ref var e = ref _draw[i];
            if (!e.Graphic.RaycastTarget || !e.Rect.Contains(pos.X, pos.Y)) continue;
            for (var t = e.Graphic.Transform; t is not null; t = t.Parent)
                if (HandlesPointers(t.GameObject)) return t.GameObject;
            return null;
        }
        return null;
    }

    private static bool HandlesPointers(GameObject go)
    {
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler or IPointerEnterHandler or IPointerExitHandler or IPointerDragHandler)
                return true;
        return false;
    }

    private enum PointerCall { Enter, Exit, Down, Up, Click, Drag }

    /// <summary>Calls every handler of that kind on the target (a switch rather than a delegate, so routing allocates nothing).</summary>
    private static void Send(GameObject? target, PointerCall call, in PointerEvent e)
    {
        if (target is null || target.IsDestroyed) return;
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            switch (call, list[i])
            {
                case (PointerCall.Enter, IPointerEnterHandler h): h.OnPointerEnter(e); break;
                case (PointerCall.Exit, IPointerExitHandler h): h.OnPointerExit(e); break;
                case (PointerCall.Down, IPointerDownHandler h): h.OnPointerDown(e); break;
                case (PointerCall.Up, IPointerUpHandler h): h.OnPointerUp(e); break;
                case (PointerCall.Click, IPointerClickHandler h): h.OnPointerClick(e); break;
                case (PointerCall.Drag, IPointerDragHandler h): h.OnPointerDrag(e); break;
            }
        }
    }
}
