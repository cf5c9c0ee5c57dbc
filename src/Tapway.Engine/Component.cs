using System.Collections;

namespace Tapway.Engine;

/// <summary>Anything attached to an object: data for drawing and contacts, or a behaviour.</summary>
public abstract class Component
{
    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;

    internal void Attach(GameObject owner) => GameObject = owner;
}

/// <summary>
/// Game logic on an object. The engine calls, in this order over an object's life:
/// <see cref="OnCreate"/> once when the object first becomes active (after its scene or
/// template is built and wired), <see cref="OnFirstFrame"/> once before its first
/// per-frame call, <see cref="OnFrame"/> every frame while active, the contact handlers
/// during the contact step, and <see cref="OnDestroyed"/> when it goes.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Created;
    internal bool Started;
    internal bool DestroyNotified;
    internal int Order;

    /// <summary>A disabled behaviour keeps its state but gets no per-frame or contact calls.</summary>
    public bool Enabled = true;

    public virtual void OnCreate() { }
    public virtual void OnFirstFrame() { }
    public virtual void OnFrame() { }
    public virtual void OnContactBegin(BoxCollider other) { }
    public virtual void OnContactEnd(BoxCollider other) { }
    public virtual void OnDestroyed() { }

    // Shortcuts to the world's services, so behaviours read like the game's rules.
    protected FrameClock Time => World.Clock;
    protected InputState Input => World.Input;
    protected ILog Log => World.Log;
    protected RandomSource Random => World.Random;

    /// <summary>Calls the named parameterless method of this behaviour after a delay.</summary>
    public void CallLater(string method, float seconds) => World.Scheduler.Schedule(this, method, seconds, -1);

    /// <summary>Calls the named method after a delay, then again every interval.</summary>
    public void CallRepeating(string method, float seconds, float interval) =>
        World.Scheduler.Schedule(this, method, seconds, interval);

    /// <summary>
    /// Looks up the named method for <see cref="CallLater"/> now: the first lookup of a class's method
    /// in a process makes its delegate, so done at a scene's load its first call deep in a run makes nothing.
    /// </summary>
    public void PrepareCall(string method) => World.Scheduler.Prepare(this, method);

    public void CancelCalls(string method) => World.Scheduler.Cancel(this, method);
    public void CancelCalls() => World.Scheduler.Cancel(this, null);
    public bool IsCallPending(string method) => World.Scheduler.IsPending(this, method);

    /// <summary>Starts a routine; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator steps) => World.Scheduler.Start(this, steps);
    public void StopRoutine(Routine routine) => World.Scheduler.Stop(routine);

    /// <summary>
    /// One step of an animation: after <paramref name="seconds"/> of game time, <paramref name="step"/>
    /// runs in the routine phase, as a routine that waits once and then does its work. With the step
    /// kept in a field it starts without allocating; a step that wants another starts it again.
    /// </summary>
    public Routine StartStep(float seconds, Action step) => World.Scheduler.StartStep(this, seconds, step);
    public void StopAllRoutines() => World.Scheduler.StopAll(this);

    public void Destroy(GameObject target) => World.Destroy(target);
}
