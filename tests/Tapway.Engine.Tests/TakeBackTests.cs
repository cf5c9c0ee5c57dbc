using System.Numerics;

namespace Tapway.Engine.Tests;

/// <summary>Putting objects back as they stood at an earlier frame: their timers and their contacts.</summary>
public class TakeBackTests
{
    /// <summary>
    /// A call and a one-step routine noted with 10 frames left come 10 frames after they are put
    /// back, whatever ran in between; what was scheduled after the note is dropped.
    /// </summary>
    [Fact]
    public void Timers_put_back_keep_the_time_they_had_left_and_later_ones_go()
    {
        var t = new TestWorld();
        var p = t.Probe("p");
        var stepped = new List<long>();
        p.CallLater(nameof(Probe.Ping), 0.5f);            // due on frame 30
        p.StartStep(0.5f, () => stepped.Add(t.Frame));
        t.Host.Run(20);
        var work = new List<PendingWork>();
        var owners = new HashSet<Behaviour> { p };
        t.World.Scheduler.Capture(owners, work);
        Assert.Equal(2, work.Count);

        t.Host.Run(15);                                   // both fired on frame 30
        p.CallLater(nameof(Probe.Pong), 0.1f);
        t.World.Scheduler.Restore(owners, work);
        var back = t.Frame;
        t.Host.Run(30);

        Assert.Equal(new[] { 30L, back + 10 }, p.PingFrames);
        Assert.Equal(new[] { 30L, back + 10 }, stepped);
        Assert.Empty(p.PongFrames);
    }

    /// <summary>Contacts put back are told to nobody; the next step reports what it would have reported from them.</summary>
    [Fact]
    public void Contacts_put_back_are_silent_and_the_next_step_goes_on_from_them()
    {
        var t = new TestWorld();
        var mover = t.Box("mover", Vector2.Zero, moving: true);
        var a = t.Box("a", new Vector2(0.5f, 0));
        t.Box("b", new Vector2(3, 0));
        t.Host.Step();
        var box = mover.GameObject.Get<BoxCollider>()!;
        var noted = new List<BoxCollider>();
        t.World.Contacts.TouchingOf(box, noted);
        Assert.Equal(new[] { a.GameObject.Get<BoxCollider>() }, noted);

        mover.Transform.Position = new Vector3(3, 0, 0);  // over to b: a ends, b begins
        t.Host.Step();
        Assert.Equal(new[] { "a" }, mover.ContactsEnded);
        Assert.Equal(new[] { "a", "b" }, mover.ContactsBegun);

        mover.Transform.Position = Vector3.Zero;          // back, touching a again as noted
        t.World.Contacts.SetTouching(box, noted);
        Assert.Equal(new[] { "a", "b" }, mover.ContactsBegun);
        t.Host.Step();

        Assert.Equal(new[] { "a", "b" }, mover.ContactsBegun);  // a is not begun twice, b is simply gone
        Assert.Equal(new[] { "a" }, mover.ContactsEnded);
        Assert.Equal(1, t.World.Contacts.TouchingCount);
    }
}
