/*
 * Tests the object tree: how placement composes from parent to child, how active flags and
 * destruction spread downwards, and how objects are found by name or tag. The placement tests set
 * local values on a small chain and compare the world values with ones worked out by hand, through
 * the Near helpers. The tests of active state change a tree step by step and compare
 * ActiveInHierarchy after each step. Tests that need handlers or frames keep the TestWorld and run
 * its host, while the others use only its World.
 */
using System.Numerics;

namespace Tapway.Engine.Tests;

public class ObjectTests
{
    /// <summary>
    /// Decimal places compared. Sines and cosines in floats leave tiny errors, so exact equality
    /// would fail on correct results.
    /// </summary>
    private const int Digits = 4;

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, Digits);
        Assert.Equal(expected.Y, actual.Y, Digits);
        Assert.Equal(expected.Z, actual.Z, Digits);
    }

    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, Digits);
        Assert.Equal(expected.Y, actual.Y, Digits);
    }

    [Fact]
    public void World_placement_composes_position_rotation_and_scale_down_the_chain_and_follows_a_moved_parent()
    {
        var w = new TestWorld().World;
        var parent = w.Create("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 1);
        parent.Transform.LocalRotation = 90;
        parent.Transform.Scale = 2;
        var child = w.Create("child", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 2);
        child.Transform.LocalRotation = 30;
        child.Transform.Scale = 3;
        var grandchild = w.Create("grandchild", child);
        grandchild.Transform.LocalPosition = new Vector3(0, 1, 0);

        // The child's (1, 0) is doubled to (2, 0), turned 90 degrees to (0, 2) and added to the
        // parent's (10, 0). Z takes no part in the scaling and simply adds up: 1 + 2 = 3.
        Near(new Vector3(10, 2, 3), child.Transform.Position);
        Assert.Equal(120, child.Transform.Rotation, Digits);
        // Scales multiply down the chain, 2 * 3, while the rotations above add, 90 + 30.
        Near(new Vector2(6, 6), child.Transform.LossyScale);
        // One unit up in a frame turned 120 degrees and scaled 6.
        Near(new Vector3(10 - 6 * MathF.Sin(MathF.PI * 2 / 3), 2 + 6 * MathF.Cos(MathF.PI * 2 / 3), 3),
            grandchild.Transform.Position);

        // Only the parent changes, yet both descendants must follow, so a world placement kept
        // from the reads above would show up as stale. The parent's scale of 2 stays, which puts
        // the child at x = 2 and leaves the grandchild turned by the child's 30 degrees alone.
        parent.Transform.LocalPosition = Vector3.Zero;
        parent.Transform.LocalRotation = 0;
        Near(new Vector3(2, 0, 2), child.Transform.Position);
        Near(new Vector3(2 - 6 * MathF.Sin(MathF.PI / 6), 6 * MathF.Cos(MathF.PI / 6), 2), grandchild.Transform.Position);

        // A world value has to be turned back into a local one through the scaled and turned
        // ancestors; reading it again checks both directions.
        grandchild.Transform.Position = new Vector3(5, 5, 0);
        Near(new Vector3(5, 5, 0), grandchild.Transform.Position);
        grandchild.Transform.Rotation = 45;
        Assert.Equal(45, grandchild.Transform.Rotation, Digits);
    }

    [Fact]
    public void Translate_moves_along_the_objects_own_axes_in_world_units()
    {
        var w = new TestWorld().World;
        var turned = w.Create("turned");
        turned.Transform.LocalRotation = 90;
        turned.Transform.Translate(new Vector2(0, 2));
        // After a quarter turn the object's own up points along world -X, so (0, 2) becomes (-2,
        // 0).
        Near(new Vector3(-2, 0, 0), turned.Transform.Position);

        var parent = w.Create("parent");
        parent.Transform.LocalRotation = 90;
        parent.Transform.Scale = 2;
        var child = w.Create("child", parent);
        child.Transform.Translate(new Vector2(1, 0)); // its right is world up; the parent's scale does not stretch it
        Near(new Vector3(0, 1, 0), child.Transform.Position);

        // World axes ignore the parent's turn as well as its scale: (0, 1) plus (1, 0) gives (1,
        // 1), not a step up or a step of two.
        child.Transform.TranslateWorld(new Vector2(1, 0));
        Near(new Vector3(1, 1, 0), child.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_placement_only_when_asked(bool keepWorld)
    {
        var w = new TestWorld().World;
        var parent = w.Create("parent");
        parent.Transform.LocalPosition = new Vector3(5, 5, 0);
        parent.Transform.LocalRotation = 45;
        parent.Transform.Scale = 2;
        var item = w.Create("item");
        item.Transform.LocalPosition = new Vector3(1, 2, 0);
        item.Transform.LocalRotation = 10;

        item.Transform.SetParent(parent.Transform, keepWorld);

        Assert.Same(parent, item.Parent);
        Assert.Contains(item, parent.Children);
        if (keepWorld)
        {
            // The local values must change to make up for the new parent; the rotation, for
            // example, becomes 10 - 45 = -35 degrees.
            Near(new Vector3(1, 2, 0), item.Transform.Position);
            Assert.Equal(10, item.Transform.Rotation, Digits);
            Near(Vector2.One, item.Transform.LossyScale);
        }
        else
        {
            // The local values stay as they were and the parent's are applied on top: 10 + 45 = 55
            // degrees, and scale 1 * 2.
            Near(new Vector3(1, 2, 0), item.Transform.LocalPosition);
            Assert.Equal(55, item.Transform.Rotation, Digits);
            Near(new Vector2(2, 2), item.Transform.LossyScale);
        }

        item.Transform.SetParent(null);
        Assert.Null(item.Parent);
        Assert.DoesNotContain(item, parent.Children);
        // An object under itself would make a loop, and a walk up through Parent would not end.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform));
        item.Transform.SetParent(parent.Transform);
        // The same loop with one object in between: item is under parent, so parent may not go
        // under item.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(item.Transform));
    }

    [Fact]
    public void An_inactive_parent_silences_its_children_until_it_is_active_again()
    {
        var t = new TestWorld();
        Probe child = null!;
        var parent = t.Build(w =>
        {
            var root = w.Create("parent");
            child = w.Create("child", root).Add<Probe>();
            return root;
        });

        t.Host.Run(2);
        parent.SetActive(false);
        // Switching the parent off leaves the child's own flag alone; only the answer for the
        // hierarchy changes. That is why switching the parent on is enough to bring the child
        // back.
        Assert.True(child.GameObject.ActiveSelf);
        Assert.False(child.GameObject.ActiveInHierarchy);
        t.Host.Run(3);
        parent.SetActive(true);
        t.Host.Run(1);

        // Two frames before the switch and one after it; the three in between are not made up for.
        Assert.Equal(3, child.FrameCalls);
    }

    [Fact]
    public void Being_active_in_the_hierarchy_follows_every_switch_and_move_of_an_ancestor_after_it_was_asked()
    {
        var w = new TestWorld().World;
        var top = w.Create("top");
        var middle = w.Create("middle", top);
        var leaf = w.Create("leaf", middle);
        var elsewhere = w.Create("elsewhere");
        // Each step asks first, so an answer kept from before the change would show.
        var steps = new (string What, Action Change, bool Expected)[]
        {
            ("the top switched off", () => top.SetActive(false), false),
            ("the top on again", () => top.SetActive(true), true),
            ("the middle moved under an inactive root", () => { elsewhere.SetActive(false); middle.Transform.SetParent(elsewhere.Transform); }, false),
            ("the new root on", () => elsewhere.SetActive(true), true),
            ("the leaf itself off", () => leaf.SetActive(false), false),
            ("the leaf on, moved to the root", () => { leaf.SetActive(true); leaf.Transform.SetParent(null); }, true),
            ("the leaf destroyed", () => w.Destroy(leaf), false),
        };
        // The steps share one tree and each starts from what the last one left, so their order
        // matters.
        foreach (var (what, change, expected) in steps)
        {
            // The result is dropped on purpose: asking gives the world the chance to keep an
            // answer, which the change must then make invalid.
            _ = leaf.ActiveInHierarchy;
            change();
            Assert.True(expected == leaf.ActiveInHierarchy, $"after {what}: expected {expected}");
        }
    }

    [Fact]
    public void Active_in_the_hierarchy_follows_every_switch_move_and_end_down_the_chain()
    {
        var w = new TestWorld().World;
        var a = w.Create("a");
        var b = w.Create("b", a);
        var c = w.Create("c", b);
        var d = w.Create("d");
        var e = w.Create("e", d);
        var all = new[] { a, b, c, d, e };
        // What it means: the object and every ancestor switched on, and the object not gone.
        static bool Walked(GameObject o)
        {
            // Works the answer out from the flags on each call and does not use ActiveInHierarchy,
            // so it can serve as the measure for it.
            for (var g = o; g != null; g = g.Parent)
                if (!g.ActiveSelf) return false;
            // Looks only at the object's own end. That is enough here, because the one object
            // destroyed, c, has no children at that point.
            return !o.IsDestroyed;
        }
        var steps = new Action[]
        {
            () => a.SetActive(false),
            () => c.SetActive(false),
            () => a.SetActive(true),            // c stays off on its own
            () => b.Transform.SetParent(d.Transform),
            () => d.SetActive(false),           // b and c go dark under d
            () => b.Transform.SetParent(null),  // b out from under the dark d
            () => c.SetActive(true),
            () => c.Transform.SetParent(e.Transform), // into the dark again, two levels down
            () => d.SetActive(true),
            () => e.SetActive(false),
            () => e.Transform.SetParent(b.Transform),
            () => e.SetActive(true),
            () => b.SetActive(false),
            () => w.Destroy(c),
        };
        foreach (var step in steps)
        {
            step();
            // Compares all five objects after each step, so a switch that wrongly reaches an
            // unrelated branch is caught too.
            Assert.Equal(all.Select(Walked), all.Select(o => o.ActiveInHierarchy));
        }
        Assert.False(c.ActiveInHierarchy);
        // The flag of e is on, but it ended up under b, which is off. These two checks state the
        // end result without relying on Walked.
        Assert.False(e.ActiveInHierarchy);
    }

    [Fact]
    public void An_object_built_inactive_gets_its_creation_handler_when_it_is_first_activated()
    {
        var t = new TestWorld();
        var created = 0;
        var p = t.Probe("sleeper", p =>
        {
            p.Creating = () => created++;
            // Switched off while still being built, before its creation handler could run.
            p.GameObject.SetActive(false);
        });

        t.Host.Run(2);
        Assert.Equal(0, created);
        p.GameObject.SetActive(true);
        // No frame has run since the switch, so the handler must be called from within SetActive
        // and not on the next frame.
        Assert.Equal(1, created);
        p.GameObject.SetActive(false);
        p.GameObject.SetActive(true);
        t.Host.Run(1);

        Assert.Equal(1, created);
        // The object was inactive for the first two frames, so only the last one counts.
        Assert.Equal(1, p.FrameCalls);
    }

    [Fact]
    public void Find_sees_live_active_objects_and_FindChild_only_direct_children()
    {
        var t = new TestWorld();
        var w = t.World;
        var root = w.Create("root");
        var arm = w.Create("arm", root);
        var hand = w.Create("hand", arm);
        var hidden = w.Create("hidden", root);
        hidden.SetActive(false);

        Assert.Same(hand, w.Find("hand"));
        Assert.Null(w.Find("hidden"));
        Assert.Null(w.Find("nobody"));
        Assert.Same(arm, root.FindChild("arm"));
        // The object that Find passes over as inactive is still returned by FindChild, which looks
        // at direct children whatever their active state.
        Assert.Same(hidden, root.FindChild("hidden"));
        Assert.Null(root.FindChild("hand"));
        // Children are indexed in the order they were added, so child 0 of root is arm and not
        // hidden.
        Assert.Same(hand, root.Transform.GetChild(0).GetChild(0).GameObject);

        w.Destroy(arm);
        // The hand goes with its parent, and at once: no frame runs between the call and the
        // search.
        Assert.Null(w.Find("hand"));
    }

    [Fact]
    public void CompareTag_matches_the_exact_tag()
    {
        var o = new TestWorld().World.Create("dot");
        // A new object carries this tag until another is set.
        Assert.True(o.CompareTag("Untagged"));
        o.Tag = "Star";
        Assert.True(o.CompareTag("Star"));
        // Case counts, and below a mere beginning of the tag is not a match.
        Assert.False(o.CompareTag("star"));
        Assert.False(o.CompareTag("Sta"));
    }

    [Fact]
    public void Alive_is_false_for_null_and_at_once_for_a_destroyed_object_its_children_and_components()
    {
        var t = new TestWorld();
        var w = t.World;
        var root = w.Create("root");
        var child = w.Create("child", root);
        var box = child.Add<BoxCollider>();
        var destroyedCalls = 0;
        var probe = t.Probe("p", p => p.Destroyed = () => destroyedCalls++);

        // Null fits both overloads, so the casts choose which one is tested.
        Assert.False(Obj.Alive((GameObject?)null));
        Assert.False(Obj.Alive((Component?)null));
        Assert.True(Obj.Alive(child));
        Assert.True(Obj.Alive(box));

        w.Destroy(root);
        w.Destroy(probe.GameObject);
        w.Destroy(probe.GameObject);

        // Checked before any frame runs: only the root was destroyed by name, and its child and
        // the child's collider must be dead already.
        Assert.False(Obj.Alive(root));
        Assert.False(Obj.Alive(child));
        Assert.False(Obj.Alive(box));
        Assert.False(Obj.Alive(probe));
        Assert.Equal(1, destroyedCalls);
        // The world's object list is checked only after a step has run.
        t.Host.Step();
        Assert.Empty(w.Objects);
    }
}
