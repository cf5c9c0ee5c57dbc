namespace Tapway.Engine.Tests;

public class DelayedCallTests
{
    // Frame 0 is the load, before the first frame; a call asked then counts from time 0.
    [Theory]
    [InlineData(0, 0.5f, 30)]
    [InlineData(10, 0.5f, 40)]
    [InlineData(0, 0.1f, 6)]          // 0.1f is a hair over 0.1 s and must not cost a frame
    [InlineData(0, 0.3f, 18)]
    [InlineData(0, 1 / 60f, 1)]
    [InlineData(5, 0f, 5)]            // due at once: the same frame's call step, after the handlers
    public void A_single_call_fires_once_on_the_frame_whose_time_reaches_its_delay(int askedOn, float seconds, int firesOn)
    {
        var t = new TestWorld();
        var p = t.Probe("p");
        if (askedOn == 0) p.CallLater(nameof(Probe.Ping), seconds);
        else p.Frame = () => { if (p.Now == askedOn) p.CallLater(nameof(Probe.Ping), seconds); };

        t.Host.Run(firesOn - 1);
        Assert.Empty(p.PingFrames);
        t.Host.Run(60);

        Assert.Equal(new long[] { firesOn }, p.PingFrames);
        Assert.False(p.IsCallPending(nameof(Probe.Ping)));
    }

    [Fact]
    public void A_repeating_call_fires_after_its_delay_then_every_interval_and_at_most_once_a_frame()
    {
        var t = new TestWorld();
        var p = t.Probe("p");
        p.CallRepeating(nameof(Probe.Ping), 0.5f, 0.25f);
        p.CallRepeating(nameof(Probe.Pong), 0.1f, 0.001f);

        t.Host.Run(76);

        Assert.Equal(new long[] { 30, 45, 60, 75 }, p.PingFrames);
        Assert.Equal(Enumerable.Range(6, 71).Select(f => (long)f), p.PongFrames);
        Assert.True(p.IsCallPending(nameof(Probe.Ping)));
    }

    [Fact]
    public void Cancelling_by_name_stops_only_that_method_and_a_call_may_cancel_itself()
    {
        var t = new TestWorld();
        var p = t.Probe("p");
        p.CallRepeating(nameof(Probe.Ping), 0.1f, 0.1f);
        p.CallLater(nameof(Probe.Pong), 0.5f);

        t.Host.Run(20);
        Assert.True(p.IsCallPending(nameof(Probe.Ping)));
        p.CancelCalls(nameof(Probe.Ping));
        Assert.False(p.IsCallPending(nameof(Probe.Ping)));
        Assert.True(p.IsCallPending(nameof(Probe.Pong)));
        t.Host.Run(40);

        Assert.Equal(new long[] { 6, 12, 18 }, p.PingFrames);
        Assert.Equal(new long[] { 30 }, p.PongFrames);

        var self = t.Probe("self");
        self.Pinged = () => { if (self.PingFrames.Count == 2) self.CancelCalls(nameof(Probe.Ping)); };
        self.CallRepeating(nameof(Probe.Ping), 0, 1 / 60f);
        t.Host.Run(10);
        Assert.Equal(2, self.PingFrames.Count);
        Assert.Equal(0, t.World.Scheduler.PendingCallCount);
    }

    [Fact]
    public void Calls_end_with_their_object_even_when_due_in_the_frame_it_is_destroyed()
    {
        var t = new TestWorld();
        var p = t.Probe("p");
        p.CallLater(nameof(Probe.Ping), 0.5f);
        p.CallRepeating(nameof(Probe.Pong), 0.5f, 0.1f);
        p.Frame = () => { if (p.Now == 30) p.Destroy(p.GameObject); }; // before the call step of frame 30

        t.Host.Run(60);

        Assert.Empty(p.PingFrames);
        Assert.Empty(p.PongFrames);
        Assert.False(p.IsCallPending(nameof(Probe.Ping)));
        Assert.Equal(0, t.World.Scheduler.PendingCallCount);
    }

    [Fact]
    public void A_delayed_call_keeps_its_time_and_still_fires_while_its_object_is_inactive()
    {
        var t = new TestWorld();
        var p = t.Probe("p");
        p.CallLater(nameof(Probe.Ping), 0.5f);
        p.CallRepeating(nameof(Probe.Pong), 0.5f, 0.5f);
        t.Host.Run(10);
        p.GameObject.SetActive(false);

        t.Host.Run(50);

        Assert.Equal(new long[] { 30 }, p.PingFrames);
        Assert.Equal(new long[] { 30, 60 }, p.PongFrames);
    }

    [Fact]
    public void A_call_to_a_missing_method_is_logged_and_nothing_is_scheduled()
    {
        var t = new TestWorld();
        var p = t.Probe("p");

        p.CallLater("NoSuchMethod", 0.1f);

        Assert.True(t.Log.Contains("NoSuchMethod"));
        Assert.Equal(0, t.World.Scheduler.PendingCallCount);
    }
    [Fact]
    public void A_call_prepared_at_creation_is_asked_for_later_without_allocating_and_still_fires()
    {
        // The first lookup of a class's method makes its delegate; prepared with the object, the
        // first call deep in a run makes nothing. Each try meets a class never called before, and
        // the fewest bytes of the tries count (the runtime's own one-off work lands in one of them).
        var tries = new[] { Make<byte>(), Make<short>(), Make<int>(), Make<long>(), Make<float>() };
        var each = new long[tries.Length];
        for (var i = 0; i < tries.Length; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            tries[i].Caller.CallLater("Ring", 0);
            each[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(each.Min() == 0, $"every first call allocated; bytes per call: {string.Join(", ", each)}");

        foreach (var (t, caller) in tries)
        {
            t.Host.Step();
            Assert.Equal(1, ((IRings)caller).Rings);
        }
    }

    private static (TestWorld World, Behaviour Caller) Make<T>()
    {
        var t = new TestWorld();
        var caller = t.Build(w => w.Create("caller").Add<Caller<T>>().GameObject).Get<Caller<T>>()!;
        t.Host.Step();
        return (t, caller);
    }

    private interface IRings
    {
        int Rings { get; }
    }

    /// <summary>A behaviour of a class of its own for each type argument, which prepares its one delayed call.</summary>
    private sealed class Caller<T> : Behaviour, IRings
    {
        public int Rings { get; private set; }
        public override void OnCreate() => PrepareCall(nameof(Ring));
        public void Ring() => Rings++;
    }
}
