using System.Numerics;

namespace Tapway.Engine;

/// <summary>
/// Position, rotation about z (degrees, counter-clockwise, never wrapped) and scale,
/// local to the parent. World values are cached and recomputed when something up the
/// chain changes, so static track pieces cost nothing per frame.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;

    private int _version;            // bumps on every local change
    private int _cachedOwnVersion = -1;
    private int _cachedParentStamp = -1;
    private int _stamp;              // bumps when the world values change
    private Matrix3x2 _world = Matrix3x2.Identity;
    private float _worldZ;
    private float _worldRotation;
    private Vector2 _worldScale = Vector2.One;

    public GameObject GameObject { get; }

    internal Transform(GameObject owner) { GameObject = owner; }

    internal Transform? ParentTransform => _parent;
    public Transform? Parent => _parent;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; _version++; }
    }

    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; _version++; }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; _version++; }
    }

    /// <summary>Uniform scale shortcut; reads the x scale.</summary>
    public float Scale
    {
        get => _localScale.X;
        set => LocalScale = new Vector3(value, value, value);
    }

    public Vector3 Position
    {
        get { Refresh(); return new Vector3(_world.Translation, _worldZ); }
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            _parent.Refresh();
            Matrix3x2.Invert(_parent._world, out var inv);
            var local = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(local, value.Z - _parent._worldZ);
        }
    }

    public float Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = _parent == null ? value : value - _parent.Rotation;
    }

    /// <summary>The product of the scales down the chain (x and y).</summary>
    public Vector2 LossyScale
    {
        get { Refresh(); return _worldScale; }
    }

    public Matrix3x2 WorldMatrix
    {
        get { Refresh(); return _world; }
    }

    /// <summary>The object's own up axis in world space (heading 0 is up the screen).</summary>
    public Vector2 Up
    {
        get
        {
            var r = Rotation * MathF.PI / 180f;
            return new Vector2(-MathF.Sin(r), MathF.Cos(r));
        }
    }

    public Vector2 Right
    {
        get
        {
            var r = Rotation * MathF.PI / 180f;
            return new Vector2(MathF.Cos(r), MathF.Sin(r));
        }
    }

    /// <summary>Moves along the object's own axes (rotation applied, scale not).</summary>
    public void Translate(Vector2 delta)
    {
        var world = Right * delta.X + Up * delta.Y;
        var p = Position;
        Position = new Vector3(p.X + world.X, p.Y + world.Y, p.Z);
    }

    /// <summary>Moves in world axes.</summary>
    public void TranslateWorld(Vector2 delta)
    {
        var p = Position;
        Position = new Vector3(p.X + delta.X, p.Y + delta.Y, p.Z);
    }

    public int ChildCount => GameObject.ChildList.Count;
    public Transform GetChild(int index) => GameObject.ChildList[index].Transform;

    private int _childrenToCome;

    /// <summary>
    /// Keeps room for one more child that arrives later (a dot that flies under this object in
    /// the middle of a run), however many children come before it, so its arrival never grows
    /// the list of children then.
    /// </summary>
    public void ExpectChild()
    {
        _childrenToCome++;
        GameObject.ChildList.EnsureCapacity(GameObject.ChildList.Count + _childrenToCome);
    }

    /// <summary>Moves this object under a new parent; keeps the world placement when asked.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"{GameObject.Name} cannot be its own ancestor");

        Vector3 worldPos = default;
        float worldRot = 0;
        Vector2 worldScale = default;
        if (keepWorld) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }

        _parent?.GameObject.RemoveChild(GameObject);
        _parent = parent;
        if (parent != null)
        {
            var siblings = parent.GameObject.ChildList;
            if (parent._childrenToCome > 0) siblings.EnsureCapacity(siblings.Count + 1 + parent._childrenToCome);
            siblings.Add(GameObject);
        }
        GameObject.RefreshActiveInChain();
        GameObject.World.OnReparented();
        _cachedParentStamp = -1;
        _version++;

        if (keepWorld)
        {
            var ps = parent?.LossyScale ?? Vector2.One;
            Position = worldPos;
            Rotation = worldRot;
            LocalScale = new Vector3(
                ps.X == 0 ? 0 : worldScale.X / ps.X,
                ps.Y == 0 ? 0 : worldScale.Y / ps.Y,
                _localScale.Z);
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    private void Refresh()
    {
        int parentStamp = 0;
        if (_parent != null)
        {
            _parent.Refresh();
            parentStamp = _parent._stamp;
        }
        if (_cachedOwnVersion == _version && _cachedParentStamp == parentStamp) return;

        var rad = _localRotation * MathF.PI / 180f;
        var local = Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
                    * Matrix3x2.CreateRotation(rad)
                    * Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);
        if (_parent != null)
        {
            _world = local * _parent._world;
            _worldZ = _parent._worldZ + _localPosition.Z;
            _worldRotation = _parent._worldRotation + _localRotation;
            _worldScale = _parent._worldScale * new Vector2(_localScale.X, _localScale.Y);
        }
        else
        {
            _world = local;
            _worldZ = _localPosition.Z;
            _worldRotation = _localRotation;
            _worldScale = new Vector2(_localScale.X, _localScale.Y);
        }
        _cachedOwnVersion = _version;
        _cachedParentStamp = parentStamp;
        _stamp++;
    }

    /// <summary>A number that changes whenever the world placement may have changed.</summary>
    internal int Stamp { get { Refresh(); return _stamp; } }
}
