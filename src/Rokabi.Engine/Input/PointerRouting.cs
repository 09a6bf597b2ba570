/*
 * Turns the raw input queued in InputState into handler calls on game objects. RouteInput drains
 * the queue in arrival order, sending key events to RouteKey and resolving pointer events through
 * HitTest, which searches the draw list from the top down. Both paths deliver through Send, so a
 * component sees the mouse and a bound key as the same kind of finger. The press state kept
 * between frames ties each release to the object that took the press.
 */
using System.Numerics;

namespace Rokabi.Engine;

public sealed partial class World
{
    /// <summary>
    /// Hover follows the pointer while the button is down; the pressed object stays fixed from
    /// press to release, so it keeps getting drags and the final up even when the pointer has left
    /// it.
    /// </summary>
    private GameObject? _mouseHover;
    private GameObject? _mousePressed;
    private bool _mouseDown;
    /// <summary>
    /// Remembers the object each held key pressed, so the release reaches that object whatever the
    /// key is bound to by then.
    /// </summary>
    private readonly Dictionary<Key, GameObject> _activeFingers = new();

    /// <summary>
    /// Forgets presses without sending up or exit. A release arriving afterwards finds no press and
    /// reaches no handler.
    /// </summary>
    private void ClearPointers()
    {
        _mouseHover = _mousePressed = null;
        _mouseDown = false;
        _activeFingers.Clear();
        Input.PrimaryButtonHeld = false;
        Input.TouchCount = 0;
    }

    /// <summary>Delivers this frame's queued input with touch semantics.</summary>
    private void RouteInput()
    {
        if (Input.Pending.Count == 0) return;
        bool laidOut = false;
        while (Input.Pending.Count > 0)
        {
            var raw = Input.Pending.Dequeue();
            if (raw.Kind is RawKind.KeyDown or RawKind.KeyUp)
            {
                RouteKey(raw.Key, raw.Kind == RawKind.KeyDown);
                continue;
            }
            // Hit tests read the draw list, so it is built before the first pointer event and
            // reused for the rest of the pass; a frame with only key events skips the cost.
            if (!laidOut) { BuildDrawList(FixedTextMeasure.Instance); laidOut = true; }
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
                    Send<IPointerEnterHandler>(_mouseHover, h => h.OnPointerEnter(down));
                    Send<IPointerDownHandler>(_mousePressed, h => h.OnPointerDown(down));
                    break;
                case RawKind.PointerMove when _mouseDown:
                    var move = new PointerEvent(pos, true, InputState.MouseFinger);
                    var over = HitTest(pos);
                    if (over != _mouseHover)
                    {
                        Send<IPointerExitHandler>(_mouseHover, h => h.OnPointerExit(move));
                        _mouseHover = over;
                        Send<IPointerEnterHandler>(_mouseHover, h => h.OnPointerEnter(move));
                    }
                    Send<IPointerDragHandler>(_mousePressed, h => h.OnPointerDrag(move));
                    break;
                case RawKind.PointerUp when _mouseDown:
                    _mouseDown = false;
                    Input.PrimaryButtonHeld = false;
                    Input.TouchCount = Math.Max(0, Input.TouchCount - 1);
                    var up = new PointerEvent(pos, false, InputState.MouseFinger);
                    // Hit-tested before OnPointerUp runs, so changes made by that handler do not
                    // affect what counts as released over.
                    var releasedOver = HitTest(pos);
                    Send<IPointerUpHandler>(_mousePressed, h => h.OnPointerUp(up));
                    // A click needs press and release on the same object; the null check keeps a
                    // press and release over nothing from matching.
                    if (_mousePressed is not null && releasedOver == _mousePressed)
                        Send<IPointerClickHandler>(_mousePressed, h => h.OnPointerClick(up));
                    Send<IPointerExitHandler>(_mouseHover, h => h.OnPointerExit(up));
                    _mouseHover = _mousePressed = null;
                    break;
            }
        }
    }

    private void RouteKey(Key key, bool down)
    {
        Input.SetKey(key, down);
        // Key fingers start above the mouse's 0: Key.A is 1, so its finger is 0 + 1 + 1 = 2.
        int finger = InputState.MouseFinger + 1 + (int)key;
        if (down)
        {
            if (_activeFingers.ContainsKey(key) || !Input.Fingers.TryGetValue(key, out var target) || target.IsDestroyed) return;
            _activeFingers[key] = target;
            Input.TouchCount++;
            var e = new PointerEvent(Vector2.Zero, true, finger);
            Send<IPointerEnterHandler>(target, h => h.OnPointerEnter(e));
            Send<IPointerDownHandler>(target, h => h.OnPointerDown(e));
        }
        else if (_activeFingers.Remove(key, out var target))
        {
            Input.TouchCount = Math.Max(0, Input.TouchCount - 1);
            var e = new PointerEvent(Vector2.Zero, false, finger);
            Send<IPointerUpHandler>(target, h => h.OnPointerUp(e));
            Send<IPointerExitHandler>(target, h => h.OnPointerExit(e));
        }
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
            // A raycast graphic with no handler on itself or its ancestors still blocks whatever
            // lies beneath it.
            return null;
        }
        return null;
    }

    private static bool HandlesPointers(GameObject go)
    {
        foreach (var c in go.Components)
            if (c is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler or IPointerEnterHandler or IPointerExitHandler or IPointerDragHandler)
                return true;
        return false;
    }

    private static void Send<T>(GameObject? target, Action<T> call) where T : class
    {
        if (target is null || target.IsDestroyed) return;
        var list = target.Components;
        // Indexed rather than foreach, so a handler that adds a component does not break the loop.
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T handler) call(handler);
    }
}
