/*
 * Checks which points a TrailRenderer keeps, and the width and colour it gives by age, while its
 * object moves, stops, stops emitting or is switched off and on. Moving builds the object and its
 * trail in a TestWorld; the tests then run a counted number of frames, so expected positions
 * follow from 5 units a frame at 60 frames a second. Points run from the tail at index 0 to the
 * head at the last index.
 */
using System.Numerics;
using Tapway.Engine.Effects;

namespace Tapway.Engine.Tests.Effects;

public class TrailRendererTests
{
    /// <summary>An object that moves 5 units right every frame, with a half-second trail.</summary>
    private static (Probe Mover, TrailRenderer Trail) Moving(TestWorld t, float step = 5)
    {
        TrailRenderer? trail = null;
        var mover = t.Probe("Trail", p =>
        {
            trail = p.GameObject.Add<TrailRenderer>();
            trail.Time = 0.5f;
            trail.StartWidth = 40;
            trail.EndWidth = 4;
            trail.Color = Color.Hex("#6FE3FF");
        });
        mover.Frame = () => mover.Transform.TranslateWorld(new Vector2(step, 0));
        return (mover, trail!);
    }

    /// <summary>
    /// Copies the points out, tail first, so that a list taken now can be compared after more
    /// frames.
    /// </summary>
    private static Vector2[] Points(TrailRenderer trail) =>
        Enumerable.Range(0, trail.PointCount).Select(trail.PointPosition).ToArray();

    [Fact]
    public void Only_the_last_half_second_of_the_way_stays_on_the_trail()
    {
        var t = new TestWorld();
        var (mover, trail) = Moving(t);
        t.Host.Run(120);

        // One point a frame; the one recorded exactly half a second ago is the last kept.
        Assert.Equal(31, trail.PointCount);
        Assert.Equal(new Vector2(600, 0), trail.PointPosition(trail.PointCount - 1));
        Assert.Equal(new Vector2(600 - 30 * 5, 0), trail.PointPosition(0));
        Assert.Equal(0.5f, trail.PointAge(0), 0.001f);
        Assert.Equal(0f, trail.PointAge(trail.PointCount - 1));
        Assert.Equal(new Vector3(600, 0, 0), mover.Transform.Position);
    }

    [Fact]
    public void The_trail_narrows_and_fades_from_the_head_to_the_tail()
    {
        var t = new TestWorld();
        var (_, trail) = Moving(t);
        t.Host.Run(60);

        Assert.Equal(40f, trail.WidthAt(trail.PointAge(trail.PointCount - 1)));
        Assert.Equal(4f, trail.WidthAt(trail.PointAge(0)), 0.1f);
        // 0.25 s is half of the 0.5 s life, so the width is halfway: (40 + 4) / 2 = 22.
        Assert.Equal(22f, trail.WidthAt(0.25f), 0.01f);
        Assert.Equal(trail.Color, trail.ColorAt(0));
        Assert.Equal(0f, trail.ColorAt(trail.PointAge(0)).A, 0.01f);
        Assert.Equal(Color.Hex("#6FE3FF").G, trail.ColorAt(0.4f).G, 0.001f); // fades, keeps its hue
    }

    [Fact]
    public void A_still_object_lets_its_trail_shrink_away_and_a_switched_off_trail_fades_out()
    {
        var t = new TestWorld();
        var (mover, trail) = Moving(t);
        t.Host.Run(60);
        mover.Frame = null;
        // 40 frames outlast the 30 of a half-second trail, so the points left by the movement age
        // out.
        t.Host.Run(40);
        Assert.InRange(trail.PointCount, 1, 2); // only the head, sitting under the object
        Assert.Equal(new Vector2(300, 0), trail.PointPosition(trail.PointCount - 1));

        var (other, off) = Moving(t);
        t.Host.Run(60);
        off.Emitting = false;
        var kept = Points(off);
        t.Host.Run(10);
        // The 31 points lose one a frame: 21 are left after 10 frames, none after 21 more.
        Assert.Equal(kept[10..], Points(off)); // nothing new, the tail keeps dropping
        t.Host.Run(21);
        Assert.Equal(0, off.PointCount);
        Assert.Equal(new Vector3(91 * 5, 0, 0), other.Transform.Position);
    }

    [Fact]
    public void Clear_and_a_comeback_after_being_off_start_afresh_without_a_streak()
    {
        var t = new TestWorld();
        var (mover, trail) = Moving(t);
        t.Host.Run(30);
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
        t.Host.Step();
        Assert.Equal([new Vector2(155, 0)], Points(trail));

        // The flying dot is switched off at the bar and comes back at the player dot.
        mover.GameObject.SetActive(false);
        // 5 frames are far short of the half second a point lives, so age alone would not have
        // removed the point at x = 155.
        t.Host.Run(5);
        mover.Transform.Position = new Vector3(-200, 300, 0);
        mover.GameObject.SetActive(true);
        t.Host.Step();
        Assert.All(Points(trail), p => Assert.True(p.X < 0, $"a point of the old trail at {p}"));
    }
}
