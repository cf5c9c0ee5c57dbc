namespace Tapway.Engine;

/// <summary>
/// One object of a scene: a name, a tag, an active flag, a place in the hierarchy,
/// a transform and its components.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new(4);
    internal readonly List<GameObject> ChildList = new(0);
    private bool _activeSelf = true;
    // Whether this object and every ancestor are active, as of the world's hierarchy version in the stamp.
    private bool _chainActive;
    private long _chainStamp = -1;

    public string Name;
    public string Tag;
    public World World { get; }
    public Transform Transform { get; }
    public int Id { get; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>Survives scene loads (set through <see cref="World.Keep"/>).</summary>
    public bool IsKept { get; internal set; }
    /// <summary>Goes on while the world is paused (a pause panel); its children too.</summary>
    public bool RunsWhilePaused;

    internal GameObject(World world, string name, int id)
    {
        World = world;
        Name = name;
        Tag = "Untagged";
        Id = id;
        Transform = new Transform(this);
    }

    public IReadOnlyList<Component> Components => _components;
    public GameObject? Parent => Transform.ParentTransform?.GameObject;
    public IReadOnlyList<GameObject> Children => ChildList;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Stopped by the world's pause: the world is paused and neither this object nor an ancestor runs through it.</summary>
    public bool IsHeld
    {
        get
        {
            if (!World.IsPaused) return false;
            for (var o = this; o != null; o = o.Parent)
                if (o.RunsWhilePaused) return false;
            return true;
        }
    }

    /// <summary>Active itself and every ancestor active: only then it runs, collides and draws.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            // Asked for every behaviour, collider and renderer every frame, while the chain of
            // parents changes only when an object is switched or moved: the walk up is kept
            // until the world's hierarchy changes.
            if (_chainStamp != World.HierarchyVersion)
            {
                var active = true;
                for (var o = this; o != null; o = o.Parent)
                    if (!o._activeSelf) { active = false; break; }
                _chainActive = active;
                _chainStamp = World.HierarchyVersion;
            }
            return _chainActive && !IsDestroyed;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        World.HierarchyVersion++;
        if (active) World.OnActivated();
        else World.Scheduler.StopUnder(this);
    }

    public T Add<T>() where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        _components.Add(c);
        World.OnComponentAdded(c);
        return c;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public T? GetInChildren<T>() where T : class
    {
        var own = Get<T>();
        if (own != null) return own;
        foreach (var child in ChildList)
        {
            var found = child.GetInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public GameObject? FindChild(string name)
    {
        foreach (var child in ChildList)
            if (child.Name == name) return child;
        return null;
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public override string ToString() => Name;
}

/// <summary>The absence test: false for a missing reference and for a destroyed object.</summary>
public static class Obj
{
    public static bool Alive(GameObject? o) => o is { IsDestroyed: false };
    public static bool Alive(Component? c) => c is { GameObject.IsDestroyed: false };
}
