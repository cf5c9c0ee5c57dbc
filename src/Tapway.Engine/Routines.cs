using System.Collections;
using System.Reflection;

namespace Tapway.Engine;

/// <summary>A delayed call or a one-step routine noted by <see cref="Scheduler.Capture"/>, with the seconds it had left.</summary>
public readonly record struct PendingWork(Behaviour Owner, string? Name, Action<Behaviour>? Call, Action? Step, double Left, float Interval);

/// <summary>What a routine waits for when it yields.</summary>
public sealed class Wait
{
    internal enum Kind { NextFrame, EndOfFrame, Seconds }

    internal readonly Kind What;
    internal readonly float Duration;

    private Wait(Kind what, float duration) { What = what; Duration = duration; }

    /// <summary>Resume in the next frame's routine step (yielding null means the same).</summary>
    public static readonly Wait NextFrame = new(Kind.NextFrame, 0);
    /// <summary>Resume after the current frame has been drawn.</summary>
    public static readonly Wait EndOfFrame = new(Kind.EndOfFrame, 0);
    /// <summary>Resume once this many seconds of game time have passed.</summary>
    public static Wait Seconds(float seconds)
    {
        // A game waits the same few lengths over and over (a frame, half a frame, a second):
        // each is made once, so a routine's wait costs no allocation.
        lock (Known)
        {
            if (Known.TryGetValue(seconds, out var known)) return known;
            var wait = new Wait(Kind.Seconds, seconds);
            if (Known.Count < 256) Known[seconds] = wait;
            return wait;
        }
    }

    private static readonly Dictionary<float, Wait> Known = new();
}

/// <summary>A running routine, as <see cref="Component.StartRoutine"/> hands it out; stop it with <see cref="Component.StopRoutine"/>.</summary>
public readonly struct Routine
{
    internal readonly RoutineState? State;
    internal readonly int Generation;

    internal Routine(RoutineState state)
    {
        State = state;
        Generation = state.Generation;
    }

    public bool IsRunning => State != null && State.Generation == Generation && !State.Done;
}

/// <summary>
/// What the scheduler keeps of a routine. Kept for reuse once the routine is over, so starting
/// one costs nothing; a <see cref="Routine"/> handed out earlier knows it by its generation.
/// </summary>
internal sealed class RoutineState
{
    internal Behaviour Owner = null!;
    internal IEnumerator? Steps;
    internal Action? Step;
    internal Wait.Kind Waiting;
    internal long ReadyFrame;
    internal double ReadyTime;
    internal bool Done;
    internal int Generation;
}

/// <summary>
/// Delayed calls by method name and per-frame routines. Both end with their object.
/// Routines also stop when their object is deactivated; delayed calls keep their time
/// and still run while the object is inactive, as long as it lives.
/// </summary>
public sealed class Scheduler
{
    private struct Call
    {
        public Behaviour Owner;
        public string Name;
        public Action<Behaviour> Action;
        public double Due;
        public float Interval; // < 0: single
        public long Seq;
        public bool Cancelled;
    }

    private readonly World _world;
    // Room for a busy scene from the start, so the lists never grow in the middle of a run.
    private readonly List<Call> _calls = new(256);
    private readonly List<RoutineState> _routines = new(256);
    private readonly Stack<RoutineState> _spare = new(SpareRoutines);
    private long _seq;
    // Delays arrive as floats: 0.1f is a hair over 0.1 s and would otherwise cost a whole
    // frame. A tenth of a millisecond is far above float rounding and far below a frame.
    private const double DueTolerance = 1e-4;
    private static readonly Dictionary<(Type, string), Action<Behaviour>?> MethodCache = new();

    internal Scheduler(World world)
    {
        _world = world;
        // A run's jumps and shrinking dots start their steps deep in the run: kept ready here,
        // so the first run in a world takes them from the spares as every later one does.
        for (var i = 0; i < SpareRoutines; i++) _spare.Push(new RoutineState());
    }

    private const int SpareRoutines = 64;

    public int PendingCallCount => _calls.Count(c => !c.Cancelled);
    public int RunningRoutineCount => _routines.Count(r => !r.Done);

    internal void Prepare(Behaviour owner, string method)
    {
        if (Resolve(owner.GetType(), method) == null) _world.Log.Error($"{owner.GetType().Name} has no method {method} to call later");
    }

    internal void Schedule(Behaviour owner, string method, float seconds, float interval)
    {
        var action = Resolve(owner.GetType(), method);
        if (action == null)
        {
            _world.Log.Error($"{owner.GetType().Name} has no method {method} to call later");
            return;
        }
        _calls.Add(new Call
        {
            Owner = owner,
            Name = method,
            Action = action,
            Due = _world.Clock.Time + Math.Max(0, seconds),
            Interval = interval,
            Seq = _seq++,
        });
    }

