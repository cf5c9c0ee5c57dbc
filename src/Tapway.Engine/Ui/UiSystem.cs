using System.Numerics;

namespace Tapway.Engine.Ui;

/// <summary>
/// The pointer's step of the frame, right after the contact step and before the
/// per-frame handlers: presses, drags, the wheel and clicks are worked out here, so a
/// click's handler runs before the behaviours' frame. The pointer (virtual screen
/// pixels) is taken into the world through the scene's camera.
/// <list type="bullet">
/// <item>A press goes to the topmost button under the pointer: the highest drawing order,
/// later creation on a tie; a button inside a scroll area counts only within its viewport.</item>
/// <item>The click fires when the pointer comes up over the same button, still topmost there.</item>
/// <item>A press inside a scroll area (on one of its items or on nothing) can drag the list;
/// once it has travelled more than <see cref="ScrollArea.DragThreshold"/> pixels it is a
/// drag, and the item under it will not click.</item>
/// <item>The wheel scrolls the scroll area under the pointer, unless a button outside it covers the spot.</item>
/// </list>
/// Lists of buttons are searched only on frames where the pointer goes down, comes up or wheels.
/// <para>
/// The keyboard reaches the same buttons: Tab and Shift+Tab go through the buttons the pointer
/// could click now in reading order, the arrows go to the nearest one in their direction, and
/// Enter or Space clicks the one in focus. The focus shows (<see cref="FocusVisible"/>) once a key has moved it.
/// A button of a scroll area scrolled out of view can take the focus; the list glides it into view.
/// </para>
/// </summary>
public sealed class UiSystem
{
    private readonly World _world;
    private readonly List<Button> _buttons = new();
    private readonly List<ScrollArea> _areas = new();
    private readonly List<Button> _easing = new();
    private int _seq;
    private Camera2D? _camera;

    private Button? _pressed;
    private ScrollArea? _dragArea;
    private bool _dragging;
    private Vector2 _pressPoint;
    private float _pressLocalY;
    private float _pressOffset;

    internal UiSystem(World world) { _world = world; }

    /// <summary>The button the keyboard acts on, if any.</summary>
    public Button? Focused { get; private set; }
    /// <summary>The focus is shown: a key moved it, or the scene asked for it to show. A press of the pointer hides it.</summary>
    public bool FocusVisible { get; private set; }
    /// <summary>This frame's keys were taken by the focus (moved it or clicked): a scene's own key handling leaves them be.</summary>
    public bool TookKeys { get; private set; }

    /// <summary>Puts the keyboard's focus on a button (null: nowhere).</summary>
    public void Focus(Button? button, bool visible = false)
    {
        Focused = button;
        FocusVisible = button != null && (visible || FocusVisible);
        if (button != null) KeepInView(button);
    }

    public int ScrollAreaCount => _areas.Count;
    /// <summary>The button held down now, if the press is still a click in the making.</summary>
    public Button? Pressed => _pressed;

    internal void Register(Component c)
    {
        switch (c)
        {
            case Button b:
                b.Seq = _seq++;
                _buttons.Add(b);
                break;
            case ScrollArea a:
                a.Seq = _seq++;
                _areas.Add(a);
                break;
        }
    }

    internal void Sweep()
    {
        _buttons.RemoveAll(b => b.GameObject.IsDestroyed);
        _areas.RemoveAll(a => a.GameObject.IsDestroyed);
        _easing.RemoveAll(b => b.GameObject.IsDestroyed);
        if (_pressed != null && !Obj.Alive(_pressed)) _pressed = null;
        if (_dragArea != null && !Obj.Alive(_dragArea)) EndDrag();
        if (_camera != null && !Obj.Alive(_camera)) _camera = null;
        if (Focused != null && !Obj.Alive(Focused)) Focused = null;
    }

