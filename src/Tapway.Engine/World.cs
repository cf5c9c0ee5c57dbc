using Tapway.Engine.Audio;
using Tapway.Engine.Effects;
using Tapway.Engine.Storage;
using Tapway.Engine.Ui;

namespace Tapway.Engine;

/// <summary>What a world is given by its host.</summary>
public sealed class WorldOptions
{
    public ILog? Log;
    public IKeyValueStore? Store;
    public ILinkOpener? Links;
    public int? RandomSeed;
    public string? AssetsRoot;
    /// <summary>Where work kept between launches (rendered songs) goes; none: nothing is kept.</summary>
    public string? CacheDir;
    /// <summary>The player's own folder (progress, imported songs); none: nothing of the player's is kept beside the store.</summary>
    public string? DataDir;
}

/// <summary>
/// The running game: its objects, scenes, clock, input and services, and the frame loop.
/// One frame, in this order:
/// <list type="number">
/// <item>input is sampled (by the host, before <see cref="RunFrame"/>);</item>
/// <item>the contact step reports ended, then begun contacts (not while paused, see <see cref="IsPaused"/>);</item>
/// <item>the pointer step: buttons and scroll areas take presses, drags and the wheel, and clicks fire (<see cref="UiSystem"/>);</item>
/// <item>first-frame handlers of objects that have not had one, then per-frame handlers in creation order;</item>
/// <item>routines waiting a frame or some seconds resume;</item>
/// <item>delayed calls that are due run;</item>
/// <item>particle effects and trails advance (<see cref="EffectRenderer"/>);</item>
/// <item>the frame is drawn (<see cref="Draw"/>);</item>
/// <item>routines waiting for the end of the frame resume;</item>
/// <item>destroyed objects are removed.</item>
/// </list>
/// A scene load asked for during a frame takes effect after it, before the next one (asked
/// between frames, at once): the old scene's objects go with their routines and delayed
/// calls, the new scene is built, then every new object's creation handler runs, then every
/// first-frame handler, and only then frames begin. Kept objects and their routines and
/// calls carry on. Delays and seconds waits are due on the first frame whose time reaches them.
/// </summary>
public sealed class World
{
    private readonly Dictionary<string, Action<World>> _scenes = new(StringComparer.Ordinal);
    private readonly List<GameObject> _objects = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _pendingCreate = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<string> _notices = new();
    private int _nextId = 1;
    private int _buildDepth;
    private int _behaviourOrder;
    private int _rendererSeq;
    private bool _anyDestroyed;
    private string? _pendingScene;
    private bool _loading;
    private bool _flushing;
    private readonly List<Behaviour> _pendingStart = new();
    // Something may have made a waiting first-frame handler due: one was added, an object was
    // switched on or moved, or one waits only for its behaviour to be enabled or the pause to end.
    // A track waits with hundreds of hidden pieces, and looking them all over every frame added up.
    private bool _startsToCheck;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new MemoryLog();
        Store = options.Store ?? new MemoryStore();
        Links = options.Links ?? new RecordingLinkOpener();
        Random = new RandomSource(options.RandomSeed);
        Resources = new Resources(options.AssetsRoot ?? Engine.Resources.LocateRoot());
        CacheDirectory = options.CacheDir ?? NonEmpty(Environment.GetEnvironmentVariable(Storage.DataDirectory.CacheVariable));
        DataDirectory = options.DataDir;
        Scheduler = new Scheduler(this);
        Contacts = new ContactSystem(this);
        Ui = new UiSystem(this);
        _effects = new EffectSystem(Clock);
        Audio = new Mixer(Log);
        RunClock = new RunClock(this);
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    public ILog Log { get; }
    public IKeyValueStore Store { get; }
    public ILinkOpener Links { get; }
    public RandomSource Random { get; }
    public Resources Resources { get; }
    /// <summary>Where work kept between launches goes (rendered songs); null when nothing is kept.</summary>
    public string? CacheDirectory { get; }

