using System.Numerics;

namespace Tapway.Engine.Ui;

/// <summary>
/// A list that scrolls up and down: a viewport of <see cref="Size"/> local units centred
/// on the object, and a <see cref="Content"/> object (a child of this one) that slides
/// behind it. <see cref="ScrollOffset"/> 0 shows the top of the content; it runs up to
/// <see cref="ContentLength"/> less the viewport's height. The wheel glides it, a drag
/// moves it with the pointer and lets it coast a little on release; a drag of more than
/// <see cref="DragThreshold"/> pixels is not a click. The host draws the content clipped
/// to the viewport, and buttons in the content take the pointer only inside it.
/// </summary>
public sealed class ScrollArea : Component
{
    /// <summary>Pointer travel, in screen pixels, after which a press becomes a drag.</summary>
    public const float DragThreshold = 12f;
    private const float CoastDecay = 0.94f;    // speed kept per frame after a drag
    private const float StopSpeed = 20f;       // units a second under which coasting ends
    private const float GlideFraction = 0.25f; // of the way to the wheel's target, per frame

    private float _offset;
    private float _glideTarget = float.NaN;
    private float _placedOffset = float.NaN;
    private GameObject? _placedContent;

    public Vector2 Size = new(Camera2D.ViewWidth, Camera2D.ViewHeight);
    /// <summary>The object that moves; its children are the list's items.</summary>
    public GameObject? Content;
    /// <summary>The placement of the items; by default the one on <see cref="Content"/>.</summary>
    public VerticalLayout? Layout;
    /// <summary>How long the content is, in local units; the scene keeps it up to date as it adds items.</summary>
    public float ContentLength;
    /// <summary>World units one notch of the wheel moves the list.</summary>
    public float WheelStep = 160f;

    internal int Seq;

    /// <summary>Units a second the list is coasting at (positive moves the content up).</summary>
    public float Velocity { get; internal set; }
    public bool IsDragging { get; internal set; }

    public float MaxOffset => MathF.Max(0f, ContentLength - Size.Y);

    public float ScrollOffset
    {
        get => _offset;
        set
        {
            _offset = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, MaxOffset);
            _glideTarget = float.NaN;
            Velocity = 0;
            PlaceContent();
        }
    }

    /// <summary>The layout that places the items: <see cref="Layout"/>, or the one on <see cref="Content"/>.</summary>
    public VerticalLayout? ItemLayout => Layout ??= Content?.Get<VerticalLayout>();

    /// <summary>Brings item <paramref name="index"/> into view: its top at the viewport's top (align 0) or centred (0.5).</summary>
    public void ScrollTo(int index, float align = 0f, bool glide = false)
    {
        if (ItemLayout is not { } layout) return;
        var target = layout.ItemTop(index) - align * (Size.Y - layout.ItemHeight);
        if (glide) _glideTarget = Math.Clamp(target, 0f, MaxOffset);
        else ScrollOffset = target;
    }

    /// <summary>Whether a world point lies in the viewport (turns and scales included).</summary>
    public bool Contains(Vector2 world)
    {
        if (!Matrix3x2.Invert(Transform.WorldMatrix, out var toLocal)) return false;
        var local = Vector2.Transform(world, toLocal);
        var h = Size / 2;
        return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y;
    }

    /// <summary>The viewport's corners in world space, for clipping.</summary>
    public void Corners(Span<Vector2> corners)
    {
        var m = Transform.WorldMatrix;
        var h = Size / 2;
        corners[0] = Vector2.Transform(new Vector2(-h.X, -h.Y), m);
        corners[1] = Vector2.Transform(new Vector2(h.X, -h.Y), m);
        corners[2] = Vector2.Transform(new Vector2(h.X, h.Y), m);
        corners[3] = Vector2.Transform(new Vector2(-h.X, h.Y), m);
    }

    /// <summary>A world point in the viewport's own units (y up).</summary>
    internal float LocalY(Vector2 world) =>
        Matrix3x2.Invert(Transform.WorldMatrix, out var toLocal) ? Vector2.Transform(world, toLocal).Y : 0f;

    internal void Wheel(float notches)
    {
        var from = float.IsNaN(_glideTarget) ? _offset : _glideTarget;
        Velocity = 0;
        _glideTarget = Math.Clamp(from - notches * WheelStep, 0f, MaxOffset);
    }

    /// <summary>Follows a drag: the offset it should have, and how fast it got there.</summary>
    internal void DragTo(float offset, float dt)
    {
        var before = _offset;
        _offset = Math.Clamp(offset, 0f, MaxOffset);
        _glideTarget = float.NaN;
        // A running average of the last frames, so one still frame before letting go doesn't kill the coast.
        Velocity = Velocity * 0.5f + (_offset - before) / dt * 0.5f;
        PlaceContent();
    }

    /// <summary>One frame of gliding or coasting, and the content put where the offset says.</summary>
    internal void Settle(float dt)
    {
        var max = MaxOffset;
        if (!IsDragging)
        {
            if (!float.IsNaN(_glideTarget))
            {
                var target = MathF.Min(_glideTarget, max);
                var next = _offset + (target - _offset) * GlideFraction;
                // Far down a very long list a float cannot take the last small steps: it lands instead.
                if (MathF.Abs(target - next) < 0.5f || next == _offset) { _offset = target; _glideTarget = float.NaN; }
                else _offset = next;
            }
            else if (MathF.Abs(Velocity) < StopSpeed) Velocity = 0; // let go of a list at rest: it stays
            else
            {
                _offset += Velocity * dt;
                Velocity *= CoastDecay;
            }
        }
        if (_offset < 0 || _offset > max)
        {
            _offset = Math.Clamp(_offset, 0f, max);
            Velocity = 0;
        }
        PlaceContent();
    }

    /// <summary>The content's top sits at the viewport's top, raised by the offset. Untouched while nothing moved.</summary>
    private void PlaceContent()
    {
        if (Content == null || !Obj.Alive(Content)) return;
        if (_offset == _placedOffset && ReferenceEquals(Content, _placedContent)) return;
        var p = Content.Transform.LocalPosition;
        Content.Transform.LocalPosition = new Vector3(p.X, Size.Y / 2 + _offset, p.Z);
        _placedOffset = _offset;
        _placedContent = Content;
    }
}

