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
    // Active itself and every ancestor active, kept up to date whenever a flag or a parent
    // changes: every frame asks it of every object, and a walk up the chain each time added up.
    private bool _activeInChain = true;
    /// <summary>Carries a <see cref="MovingBody"/>: the contact step tests its boxes (and its children's) against the rest.</summary>
    internal bool HasMovingBody;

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
    public bool ActiveInHierarchy => _activeInChain && !IsDestroyed;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActiveInChain();
        World.Contacts.MarkLiveChanged();
        if (active) World.OnActivated();
        else World.Scheduler.StopUnder(this);
    }

    /// <summary>
    /// Takes a child out of the list by reference: the list's own Remove makes the class's default
    /// comparer the first time, and the first flight of a run is where that happened.
    /// </summary>
    internal void RemoveChild(GameObject child)
    {
        for (var i = 0; i < ChildList.Count; i++)
            if (ReferenceEquals(ChildList[i], child))
            {
                ChildList.RemoveAt(i);
                return;
            }
    }

    /// <summary>Takes the chain's active state from the parent again, down through the children it changes.</summary>
    internal void RefreshActiveInChain()
    {
        var parent = Transform.ParentTransform?.GameObject;
        var now = _activeSelf && (parent == null || parent._activeInChain);
        if (now == _activeInChain) return;
        _activeInChain = now;
        foreach (var child in ChildList) child.RefreshActiveInChain();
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