    /// <summary>The player's data folder (imported songs live under it), or null when the launch has none.</summary>
    public string? DataDirectory { get; }
    public FrameClock Clock { get; } = new();
    public InputState Input { get; } = new();
    public SpriteLibrary Sprites { get; } = new();
    public Scheduler Scheduler { get; }
    public ContactSystem Contacts { get; }
    /// <summary>Buttons and scroll areas: who the pointer presses, drags and clicks.</summary>
    public UiSystem Ui { get; }
    private readonly EffectSystem _effects;
    /// <summary>The sound mix: every <see cref="AudioSource"/> plays through it.</summary>
    public Mixer Audio { get; }

    /// <summary>The song as the clock of a run (see <see cref="Engine.RunClock"/>).</summary>
    public RunClock RunClock { get; }

    /// <summary>Called at the drawing step of every frame; the window host draws here.</summary>
    public Action<World>? Draw;

    public string? SceneName { get; private set; }
    public bool IsLoadPending => _pendingScene != null;
    public IReadOnlyList<GameObject> Objects => _objects;
    public int LiveObjectCount => _objects.Count(o => !o.IsDestroyed);

    /// <summary>Every renderer, in creation order (the host sorts by order).</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>One-line messages for the player (for example about saved progress); the host shows them.</summary>
    public IReadOnlyList<string> Notices => _notices;

    public void Notify(string message)
    {
        Log.Warn(message);
        _notices.Add(message);
    }

    /// <summary>The game asked to end (the menu's Quit); the window host closes after this frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    // ---- pause ----

    private bool _resumePending;
    private long _pausedFrames;

    /// <summary>
    /// The world is paused: only objects marked <see cref="GameObject.RunsWhilePaused"/> (and
    /// their children) get frames, routines, delayed calls, clicks and effects; the contact step
    /// rests. Everything held picks up where it stopped, its timers shifted by the paused time.
    /// The frame counter goes on, so scripted input and the host's pacing are unchanged.
    /// </summary>
    public bool IsPaused { get; private set; }

    /// <summary>Pauses at once: handlers later in this very frame are already held.</summary>
    public void Pause()
    {
        _resumePending = false;
        if (IsPaused) return;
        IsPaused = true;
        _pausedFrames = 0;
    }

    /// <summary>Ends the pause after this frame (at once between frames), so the input that resumed is read by nobody else.</summary>
    public void Resume()
    {
        if (!IsPaused) return;
        if (Clock.InFrame) _resumePending = true;
        else ApplyResume();
    }

    private void ApplyResume()
    {
        _resumePending = false;
        if (!IsPaused) return;
        var seconds = _pausedFrames / (double)FrameClock.FramesPerSecond;
        Scheduler.Shift(seconds, _pausedFrames);
        _effects.Shift(seconds, _pausedFrames);
        IsPaused = false;
    }

    // ---- scenes ----

    public void RegisterScene(string name, Action<World> build) => _scenes[name] = build;
    public bool HasScene(string name) => _scenes.ContainsKey(name);

    /// <summary>Asks for a scene; it is loaded between this frame and the next.</summary>
    public void LoadScene(string name)
    {
        if (!_scenes.ContainsKey(name))
        {
            Log.Error($"scene {name} does not exist");
            return;
        }
        _pendingScene = name;
        if (!Clock.InFrame && !_loading) ApplyPendingLoads();
    }

    private void ApplyPendingLoads()
    {
        _loading = true;
        try
        {
            while (_pendingScene != null) ApplyLoad();
        }
        finally { _loading = false; }
    }

    private void ApplyLoad()
    {
        var name = _pendingScene!;
        _pendingScene = null;
        ApplyResume(); // a new scene never starts paused; kept objects go on where they stopped

        // Index loop: a destroy handler may create objects, and those go with the old scene too.
        for (var i = 0; i < _objects.Count; i++)
            if (_objects[i].Parent == null && !_objects[i].IsKept) Destroy(_objects[i]);
        RemoveDestroyed();

        // A run's clock ends with its scene.
        RunClock.Release();
        SceneName = name;
        _buildDepth++;
        try { _scenes[name](this); }
        catch (Exception e)
        {
            Log.Error($"scene {name} could not be built: {e}");
        }
        finally { _buildDepth--; }
        FlushCreation();
        RunFirstFrameHandlers();
        Log.Info($"scene {name} opened");
    }

