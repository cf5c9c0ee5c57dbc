using System.Numerics;

namespace Tapway.Engine;

/// <summary>
/// A trigger box: <see cref="Size"/> and <see cref="Offset"/> in local units, turned and
/// scaled with its object. It only reports contacts; nothing is pushed.
/// </summary>
public sealed class BoxCollider : Component
{
    public Vector2 Size = new(1, 1);
    public Vector2 Offset;

    /// <summary>A disabled box touches nothing; its contacts end at the next step.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Registered) World.Contacts.MarkLiveChanged();
        }
    }

    private bool _enabled = true;
    internal int Seq;
    internal bool Registered;

    internal bool Live => Enabled && GameObject.ActiveInHierarchy;

    // World bounds are kept until the object moves or the box changes, so a still track costs nothing.
    private int _boundsStamp = -1;
    private Vector2 _boundsSize, _boundsOffset;
    private Vector4 _bounds;

    /// <summary>Axis-aligned world bounds as (min x, min y, max x, max y).</summary>
    internal Vector4 WorldBounds
    {
        get
        {
            var stamp = Transform.Stamp;
            if (stamp != _boundsStamp || Size != _boundsSize || Offset != _boundsOffset)
            {
                Span<Vector2> corners = stackalloc Vector2[4];
                Corners(corners);
                _bounds = ContactSystem.Bounds(corners);
                _boundsStamp = stamp;
                _boundsSize = Size;
                _boundsOffset = Offset;
            }
            return _bounds;
        }
    }

    /// <summary>The four corners in world space.</summary>
    public void Corners(Span<Vector2> corners)
    {
        var m = Transform.WorldMatrix;
        var h = Size / 2;
        corners[0] = Vector2.Transform(Offset + new Vector2(-h.X, -h.Y), m);
        corners[1] = Vector2.Transform(Offset + new Vector2(h.X, -h.Y), m);
        corners[2] = Vector2.Transform(Offset + new Vector2(h.X, h.Y), m);
        corners[3] = Vector2.Transform(Offset + new Vector2(-h.X, h.Y), m);
    }

    public bool Overlaps(BoxCollider other)
    {
        Span<Vector2> a = stackalloc Vector2[4];
        Span<Vector2> b = stackalloc Vector2[4];
        Corners(a);
        other.Corners(b);
        return ContactSystem.Overlap(a, b);
    }
}

/// <summary>
/// Marks an object as moving (the player dot, a flying dot): only pairs with at least
/// one moving side are tested, so thousands of still pieces cost little per frame.
/// </summary>
public sealed class MovingBody : Component { }

/// <summary>
/// The contact step: finds boxes that began or ended touching a moving body this frame
/// and tells the behaviours of both objects. A box that is deactivated, disabled or
/// destroyed ends its contacts at the next step; only a live side hears about it.
/// </summary>
public sealed class ContactSystem
{
    private readonly World _world;
    private readonly List<BoxCollider> _colliders = new();
    private readonly List<BoxCollider> _movers = new();
    // Room from the start for more contacts at once than a run ever has (a dot landing on the
    // bar meets five boxes in one step), so the step never grows them in the middle of a run.
    private const int ContactRoom = 64;
    private readonly HashSet<long> _touching = new(ContactRoom);
    private readonly List<(BoxCollider A, BoxCollider B)> _pairs = new(ContactRoom);
    private readonly List<(BoxCollider A, BoxCollider B)> _ended = new(ContactRoom);
    private readonly List<(BoxCollider A, BoxCollider B)> _begun = new(ContactRoom);
    private int _seq;
    // The boxes live at the last step (enabled, on objects active in their chain), as places in
    // the list of colliders, in its order, with their bounds: a track has hundreds of hidden pieces,
    // and only a switch, a move, an end or a new box changes which boxes these are.
    private int[] _live = new int[64];
    private Vector4[] _liveBounds = new Vector4[64];
    private int _liveCount;
    private bool _liveChanged = true;
    private bool _dirty;
    // An object was destroyed since the list was last swept: a flying dot changes parents at every
    // flight, and that alone leaves nothing to sweep (a gone box still in a contact is swept when it ends).
    private bool _gone;

    // Made once: a lambda that reads the pair list would be a new object every frame with an ending.
    private readonly Predicate<BoxCollider> _isGone;

    internal ContactSystem(World world)
    {
        _world = world;
        _isGone = c => c.GameObject.IsDestroyed && !IsInPair(c);
    }

    public int ColliderCount => _colliders.Count;
    public int TouchingCount => _pairs.Count;

    /// <summary>The boxes touching <paramref name="box"/> as of the last contact step.</summary>
    public void TouchingOf(BoxCollider box, List<BoxCollider> into)
    {
        into.Clear();
        foreach (var (a, b) in _pairs)
        {
            if (a == box) into.Add(b);
            else if (b == box) into.Add(a);
        }
    }

    /// <summary>
    /// Makes <paramref name="box"/> touch exactly <paramref name="others"/>, telling nobody: an
    /// object put back where it stood (a run taken up again at a checkpoint) goes on from the
    /// contacts it had there, so the next step reports what it would have reported then.
    /// </summary>
    public void SetTouching(BoxCollider box, IReadOnlyList<BoxCollider> others)
    {
        for (var i = _pairs.Count - 1; i >= 0; i--)
        {
            var (a, b) = _pairs[i];
            if (a != box && b != box) continue;
            _pairs.RemoveAt(i);
            _touching.Remove(Key(a, b));
        }
        foreach (var other in others)
        {
            if (other == box || other.GameObject.IsDestroyed || !other.Registered) continue;
            if (_touching.Add(Key(box, other))) _pairs.Add((box, other));
        }
    }