    internal void Step()
    {
        var input = _world.Input;
        var at = input.PointerPosition;
        if (input.PointerWentDown && input.PointerWentUp && input.PointerHeld)
        {
            // Both in one frame with the button down now: the release ended the last press.
            Release(at);
            Press(at);
        }
        else
        {
            if (input.PointerWentDown) Press(at);
            if (input.PointerWentUp) Release(at);
            else if (input.PointerHeld) Follow(at);
        }
        if (input.Wheel != 0) Wheel(at, input.Wheel);
        if (input.PointerWentDown) FocusVisible = false;
        TookKeys = false;
        if (input.AnyKeyDown) KeyStep(input);

        for (var i = 0; i < _easing.Count; i++)
        {
            var b = _easing[i];
            var held = ReferenceEquals(b, _pressed) && input.PointerHeld && b.Contains(ToWorld(at));
            if (b.GameObject.ActiveInHierarchy && b.EaseSqueeze(held)) continue;
            b.Unsqueeze();
            _easing.RemoveAt(i--);
        }

        var dt = _world.Clock.DeltaTime;
        foreach (var area in _areas)
            if (area.GameObject.ActiveInHierarchy && !area.GameObject.IsHeld) area.Settle(dt);
    }

    // ---- the keyboard ----

    private void KeyStep(InputState input)
    {
        if (Focused != null && !Reachable(Focused)) Focused = null;
        Button? next = null;
        var moved = true;
        if (Focused is { TakesLeftRight: true } && (input.KeyDown(Key.Left) || input.KeyDown(Key.Right)))
        {
            TookKeys = true; // the slider reads them itself
            FocusVisible = true;
            return;
        }
        if (input.KeyDown(Key.Tab)) next = Cycle(input.ShiftHeld ? -1 : 1);
        else if (input.KeyDown(Key.Up)) next = Nearest(new Vector2(0, 1));
        else if (input.KeyDown(Key.Down)) next = Nearest(new Vector2(0, -1));
        else if (input.KeyDown(Key.Left)) next = Nearest(new Vector2(-1, 0));
        else if (input.KeyDown(Key.Right)) next = Nearest(new Vector2(1, 0));
        else moved = false;

        if (moved)
        {
            if (next == null && Focused == null) return;
            TookKeys = true;
            Focus(next ?? Focused, visible: true);
            return;
        }
        if ((input.KeyDown(Key.Enter) || input.KeyDown(Key.Space)) && Focused != null)
        {
            TookKeys = true;
            Click(Focused);
        }
    }

    private void Click(Button button)
    {
        try { button.OnClick!(); }
        catch (Exception e)
        {
            if (button.OnClick?.Target is Behaviour owner) _world.ReportFault(owner, "click", e);
            else _world.Log.Error($"the click on {button.GameObject.Name} failed: {e}");
        }
    }

    /// <summary>The buttons the keyboard can reach now: those the pointer could click (scrolled-away items of a list included).</summary>
    public List<Button> Reachable()
    {
        var found = new List<Button>();
        foreach (var b in _buttons)
            if (Reachable(b)) found.Add(b);
        return found;
    }

    private bool Reachable(Button b)
    {
        if (!Obj.Alive(b) || !b.Reacts || !b.GameObject.ActiveInHierarchy || b.GameObject.IsHeld) return false;
        if (EnclosingArea(b.GameObject) is { } area)
        {
            if (!area.GameObject.ActiveInHierarchy) return false;
            // An item of a list counts wherever it has scrolled, as long as nothing covers the list.
            var p = area.Transform.Position;
            var top = TopButtonAt(new Vector2(p.X, p.Y));
            return top == null || ReferenceEquals(EnclosingArea(top.GameObject), area);
        }
        return ReferenceEquals(TopButtonAt(Centre(b)), b);
    }

    private static Vector2 Centre(Button b)
    {
        var r = b.LocalRect();
        return Vector2.Transform(new Vector2((r.X + r.Z) / 2, (r.Y + r.W) / 2), b.Transform.WorldMatrix);
    }