    /// <summary>Builds a registered template ("Map/3") and returns its root, or null if there is none.</summary>
    public GameObject? Spawn(string templatePath)
    {
        var t = Resources.Template(templatePath);
        if (t == null)
        {
            Log.Error($"template {templatePath} does not exist");
            return null;
        }
        return Spawn(t);
    }

    /// <summary>Builds a fresh object tree from a template; creation handlers run once it is wired.</summary>
    public GameObject Spawn(Func<World, GameObject> template)
    {
        _buildDepth++;
        GameObject root;
        try { root = template(this); }
        finally { _buildDepth--; }
        if (_buildDepth == 0) FlushCreation();
        return root;
    }

    // ---- objects ----

    public GameObject Create(string name, GameObject? parent = null)
    {
        var o = new GameObject(this, name, _nextId++);
        _objects.Add(o);
        if (parent != null) o.Transform.SetParent(parent.Transform, keepWorld: false);
        return o;
    }

    /// <summary>Marks a root object to survive scene loads.</summary>
    public void Keep(GameObject o)
    {
        if (o.Parent != null) o.Transform.SetParent(null);
        o.IsKept = true;
    }

    public void Destroy(GameObject? o)
    {
        if (o == null || o.IsDestroyed) return;
        MarkDestroyed(o);
        _anyDestroyed = true;
        Contacts.MarkGone();
    }

    private void MarkDestroyed(GameObject o)
    {
        o.IsDestroyed = true;
        foreach (var child in o.ChildList) MarkDestroyed(child);
        foreach (var c in o.Components)
        {
            if (c is Behaviour { Created: true, DestroyNotified: false } b)
            {
                b.DestroyNotified = true;
                try { b.OnDestroyed(); }
                catch (Exception e) { ReportFault(b, "destroy", e); }
            }
        }
    }

    public GameObject? Find(string name)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    internal void OnComponentAdded(Component c)
    {
        switch (c)
        {
            case Behaviour b:
                b.Order = _behaviourOrder++;
                _behaviours.Add(b);
                _pendingCreate.Add(b);
                if (_buildDepth == 0) FlushCreation();
                break;
            case Renderer r:
                r.Seq = _rendererSeq++;
                _renderers.Add(r);
                if (r is EffectRenderer effect) _effects.Register(effect);
                break;
            case Button or ScrollArea:
                Ui.Register(c);
                break;
            case BoxCollider box:
                Contacts.Register(box);
                break;
            case MovingBody:
                c.GameObject.HasMovingBody = true;
                Contacts.MarkDirty();
                break;
        }
    }

    internal void OnActivated()
    {
        _startsToCheck = true;
        // Which boxes move is a matter of bodies and parents, not of who is active: the
        // contact step's list of movers stays as it is (a run shows a piece every few frames).
        if (_buildDepth == 0) FlushCreation();
    }

    internal void OnReparented()
    {
        _startsToCheck = true;
        Contacts.MarkDirty();
    }

    /// <summary>Runs creation handlers of behaviours whose objects are active, in the order they were added.</summary>
    private void FlushCreation()
    {
        if (_flushing) return; // the running flush reaches what a creation handler adds
        _flushing = true;
        try { FlushCreationNow(); }
        finally { _flushing = false; }
    }

    private void FlushCreationNow()
    {
        for (var i = 0; i < _pendingCreate.Count; i++)
        {
            var b = _pendingCreate[i];
            if (b.GameObject.IsDestroyed) { _pendingCreate.RemoveAt(i--); continue; }
            if (!b.GameObject.ActiveInHierarchy) continue;
            _pendingCreate.RemoveAt(i--);
            b.Created = true;
            _pendingStart.Add(b);
            _startsToCheck = true;
            try { b.OnCreate(); }
            catch (Exception e) { ReportFault(b, "create", e); }
        }
    }