/// <summary>
/// Places a list's items one below the other, each <see cref="ItemHeight"/> tall with
/// <see cref="Spacing"/> between them, starting <see cref="Padding"/> below the top of its
/// object: item i has its middle at y = -(Padding + i (ItemHeight + Spacing) + ItemHeight / 2).
/// Only the y of an item is set; its x and depth stay as they are.
/// </summary>
public sealed class VerticalLayout : Component
{
    private readonly List<GameObject> _items = new();
    private readonly HashSet<GameObject> _members = new();

    public float ItemHeight = 100f;
    public float Spacing;
    public float Padding;

    public int Count => _items.Count;
    public IReadOnlyList<GameObject> Items => _items;

    /// <summary>The length the items take up, padding at both ends included.</summary>
    public float Length => _items.Count == 0 ? 2 * Padding : 2 * Padding + _items.Count * ItemHeight + (_items.Count - 1) * Spacing;

    public float ItemTop(int index) => Padding + index * (ItemHeight + Spacing);

    /// <summary>Appends an item, making it a child of the layout's object.</summary>
    public void Add(GameObject item) => Insert(_items.Count, item);

    public void Insert(int index, GameObject item)
    {
        if (item.Parent != GameObject) item.Transform.SetParent(Transform, keepWorld: false);
        if (index >= _items.Count && _members.Add(item))
        {
            // A new item at the end moves nothing else: a long list is built in time proportional to its length.
            _items.Add(item);
            Place(_items.Count - 1);
            return;
        }
        _items.Remove(item);
        _members.Add(item);
        _items.Insert(Math.Clamp(index, 0, _items.Count), item);
        Arrange();
    }

    public bool Remove(GameObject item)
    {
        if (!_members.Remove(item)) return false;
        _items.Remove(item);
        Arrange();
        return true;
    }

    /// <summary>Puts every item in its place again (after the sizes were changed); destroyed items leave the list.</summary>
    public void Arrange()
    {
        if (_items.RemoveAll(o => o.IsDestroyed) > 0) _members.RemoveWhere(o => o.IsDestroyed);
        for (var i = 0; i < _items.Count; i++) Place(i);
    }

    private void Place(int i)
    {
        var t = _items[i].Transform;
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, -(ItemTop(i) + ItemHeight / 2), p.Z);
    }
}
