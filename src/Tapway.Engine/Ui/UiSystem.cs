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
            if (area.GameObject.ActiveInHierarchy) area.Settle(dt);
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
            if (b.GameObject.IsDestroyed || !b.GameObject.ActiveInHierarchy || !b.Contains(world)) continue;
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
            if (!a.GameObject.IsDestroyed && a.GameObject.ActiveInHierarchy && a.Contains(world)) found = a;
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
