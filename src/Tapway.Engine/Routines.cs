using System.Collections;
using System.Reflection;

namespace Tapway.Engine;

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
    public static Wait Seconds(float seconds) => new(Kind.Seconds, seconds);
}

public sealed class Routine
{
    internal Behaviour Owner = null!;
    internal IEnumerator Steps = null!;
    internal Wait.Kind Waiting;
    internal long ReadyFrame;
    internal double ReadyTime;
    internal bool Done;

    public bool IsRunning => !Done;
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
        public Action Action;
        public double Due;
        public float Interval; // < 0: single
        public long Seq;
        public bool Cancelled;
    }

    private readonly World _world;
    private readonly List<Call> _calls = new();
    private readonly List<Routine> _routines = new();
    private long _seq;
    // Delays arrive as floats: 0.1f is a hair over 0.1 s and would otherwise cost a whole
    // frame. A tenth of a millisecond is far above float rounding and far below a frame.
    private const double DueTolerance = 1e-4;
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    internal Scheduler(World world) { _world = world; }

    public int PendingCallCount => _calls.Count(c => !c.Cancelled);
    public int RunningRoutineCount => _routines.Count(r => !r.Done);

    internal void Schedule(Behaviour owner, string method, float seconds, float interval)
    {
        owner.CallTargets ??= new Dictionary<string, Action>(StringComparer.Ordinal);
        if (!owner.CallTargets.TryGetValue(method, out var action))
        {
            var info = Resolve(owner.GetType(), method);
            if (info == null)
            {
                _world.Log.Error($"{owner.GetType().Name} has no method {method} to call later");
                return;
            }
            action = (Action)Delegate.CreateDelegate(typeof(Action), owner, info);
            owner.CallTargets[method] = action;
        }
        _calls.Add(new Call
        {
            Owner = owner, Name = method, Action = action,
            Due = _world.Clock.Time + Math.Max(0, seconds), Interval = interval, Seq = _seq++,
        });
    }

    private static MethodInfo? Resolve(Type type, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out var m)) return m;
            m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
                binder: null, types: Type.EmptyTypes, modifiers: null);
            MethodCache[(type, name)] = m;
            return m;
        }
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
        try { call.Action(); }
        catch (Exception e) { _world.ReportFault(call.Owner, call.Name, e); }
    }

    internal Routine Start(Behaviour owner, IEnumerator steps)
    {
        var r = new Routine { Owner = owner, Steps = steps };
        if (!owner.GameObject.ActiveInHierarchy)
        {
            _world.Log.Warn($"routine not started: {owner.GameObject.Name} is inactive");
            r.Done = true;
            return r;
        }
        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine r) => r.Done = true;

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
        _routines.RemoveAll(r => r.Done);
    }

    private void Advance(Routine r)
    {
        bool more;
        try { more = r.Steps.MoveNext(); }
        catch (Exception e)
        {
            _world.ReportFault(r.Owner, "routine", e);
            more = false;
        }
        if (!more || r.Done) { r.Done = true; return; }

        var clock = _world.Clock;
        var wait = r.Steps.Current as Wait ?? Wait.NextFrame;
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

    /// <summary>Drops everything that belongs to destroyed objects.</summary>
    internal void Sweep()
    {
        foreach (var r in _routines)
            if (r.Owner.GameObject.IsDestroyed) r.Done = true;
        _routines.RemoveAll(r => r.Done);
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_calls);
        for (var i = 0; i < span.Length; i++)
            if (span[i].Owner.GameObject.IsDestroyed) span[i].Cancelled = true;
        _calls.RemoveAll(c => c.Cancelled);
    }
}
