using System.Collections;
using System.Numerics;

namespace Tapway.Engine.Tests;

/// <summary>A world in a headless host with a shared trace, for tests that play frames.</summary>
public sealed class TestWorld
{
    public MemoryLog Log { get; } = new();
    public World World { get; }
    public HeadlessHost Host { get; }
    public List<string> Trace { get; } = new();

    public TestWorld(string? assetsRoot = null)
    {
        World = new World(new WorldOptions { Log = Log, RandomSeed = 7, AssetsRoot = assetsRoot ?? Path.GetTempPath() });
        Host = new HeadlessHost(World);
    }

    public long Frame => World.Clock.Frame;

    /// <summary>Builds objects as a template would, so hooks are set before any handler runs.</summary>
    public GameObject Build(Func<World, GameObject> template) => World.Spawn(template);

    /// <summary>A root object with one probe, wired before its creation handler runs.</summary>
    public Probe Probe(string name, Action<Probe>? wire = null, Vector3 position = default)
    {
        Probe? probe = null;
        Build(w =>
        {
            var o = w.Create(name);
            o.Transform.Position = position;
            probe = o.Add<Probe>();
            probe.Trace = Trace;
            wire?.Invoke(probe);
            return o;
        });
        return probe!;
    }

    /// <summary>A box collider object; moving ones carry a <see cref="MovingBody"/>.</summary>
    public Probe Box(string name, Vector2 position, bool moving = false, float rotation = 0, float scale = 1,
        Vector2? size = null)
    {
        return Probe(name, p =>
        {
            var o = p.GameObject;
            o.Transform.LocalRotation = rotation;
            o.Transform.Scale = scale;
            var box = o.Add<BoxCollider>();
            box.Size = size ?? Vector2.One;
            if (moving) o.Add<MovingBody>();
        }, new Vector3(position, 0));
    }
}

/// <summary>
/// A behaviour whose handlers are hooks a test sets, with named methods for delayed calls.
/// Every handler also counts its calls and the frames they came on.
/// </summary>
public sealed class Probe : Behaviour
{
    public List<string>? Trace;
    public Action? Creating, FirstFrame, Frame, Destroyed, Pinged;
    public Action<BoxCollider>? Began, Ended;

    public readonly List<long> PingFrames = new();
    public readonly List<long> PongFrames = new();
    public readonly List<string> ContactsBegun = new();
    public readonly List<string> ContactsEnded = new();
    public int FrameCalls;

    public long Now => World.Clock.Frame;
    public void Note(string what) => Trace?.Add(what);

    public override void OnCreate() => Creating?.Invoke();
    public override void OnFirstFrame() => FirstFrame?.Invoke();
    public override void OnFrame()
    {
        FrameCalls++;
        Frame?.Invoke();
    }
    public override void OnDestroyed() => Destroyed?.Invoke();

    public override void OnContactBegin(BoxCollider other)
    {
        ContactsBegun.Add(other.GameObject.Name);
        Began?.Invoke(other);
    }

    public override void OnContactEnd(BoxCollider other)
    {
        ContactsEnded.Add(other.GameObject.Name);
        Ended?.Invoke(other);
    }

    // Targets for calls by name.
    public void Ping()
    {
        PingFrames.Add(Now);
        Note("call " + nameof(Ping));
        Pinged?.Invoke();
    }

    public void Pong() => PongFrames.Add(Now);

    /// <summary>A routine that notes each step with the frame it ran on, then waits as told.</summary>
    public IEnumerator Steps(string name, params object?[] waits)
    {
        foreach (var wait in waits)
        {
            Note($"{name} f{Now}");
            yield return wait;
        }
        Note($"{name} f{Now}");
    }
}