    internal void Register(BoxCollider c)
    {
        c.Seq = _seq++;
        c.Registered = true;
        _colliders.Add(c);
        // Grown as the track is built, never at a contact step in the middle of a run.
        if (_live.Length < _colliders.Count)
        {
            Array.Resize(ref _live, _colliders.Count * 2);
            Array.Resize(ref _liveBounds, _colliders.Count * 2);
        }
        _dirty = true;
        _liveChanged = true;
    }

    /// <summary>Something changed which objects there are or how they hang together.</summary>
    internal void MarkDirty()
    {
        _dirty = true;
        _liveChanged = true;
    }

    /// <summary>An object was destroyed: its boxes leave the list once no contact holds them.</summary>
    internal void MarkGone()
    {
        _gone = true;
        MarkDirty();
    }

    /// <summary>An object was switched on or off, or a box enabled or disabled: which boxes are live may differ.</summary>
    internal void MarkLiveChanged() => _liveChanged = true;

    private void RebuildMovers()
    {
        if (_gone) _colliders.RemoveAll(_isGone);
        _gone = false;
        _movers.Clear();
        foreach (var c in _colliders)
            if (IsMoving(c.GameObject)) _movers.Add(c);
        _dirty = false;
        _liveChanged = true;
    }

    private void FindLive()
    {
        _liveCount = 0;
        for (var i = 0; i < _colliders.Count; i++)
            if (_colliders[i].Live) _live[_liveCount++] = i;
        _liveChanged = false;
    }

    private bool IsInPair(BoxCollider c)
    {
        foreach (var p in _pairs)
            if (p.A == c || p.B == c) return true;
        return false;
    }

    private static bool IsMoving(GameObject o)
    {
        for (var g = o; g != null; g = g.Parent)
            if (g.HasMovingBody) return true;
        return false;
    }

    private static long Key(BoxCollider a, BoxCollider b)
    {
        var (lo, hi) = a.Seq < b.Seq ? (a.Seq, b.Seq) : (b.Seq, a.Seq);
        return ((long)lo << 32) | (uint)hi;
    }

    internal void Step()
    {
        if (_dirty) RebuildMovers();
        _ended.Clear();
        _begun.Clear();

        // Contacts that ended: apart now, or a side gone.
        for (var i = _pairs.Count - 1; i >= 0; i--)
        {
            var (a, b) = _pairs[i];
            if (!a.Live || !b.Live || !a.Overlaps(b))
            {
                _pairs.RemoveAt(i);
                _touching.Remove(Key(a, b));
                _ended.Add((a, b));
            }
        }
        _ended.Reverse();

        // Contacts that began, movers in creation order against every live box, in creation order.
        if (_movers.Count > 0)
        {
            if (_liveChanged) FindLive();
            for (var k = 0; k < _liveCount; k++) _liveBounds[k] = _colliders[_live[k]].WorldBounds;
            foreach (var m in _movers)
            {
                if (!m.Live) continue;
                var mb = m.WorldBounds;
                for (var k = 0; k < _liveCount; k++)
                {
                    var cb = _liveBounds[k];
                    if (cb.X > mb.Z || cb.Z < mb.X || cb.Y > mb.W || cb.W < mb.Y) continue;
                    var c = _colliders[_live[k]];
                    if (c == m || SameBody(m, c)) continue;
                    var key = Key(m, c);
                    if (_touching.Contains(key)) continue;
                    if (!m.Overlaps(c)) continue;
                    _touching.Add(key);
                    _pairs.Add((m, c));
                    _begun.Add((m, c));
                }
            }
        }

        foreach (var (a, b) in _ended) Tell(a, b, begin: false);
        foreach (var (a, b) in _begun) Tell(a, b, begin: true);

        if (_ended.Count > 0 && _colliders.RemoveAll(_isGone) > 0) _liveChanged = true;
    }

    private static bool SameBody(BoxCollider a, BoxCollider b) => a.GameObject == b.GameObject;

    internal static Vector4 Bounds(ReadOnlySpan<Vector2> c)
    {
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return new Vector4(min.X, min.Y, max.X, max.Y);
    }

    private void Tell(BoxCollider a, BoxCollider b, bool begin)
    {
        Notify(a.GameObject, b, begin);
        Notify(b.GameObject, a, begin);
    }

    private void Notify(GameObject target, BoxCollider other, bool begin)
    {
        if (!target.ActiveInHierarchy) return;
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { Enabled: true, Created: true } b) continue;
            try
            {
                if (begin) b.OnContactBegin(other);
                else b.OnContactEnd(other);
            }
            catch (Exception e) { _world.ReportFault(b, begin ? "contact begin" : "contact end", e); }
        }
    }

    /// <summary>Separating-axis test for two convex quads.</summary>
    internal static bool Overlap(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        return !Separated(a, b) && !Separated(b, a);
    }

    private static bool Separated(ReadOnlySpan<Vector2> poly, ReadOnlySpan<Vector2> other)
    {
        for (var i = 0; i < 2; i++) // a box has two distinct edge directions
        {
            var edge = poly[i + 1] - poly[i];
            var axis = new Vector2(-edge.Y, edge.X);
            if (axis == Vector2.Zero) continue;
            Project(poly, axis, out var minA, out var maxA);
            Project(other, axis, out var minB, out var maxB);
            if (maxA < minB || maxB < minA) return true;
        }
        return false;
    }

    private static void Project(ReadOnlySpan<Vector2> poly, Vector2 axis, out float min, out float max)
    {
        min = max = Vector2.Dot(poly[0], axis);
        for (var i = 1; i < poly.Length; i++)
        {
            var d = Vector2.Dot(poly[i], axis);
            if (d < min) min = d;
            if (d > max) max = d;
        }
    }
}
