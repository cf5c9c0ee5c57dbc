/*
 * Checks when the contact step reports that two boxes begin or cease to touch. TestWorld places
 * boxes whose Probe records the names passed to it on contact begun and ended, and the host runs
 * frames in which the step compares them. The tests cover the geometry, the timing over a moving
 * pass, boxes that leave or come back by different routes, and which pairs are tested at all. Both
 * sides' records are usually compared, since a contact is reported to each of them.
 */
using System.Numerics;

namespace Tapway.Engine.Tests;

public class ContactTests
{
    // The mover is a unit box at the origin, maybe turned; the other box is placed, turned and scaled.
    // Bounds-fooling layouts come both ways round, so each side's own axes must be tried.
    [Theory]
    [InlineData("apart", 0f, 3f, 0f, 0f, 1f, false)]
    [InlineData("sides overlap", 0f, 0.9f, 0f, 0f, 1f, true)]
    [InlineData("turned corner misses though the bounds overlap", 0f, 1.2f, 1.2f, 45f, 1f, false)]
    [InlineData("turned mover misses though the bounds overlap", 45f, 1.2f, 1.2f, 0f, 1f, false)]
    [InlineData("turned corner reaches in", 0f, 1f, 0f, 45f, 1f, true)]
    [InlineData("scaled up reaches", 0f, 1.9f, 0f, 0f, 3f, true)]
    [InlineData("scaled down falls short", 0f, 0.9f, 0f, 0f, 0.1f, false)]
    public void Boxes_touch_by_the_separating_axis_test_turned_and_scaled_with_their_objects(
        string layout, float moverRotation, float x, float y, float rotation, float scale, bool touch)
    {
        // Unit boxes reach 0.5 along their sides and about 0.707 along a diagonal. At scale 3 the
        // reach is 0.5 + 1.5 = 2, so 1.9 touches; at scale 0.1 it is 0.55, so 0.9 does not.
        var t = new TestWorld();
        var mover = t.Box("mover", Vector2.Zero, moving: true, rotation: moverRotation);
        var box = t.Box("box", new Vector2(x, y), rotation: rotation, scale: scale);
        // With one box turned by 45 degrees the bounds reach 0.5 + 0.707 = 1.207, just over the
        // offset of 1.2. Along the diagonal the centres are 1.697 apart, more than 1.207, so only
        // a test on the turned box's own axes sees the gap.
        if (layout.Contains("bounds overlap")) Assert.True(BoundsOverlap(mover, box), "the layout must fool a bounds test");

        t.Host.Step();

        Assert.Equal(touch ? new[] { "box" } : Array.Empty<string>(), mover.ContactsBegun);
        Assert.Equal(touch ? new[] { "mover" } : Array.Empty<string>(), box.ContactsBegun);
    }

    [Fact]
    public void A_contact_begins_once_while_touching_and_ends_once_when_apart()
    {
        var t = new TestWorld();
        var mover = t.Box("mover", new Vector2(-3, 0), moving: true);
        var box = t.Box("box", Vector2.Zero);
        var begunOn = new List<long>();
        var endedOn = new List<long>();
        mover.Began = _ => begunOn.Add(mover.Now);
        mover.Ended = _ => endedOn.Add(mover.Now);
        // The handler runs after the contact step, so the step of frame n sees n - 1 moves. Steps
        // of 0.25 are exact in a float, which lets the edge cases at x = -1 and x = 1 be hit
        // precisely.
        mover.Frame = () => mover.Transform.TranslateWorld(new Vector2(0.25f, 0));

        t.Host.Run(40);

        // Moved after each contact step: x = -3 + 0.25 (n - 1) on frame n; touching while |x| <= 1.
        Assert.Equal(new long[] { 9 }, begunOn);
        // On frame 17 x is exactly 1 and the edges still meet; on frame 18 it is 1.25.
        Assert.Equal(new long[] { 18 }, endedOn);
        Assert.Equal(new[] { "mover" }, box.ContactsBegun);
        Assert.Equal(new[] { "mover" }, box.ContactsEnded);
        Assert.Equal(0, t.World.Contacts.TouchingCount);
    }