    /// <summary>Reading order: top to bottom, then left to right; wraps round.</summary>
    private Button? Cycle(int step)
    {
        var all = Reachable();
        if (all.Count == 0) return null;
        all.Sort((a, b) =>
        {
            Vector2 ca = Centre(a), cb = Centre(b);
            if (MathF.Abs(ca.Y - cb.Y) > 1f) return cb.Y.CompareTo(ca.Y);
            return ca.X.CompareTo(cb.X);
        });
        var at = Focused == null ? -1 : all.IndexOf(Focused);
        if (at < 0) return step > 0 ? all[0] : all[^1];
        return all[(at + step + all.Count) % all.Count];
    }

    /// <summary>The nearest button that lies in the direction, sideways distance counting double; none there keeps the focus.</summary>
    private Button? Nearest(Vector2 direction)
    {
        var all = Reachable();
        if (Focused == null) return Cycle(1);
        if (direction.X == 0 && NextInList(all, direction.Y > 0 ? -1 : 1) is { } inList) return inList;
        var from = Centre(Focused);
        Button? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in all)
        {
            if (ReferenceEquals(b, Focused)) continue;
            var d = Centre(b) - from;
            var along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            var across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            var score = along + 2 * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    /// <summary>
    /// Up and Down in a list go to the item before or after in the list's own order, wherever the
    /// items stand across; null when the focus is not in a list, or at its end (the search goes on outside).
    /// </summary>
    private Button? NextInList(List<Button> all, int step)
    {
        if (Focused == null || ItemOf(Focused) is not ({ } layout, var index)) return null;
        Button? best = null;
        var bestIndex = step > 0 ? int.MaxValue : int.MinValue;
        foreach (var b in all)
        {
            if (ReferenceEquals(b, Focused) || ItemOf(b) is not ({ } other, var i) || !ReferenceEquals(other, layout)) continue;
            if (step > 0 ? i > index && i < bestIndex : i < index && i > bestIndex)
            {
                best = b;
                bestIndex = i;
            }
        }
        return best;
    }

    /// <summary>The list a button stands in and the index of its item there.</summary>
    private static (VerticalLayout? Layout, int Index) ItemOf(Button b)
    {
        if (EnclosingArea(b.GameObject) is not { Content: { } content } area || area.ItemLayout is not { } layout) return (null, -1);
        var item = b.GameObject;
        while (item.Parent != null && item.Parent != content) item = item.Parent;
        if (item.Parent != content) return (null, -1);
        for (var i = 0; i < layout.Items.Count; i++)
            if (ReferenceEquals(layout.Items[i], item)) return (layout, i);
        return (null, -1);
    }

    /// <summary>A focused item of a list that is not wholly in view glides to the middle of the list.</summary>
    private static void KeepInView(Button b)
    {
        if (EnclosingArea(b.GameObject) is not { Content: { } content } area || area.ItemLayout is not { } layout) return;
        GameObject? item = b.GameObject;
        while (item != null && item.Parent != content) item = item.Parent;
        if (item == null) return;
        var index = -1;
        for (var i = 0; i < layout.Items.Count; i++)
            if (ReferenceEquals(layout.Items[i], item)) { index = i; break; }
        if (index < 0) return;
        var r = b.LocalRect();
        var top = Vector2.Transform(new Vector2((r.X + r.Z) / 2, r.W), b.Transform.WorldMatrix);
        var bottom = Vector2.Transform(new Vector2((r.X + r.Z) / 2, r.Y), b.Transform.WorldMatrix);
        if (area.Contains(top) && area.Contains(bottom)) return;
        area.ScrollTo(index, 0.5f, glide: true);
    }

    private void Press(Vector2 screen)
    {
        var world = ToWorld(screen);
        var top = TopButtonAt(world);
        _pressed = top is { Reacts: true } ? top : null;
        if (_pressed != null)
        {
            _pressed.IsPressed = true;
            if (!_easing.Contains(_pressed)) _easing.Add(_pressed);
        }

        EndDrag();
        _dragArea = AreaAt(world, top);
        if (_dragArea == null) return;
        _pressPoint = screen;
        _pressLocalY = _dragArea.LocalY(world);
        _pressOffset = _dragArea.ScrollOffset; // a touch stops a coasting list where it is
    }

    /// <summary>While the pointer is held: a press over a list turns into a drag once it travels far enough.</summary>
    private void Follow(Vector2 screen)
    {
        if (_dragArea == null) return;
        if (!Obj.Alive(_dragArea) || !_dragArea.GameObject.ActiveInHierarchy)
        {
            EndDrag();
            return;
        }
        if (!_dragging && Vector2.Distance(screen, _pressPoint) > ScrollArea.DragThreshold)
        {
            _dragging = true;
            _dragArea.IsDragging = true;
            CancelPress();
        }
        if (_dragging)
            _dragArea.DragTo(_pressOffset + (_dragArea.LocalY(ToWorld(screen)) - _pressLocalY), _world.Clock.DeltaTime);
    }

    private void Release(Vector2 screen)
    {
        Follow(screen);
        var button = _pressed;
        CancelPress();
        EndDrag();
        if (button == null || !Obj.Alive(button) || !button.Reacts) return;
        if (!ReferenceEquals(TopButtonAt(ToWorld(screen)), button)) return;
        try { button.OnClick!(); }
        catch (Exception e)
        {
            if (button.OnClick?.Target is Behaviour owner) _world.ReportFault(owner, "click", e);
            else _world.Log.Error($"the click on {button.GameObject.Name} failed: {e}");
        }
    }

    private void Wheel(Vector2 screen, float notches)
    {
        var world = ToWorld(screen);
        AreaAt(world, TopButtonAt(world))?.Wheel(notches);
    }

    private void CancelPress()
    {
        if (_pressed != null) _pressed.IsPressed = false;
        _pressed = null;
    }

    /// <summary>Lets go of a drag; the list coasts on at the speed it had.</summary>
    private void EndDrag()
    {
        if (_dragArea != null) _dragArea.IsDragging = false;
        _dragArea = null;
        _dragging = false;
    }

    private Button? TopButtonAt(Vector2 world)
    {
        Button? top = null;
        foreach (var b in _buttons)
        {
            if (b.GameObject.IsDestroyed || !b.GameObject.ActiveInHierarchy || b.GameObject.IsHeld || !b.Contains(world)) continue;
            if (!InsideViewports(b.GameObject, world)) continue;
            if (top == null || b.Order > top.Order || (b.Order == top.Order && b.Seq > top.Seq)) top = b;
        }
        return top;
    }

    /// <summary>The list a press at this point would drag: the one holding the button hit, or, with no button hit, the latest one there.</summary>
    private ScrollArea? AreaAt(Vector2 world, Button? top)
    {
        if (top != null) return EnclosingArea(top.GameObject);
        ScrollArea? found = null;
        foreach (var a in _areas)
            if (!a.GameObject.IsDestroyed && a.GameObject.ActiveInHierarchy && !a.GameObject.IsHeld && a.Contains(world)) found = a;
        return found;
    }

    /// <summary>The nearest scroll area up the hierarchy, the object's own included.</summary>
    public static ScrollArea? EnclosingArea(GameObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.Get<ScrollArea>() is { } area) return area;
        return null;
    }

    /// <summary>An item scrolled out of its list's viewport cannot be touched.</summary>
    private static bool InsideViewports(GameObject o, Vector2 world)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.Get<ScrollArea>() is { } area && !area.Contains(world)) return false;
        return true;
    }

    /// <summary>A virtual screen pixel in the world, through the scene's camera (none: the view of a camera at the origin).</summary>
    public Vector2 ToWorld(Vector2 screen)
    {
        var camera = FindCamera();
        if (camera != null) return camera.ScreenToWorld(screen);
        return new Vector2(screen.X - Camera2D.ViewWidth / 2, Camera2D.ViewHeight / 2 - screen.Y);
    }

    private Camera2D? FindCamera()
    {
        if (_camera != null && Obj.Alive(_camera) && _camera.GameObject.ActiveInHierarchy) return _camera;
        _camera = null;
        foreach (var o in _world.Objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            if (o.Get<Camera2D>() is { } found) return _camera = found;
        }
        return null;
    }
}