    /// <summary>
    /// A method by name as one delegate for every object of its class (the object is passed in),
    /// made the first time the class asks for it: a delayed call then costs no allocation.
    /// </summary>
    private static Action<Behaviour>? Resolve(Type type, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out var known)) return known;
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
                binder: null, types: Type.EmptyTypes, modifiers: null);
            var action = m == null || m.ReturnType != typeof(void) ? null
                : (Action<Behaviour>)typeof(Scheduler).GetMethod(nameof(OpenCall), BindingFlags.Static | BindingFlags.NonPublic)!
                    .MakeGenericMethod(m.DeclaringType!).Invoke(null, [m])!;
            MethodCache[(type, name)] = action;
            return action;
        }
    }

    private static Action<Behaviour> OpenCall<T>(MethodInfo method) where T : Behaviour
    {
        var call = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), method);
        return owner => call((T)owner);
    }

    internal void Cancel(Behaviour owner, string? method)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_calls);
        for (var i = 0; i < span.Length; i++)
            if (span[i].Owner == owner && (method == null || span[i].Name == method))
                span[i].Cancelled = true;
    }

    internal bool IsPending(Behaviour owner, string method)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && c.Owner == owner && c.Name == method) return true;
        return false;
    }

    /// <summary>Runs the calls that are due, earliest first; a repeating call runs at most once a frame.</summary>
    internal void RunDueCalls()
    {
        var now = _world.Clock.Time + DueTolerance;
        while (true)
        {
            var best = -1;
            for (var i = 0; i < _calls.Count; i++)
            {
                var c = _calls[i];
                if (c.Cancelled || c.Due > now || c.Owner.GameObject.IsHeld) continue;
                if (best < 0 || c.Due < _calls[best].Due || (c.Due == _calls[best].Due && c.Seq < _calls[best].Seq))
                    best = i;
            }
            if (best < 0) break;

            var call = _calls[best];
            if (call.Owner.GameObject.IsDestroyed) { MarkCancelled(best); continue; }
            if (call.Interval < 0)
            {
                MarkCancelled(best);
            }
            else
            {
                // Repeating faster than the frame rate runs once per frame, keeping the phase.
                var next = call.Due + Math.Max(call.Interval, 1e-6);
                while (next <= now) next += Math.Max(call.Interval, 1e-6);
                var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_calls);
                span[best].Due = next;
            }
            Invoke(call);
        }
        _calls.RemoveAll(c => c.Cancelled);
    }

    private void MarkCancelled(int index)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_calls);
        span[index].Cancelled = true;
    }

    private void Invoke(in Call call)
    {
        try { call.Action(call.Owner); }
        catch (Exception e) { _world.ReportFault(call.Owner, call.Name, e); }
    }

    internal Routine Start(Behaviour owner, IEnumerator steps)
    {
        var r = Take(owner);
        r.Steps = steps;
        return Begin(r);
    }

    /// <summary>A routine of one step: waits the seconds, then runs the step (a cached delegate starts it without allocating).</summary>
    internal Routine StartStep(Behaviour owner, float seconds, Action step)
    {
        var r = Take(owner);
        r.Step = step;
        r.Waiting = Wait.Kind.Seconds;
        r.ReadyTime = _world.Clock.Time + seconds;
        return Begin(r);
    }

    private Routine Begin(RoutineState r)
    {
        var handle = new Routine(r);
        if (!r.Owner.GameObject.ActiveInHierarchy)
        {
            _world.Log.Warn($"routine not started: {r.Owner.GameObject.Name} is inactive");
            Give(r);
            return handle;
        }
        _routines.Add(r);
        if (r.Steps != null) Advance(r);
        return handle;
    }

    private RoutineState Take(Behaviour owner)
    {
        var r = _spare.Count > 0 ? _spare.Pop() : new RoutineState();
        r.Owner = owner;
        r.Done = false;
        return r;
    }

    /// <summary>Back for reuse: the generation moves on, so old handles read it as over.</summary>
    private void Give(RoutineState r)
    {
        r.Done = true;
        r.Generation++;
        r.Owner = null!;
        r.Steps = null;
        r.Step = null;
        _spare.Push(r);
    }

    /// <summary>Drops the routines that are over, keeping the order of the rest.</summary>
    private void Compact()
    {
        var kept = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Done) Give(r);
            else _routines[kept++] = r;
        }
        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    internal void Stop(Routine r)
    {
        if (r.IsRunning) r.State!.Done = true;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Done = true;
    }

    /// <summary>
    /// Deactivating an object ends the routines on it and below it at once, so switching it
    /// back on in the same frame does not revive them.
    /// </summary>
    internal void StopUnder(GameObject o)
    {
        foreach (var r in _routines)
        {
            if (r.Done) continue;
            for (var g = r.Owner.GameObject; g != null; g = g.Parent)
                if (g == o) { r.Done = true; break; }
        }
    }

    /// <summary>Resumes routines waiting for a frame or for their seconds.</summary>
    internal void ResumeFrameRoutines() => Resume(endOfFrame: false);

    /// <summary>Resumes routines waiting for the end of this frame.</summary>
    internal void ResumeEndOfFrameRoutines() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        var frame = _world.Clock.Frame;
        var now = _world.Clock.Time + DueTolerance;
        var count = _routines.Count; // routines started now wait for the next turn
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.Done) continue;
            if (!r.Owner.GameObject.ActiveInHierarchy) { r.Done = true; continue; }
            if (r.Owner.GameObject.IsHeld) continue;
            var ready = endOfFrame
                ? r.Waiting == Wait.Kind.EndOfFrame && r.ReadyFrame <= frame
                : (r.Waiting == Wait.Kind.NextFrame && r.ReadyFrame <= frame)
                  || (r.Waiting == Wait.Kind.Seconds && r.ReadyTime <= now);
            if (ready) Advance(r);
        }
        Compact();
    }

    private void Advance(RoutineState r)
    {
        if (r.Step is { } step)
        {
            r.Done = true;
            try { step(); }
            catch (Exception e) { _world.ReportFault(r.Owner, "routine", e); }
            return;
        }
        bool more;
        try { more = r.Steps!.MoveNext(); }
        catch (Exception e)
        {
            _world.ReportFault(r.Owner, "routine", e);
            more = false;
        }
        if (!more || r.Done) { r.Done = true; return; }

        var clock = _world.Clock;
        var wait = r.Steps!.Current as Wait ?? Wait.NextFrame;
        r.Waiting = wait.What;
        switch (wait.What)
        {
            case Wait.Kind.NextFrame:
                r.ReadyFrame = clock.Frame + 1;
                break;
            case Wait.Kind.EndOfFrame:
                // Between frames, or once this frame's end has passed, it is the next frame's end.
                r.ReadyFrame = clock.InFrame && !clock.PastEndOfFrame ? clock.Frame : clock.Frame + 1;
                break;
            case Wait.Kind.Seconds:
                r.ReadyTime = clock.Time + wait.Duration;
                break;
        }
    }

    /// <summary>
    /// Called just before a pause ends: the routines and calls it held lose exactly the paused
    /// time, so a call due 0.4 s after a tap still comes 0.4 s of play after it.
    /// </summary>
    internal void Shift(double seconds, long frames)
    {
        foreach (var r in _routines)
        {
            if (r.Done || !r.Owner.GameObject.IsHeld) continue;
            r.ReadyFrame += frames;
            r.ReadyTime += seconds;
        }
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_calls);
        for (var i = 0; i < span.Length; i++)
            if (!span[i].Cancelled && span[i].Owner.GameObject.IsHeld) span[i].Due += seconds;
    }

    /// <summary>
    /// Notes the delayed calls and one-step routines waiting on <paramref name="owners"/>, each
    /// with the time it has left, so <see cref="Restore"/> can set them waiting again later.
    /// Routines that step through an enumerator cannot be copied and are left out.
    /// </summary>
    public void Capture(IReadOnlySet<Behaviour> owners, List<PendingWork> into)
    {
        into.Clear();
        var now = _world.Clock.Time;
        foreach (var c in _calls)
            if (!c.Cancelled && owners.Contains(c.Owner))
                into.Add(new PendingWork(c.Owner, c.Name, c.Action, null, c.Due - now, c.Interval));
        foreach (var r in _routines)
            if (!r.Done && r.Step != null && r.Waiting == Wait.Kind.Seconds && owners.Contains(r.Owner))
                into.Add(new PendingWork(r.Owner, null, null, r.Step, r.ReadyTime - now, -1));
    }

    /// <summary>
    /// Drops every delayed call and one-step routine of <paramref name="owners"/> and sets the
    /// captured ones waiting again, each with the time it had left when captured, in their order.
    /// The owners must be active again first, or their routines do not start.
    /// </summary>
    public void Restore(IReadOnlySet<Behaviour> owners, IReadOnlyList<PendingWork> work)
    {
        foreach (var r in _routines)
            if (!r.Done && r.Step != null && owners.Contains(r.Owner)) r.Done = true;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_calls);
        for (var i = 0; i < span.Length; i++)
            if (owners.Contains(span[i].Owner)) span[i].Cancelled = true;
        var now = _world.Clock.Time;
        foreach (var w in work)
        {
            if (w.Owner.GameObject.IsDestroyed) continue;
            if (w.Step != null)
            {
                var r = Take(w.Owner);
                r.Step = w.Step;
                r.Waiting = Wait.Kind.Seconds;
                r.ReadyTime = now + w.Left;
                Begin(r);
            }
            else
            {
                _calls.Add(new Call
                {
                    Owner = w.Owner,
                    Name = w.Name!,
                    Action = w.Call!,
                    Due = now + w.Left,
                    Interval = w.Interval,
                    Seq = _seq++,
                });
            }
        }
    }

    /// <summary>Drops everything that belongs to destroyed objects.</summary>
    internal void Sweep()
    {
        foreach (var r in _routines)
            if (r.Owner.GameObject.IsDestroyed) r.Done = true;
        Compact();
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_calls);
        for (var i = 0; i < span.Length; i++)
            if (span[i].Owner.GameObject.IsDestroyed) span[i].Cancelled = true;
        _calls.RemoveAll(c => c.Cancelled);
    }
}