    public enum Going { Deactivated, Destroyed, ParentDeactivated, ColliderDisabled }

    /// <summary>
    /// The side that stays must hear the end exactly once, whichever way the other goes. The side
    /// that goes hears only if its object is still live, which goneHears states for the row.
    /// </summary>
    [Theory]
    [InlineData(true, Going.Deactivated, false)]
    [InlineData(true, Going.Destroyed, false)]
    [InlineData(false, Going.Deactivated, false)]
    [InlineData(false, Going.Destroyed, false)]
    [InlineData(false, Going.ParentDeactivated, false)]
    [InlineData(false, Going.ColliderDisabled, true)]   // its object is still live, so it hears too
    public void A_side_going_away_ends_the_contact_once_and_the_other_side_hears(bool moverGoes, Going how, bool goneHears)
    {
        var t = new TestWorld();
        var holder = t.World.Create("holder");
        var mover = t.Box("mover", Vector2.Zero, moving: true);
        var box = t.Box("box", new Vector2(0.5f, 0));
        // The holder lies at the origin, so parenting leaves the box where it was, and the contact
        // depends only on the holder's active state.
        box.GameObject.Transform.SetParent(holder.Transform);
        var (gone, stays) = moverGoes ? (mover, box) : (box, mover);

        t.Host.Run(2);
        Assert.Single(stays.ContactsBegun);
        switch (how)
        {
            case Going.Deactivated: gone.GameObject.SetActive(false); break;
            case Going.Destroyed: t.World.Destroy(gone.GameObject); break;
            case Going.ParentDeactivated: holder.SetActive(false); break;
            case Going.ColliderDisabled: gone.GameObject.Get<BoxCollider>()!.Enabled = false; break;
        }
        // More frames than the end needs, so that an end reported again on a later one would show
        // up in the lists.
        t.Host.Run(5);

        Assert.Equal(new[] { gone.GameObject.Name }, stays.ContactsEnded);
        Assert.Equal(goneHears ? new[] { stays.GameObject.Name } : Array.Empty<string>(), gone.ContactsEnded);
        Assert.Equal(0, t.World.Contacts.TouchingCount);
    }

    public enum Back { Reactivated, ParentReactivated, ColliderEnabled, MovedFromDarkParent }

    /// <summary>
    /// Nothing moves in this test: both boxes stay at the origin, so the contact can end and begin
    /// again only through the box leaving and rejoining the step.
    /// </summary>
    [Theory]
    [InlineData(Back.Reactivated)]
    [InlineData(Back.ParentReactivated)]
    [InlineData(Back.ColliderEnabled)]
    [InlineData(Back.MovedFromDarkParent)]
    public void A_box_that_comes_back_touches_again_at_the_next_step(Back how)
    {
        var t = new TestWorld();
        var mover = t.Box("mover", Vector2.Zero, moving: true);
        var box = t.Box("box", Vector2.Zero);
        var holder = t.World.Create("holder");
        var lit = t.World.Create("lit");
        box.GameObject.Transform.SetParent(holder.Transform);
        var collider = box.GameObject.Get<BoxCollider>()!;

        t.Host.Step();
        switch (how)
        {
            case Back.Reactivated: box.GameObject.SetActive(false); break;
            // Both cases go dark through the parent, but come back differently: one by lighting
            // the holder again, the other by moving the box under a lit parent while the holder
            // stays dark.
            case Back.ParentReactivated or Back.MovedFromDarkParent: holder.SetActive(false); break;
            case Back.ColliderEnabled: collider.Enabled = false; break;
        }
        t.Host.Run(2);
        switch (how)
        {
            case Back.Reactivated: box.GameObject.SetActive(true); break;
            case Back.ParentReactivated: holder.SetActive(true); break;
            case Back.MovedFromDarkParent: box.GameObject.Transform.SetParent(lit.Transform); break;
            case Back.ColliderEnabled: collider.Enabled = true; break;
        }
        // A single step, so a box that rejoined a frame late would leave the second "box" out of
        // the list.
        t.Host.Step();

        Assert.Equal(new[] { "box", "box" }, mover.ContactsBegun);
        Assert.Equal(new[] { "box" }, mover.ContactsEnded);
    }