    private void RunFirstFrameHandlers()
    {
        if (!_startsToCheck) return;
        _startsToCheck = false; // a handler below that switches an object on sets it again
        var waitingOnFlags = false;
        // Index loop: a first-frame handler may create objects, which get theirs too.
        // Behaviours that are disabled or inactive keep waiting for theirs.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (b.GameObject.IsDestroyed) { _pendingStart.RemoveAt(i--); continue; }
            if (!b.GameObject.ActiveInHierarchy) continue; // switching it on tells the world
            if (!b.Enabled || b.GameObject.IsHeld)
            {
                // Enabled and the objects' pause flags are plain fields nobody reports: looked at every frame.
                waitingOnFlags = true;
                continue;
            }
            _pendingStart.RemoveAt(i--);
            b.Started = true;
            try { b.OnFirstFrame(); }
            catch (Exception e) { ReportFault(b, "first frame", e); }
        }
        if (waitingOnFlags) _startsToCheck = true;
    }

    // ---- the frame ----

    /// <summary>Runs one frame with the input the host has already sampled.</summary>
    public void RunFrame()
    {
        Clock.BeginFrame();
        Input.BeginFrame(Clock.Time);
        RunClock.BeginFrame();

        if (!IsPaused) Contacts.Step();
        Ui.Step();

        RunFirstFrameHandlers();
        var count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (!b.Started || !b.Enabled || b.GameObject.IsDestroyed || !b.GameObject.ActiveInHierarchy) continue;
            if (IsPaused && b.GameObject.IsHeld) continue;
            try { b.OnFrame(); }
            catch (Exception e) { ReportFault(b, "frame", e); }
        }

        if (IsPaused) _pausedFrames++;
        Scheduler.ResumeFrameRoutines();
        Scheduler.RunDueCalls();
        _effects.Advance();
        Store.Tick();

        try { Draw?.Invoke(this); }
        catch (Exception e) { Log.Error($"drawing failed: {e}"); }
        Audio.EndFrame();

        Clock.MarkEndOfFrame();
        Scheduler.ResumeEndOfFrameRoutines();

        if (_anyDestroyed) RemoveDestroyed();
        Clock.EndFrame();
        if (_resumePending) ApplyResume();

        if (_pendingScene != null) ApplyPendingLoads();
    }

    private void RemoveDestroyed()
    {
        _anyDestroyed = false;
        Scheduler.Sweep();
        _objects.RemoveAll(o => o.IsDestroyed);
        _behaviours.RemoveAll(b => b.GameObject.IsDestroyed);
        _pendingCreate.RemoveAll(b => b.GameObject.IsDestroyed);
        _pendingStart.RemoveAll(b => b.GameObject.IsDestroyed);
        // Pruned with the objects, not when the host reads the list: a headless world never
        // reads it, and would keep every scene's renderers, and their objects, for good.
        _renderers.RemoveAll(r => r.GameObject.IsDestroyed);
        _effects.Sweep();
        Ui.Sweep();
        foreach (var o in _objects)
            o.ChildList.RemoveAll(c => c.IsDestroyed);
    }

    /// <summary>
    /// Ends the world: every object goes, kept ones too, so references held in static
    /// fields read as absent afterwards. The store is the host's to close.
    /// </summary>
    public void Shutdown()
    {
        for (var i = 0; i < _objects.Count; i++)
            if (_objects[i].Parent == null) Destroy(_objects[i]);
        RemoveDestroyed();
        _pendingScene = null;
        Audio.StopAll();
    }

    /// <summary>
    /// A behaviour threw: the frame goes on without it, and the log says where.
    /// A game that keeps running beats one that closes on a player.
    /// </summary>
    internal void ReportFault(Behaviour b, string where, Exception e)
    {
        Log.Error($"{b.GetType().Name} on {b.GameObject.Name} failed in {where}: {e}");
        FaultCount++;
    }

    /// <summary>How many handler exceptions were caught (tests expect 0).</summary>
    public int FaultCount { get; private set; }
}