    [Fact]
    public void A_destroyed_box_leaves_the_step_at_once_when_apart_and_when_its_contact_ends_if_touching()
    {
        var t = new TestWorld();
        var mover = t.Box("mover", Vector2.Zero, moving: true);
        var touching = t.Box("touching", Vector2.Zero);
        var apart = t.Box("apart", new Vector2(10, 0));
        var holder = t.World.Create("holder");
        t.Host.Step();
        Assert.Equal(3, t.World.Contacts.ColliderCount);

        t.World.Destroy(apart.GameObject);
        // Reparenting the mover must not be mistaken for its going away, or its live contact with
        // "touching" would end here.
        mover.GameObject.Transform.SetParent(holder.Transform); // a move alone sweeps nothing away
        t.Host.Step();
        Assert.Equal(2, t.World.Contacts.ColliderCount);
        Assert.Empty(mover.ContactsEnded);

        // This box is in a contact, so the step has to report the end to the mover as well as drop
        // the collider, leaving the mover's as the last one.
        t.World.Destroy(touching.GameObject);
        t.Host.Step();
        Assert.Equal(["touching"], mover.ContactsEnded);
        Assert.Equal(1, t.World.Contacts.ColliderCount);
    }

    [Fact]
    public void Only_pairs_with_a_moving_body_are_tested_and_a_body_carries_its_childrens_boxes()
    {
        var t = new TestWorld();
        var pieceA = t.Box("pieceA", new Vector2(20, 0));
        // These two overlap by half a unit, but neither has a moving body, so no contact may be
        // reported.
        var pieceB = t.Box("pieceB", new Vector2(20.5f, 0));
        var hand = t.Box("hand", new Vector2(40, 0));
        var body = t.World.Create("body");
        body.Transform.Position = new Vector3(40, 0, 0);
        hand.GameObject.Transform.SetParent(body.Transform);
        // The body sits on the parent and the box on its child; the hand counts as moving only
        // through that parent.
        body.Add<MovingBody>();
        var wall = t.Box("wall", new Vector2(40.5f, 0));

        t.Host.Run(3);

        Assert.Empty(pieceA.ContactsBegun);
        Assert.Empty(pieceB.ContactsBegun);
        Assert.Equal(new[] { "wall" }, hand.ContactsBegun);
        Assert.Equal(new[] { "hand" }, wall.ContactsBegun);
        // The pair counts once, though both of its sides were told.
        Assert.Equal(1, t.World.Contacts.TouchingCount);
    }

    /// <summary>
    /// Compares the upright rectangles around the turned corners, which is the cheap test the
    /// layouts are meant to fool. Edges that just meet count as overlapping.
    /// </summary>
    private static bool BoundsOverlap(Probe a, Probe b)
    {
        Span<Vector2> ca = stackalloc Vector2[4];
        Span<Vector2> cb = stackalloc Vector2[4];
        a.GameObject.Get<BoxCollider>()!.Corners(ca);
        b.GameObject.Get<BoxCollider>()!.Corners(cb);
        float MinX(Span<Vector2> c) => MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float MaxX(Span<Vector2> c) => MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float MinY(Span<Vector2> c) => MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float MaxY(Span<Vector2> c) => MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return MinX(ca) <= MaxX(cb) && MinX(cb) <= MaxX(ca) && MinY(ca) <= MaxY(cb) && MinY(cb) <= MaxY(ca);
    }
}
