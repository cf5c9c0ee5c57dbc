using System.Numerics;
using Tapway.Engine;
using Tapway.Engine.Effects;
using Tapway.Game.play;
using Tapway.Game.run;
using Tapway.Game.scenes;
using Tapway.Game.track;

namespace Tapway.Game.Tests.Play;

/// <summary>
/// The flying tap dot and the flying star, watched frame by frame through autoplayed runs.
/// Both fly on the camera, so their flights are checked where the player sees them: in
/// the camera's frame, where the bar's marker and the star icons stand still.
/// </summary>
public class EffectsFlightTests
{
    private const float Near = 0.02f;

    /// <summary>Where a point stands on the screen: in the camera's frame, y up, the middle at 0.</summary>
    private static Vector2 OnScreen(Transform t)
    {
        Matrix3x2.Invert(CameraManager.instance!.Transform.WorldMatrix, out var toCamera);
        var p = t.Position;
        return Vector2.Transform(new Vector2(p.X, p.Y), toCamera);
    }

    private static void AssertAt(Vector2 expected, Vector2 actual, string what) =>
        Assert.True(Vector2.Distance(expected, actual) < Near, $"{what}: expected {expected}, got {actual}");

    private static PlayFixture Moving(int level)
    {
        var f = PlayFixture.Open(level, autoplayLateFrames: 0);
        Assert.True(f.Host.RunUntil(_ => Obj.Alive(PlayerController.instance) && PlayerController.isTapFirt, 2000), "the run never started");
        return f;
    }

    private static dotFlyTaped Flyer(PlayFixture f) => f.Player.TAPTED.GetChild(0).GameObject.Get<dotFlyTaped>()!;
    private static dotStarFly Star(PlayFixture f) => f.Player.dotStar.GameObject.Get<dotStarFly>()!;

    /// <summary>Steps until the object is switched on; returns where the dot and the target stood on screen just before.</summary>
    private static (Vector2 Dot, Vector2 Target) StepUntilLaunched(PlayFixture f, GameObject flyer, Func<Transform> target, int limit = 3000)
    {
        for (var i = 0; i < limit; i++)
        {
            var before = (OnScreen(f.Player.Transform), OnScreen(target()));
            f.Host.Step();
            if (flyer.ActiveSelf) return before;
        }
        throw new Xunit.Sdk.XunitException($"{flyer.Name} was not sent off within {limit} frames");
    }

    [Fact]
    public void A_touched_tap_dot_flies_from_the_dot_into_the_bar_marker_and_lands_switched_off_back_under_its_holder()
    {
        using var f = Moving(1);
        var holder = f.Player.TAPTED;
        var flyer = Flyer(f);
        var trail = flyer.GameObject.Get<TrailRenderer>()!;
        var marker = flyer.dotTimeLine;
        Assert.Equal(RunSceneParts.TimeLineTag, marker.GameObject.Tag);

        for (var flight = 1; flight <= 2; flight++)
        {
            // Sent off from where the dot stood, it leaves its holder for the holder's parent and
            // covers 5.2 percent of the way in its first frame, a fresh flight every time.
            var (dot, target) = StepUntilLaunched(f, flyer.GameObject, () => marker);
            Assert.Same(holder.Parent, flyer.Transform.Parent);
            Assert.True(flyer.isFly);
            AssertAt(dot + (target - dot) * 0.052f, OnScreen(flyer.Transform), $"flight {flight}, first frame");
            Assert.Equal(0.98f, flyer.Transform.Scale, 5);
            Assert.Equal(39.5f, trail.StartWidth, 5);

            // Then each frame 0.2 percent more of what is left, smaller and thinner, until it touches the marker.
            var frames = 1;
            while (true)
            {
                var from = OnScreen(flyer.Transform);
                var to = OnScreen(marker);
                var (speed, scale, width) = (flyer.speed, flyer.Transform.Scale, trail.StartWidth);
                f.Host.Step();
                if (!flyer.GameObject.ActiveSelf) break;
                frames++;
                AssertAt(from + (to - from) * (speed + 0.002f), OnScreen(flyer.Transform), $"flight {flight}, frame {frames}");
                Assert.Equal(scale - 0.02f, flyer.Transform.Scale, 5);
                Assert.Equal(width - 0.5f, trail.StartWidth, 5);
                Assert.True(frames < 120, "the flying dot never reached the marker");
            }

            Assert.Same(holder, flyer.Transform.Parent);
            Assert.Same(flyer.Transform, holder.GetChild(0));
            Assert.False(flyer.isFly);
            Assert.InRange(Vector2.Distance(OnScreen(flyer.Transform), OnScreen(marker)), 0f, 45f);
        }
        Assert.Equal(0, f.World.FaultCount);
    }

    [Fact]
    public void A_flying_dot_that_never_touches_the_marker_shrinks_41_frames_thins_80_and_flies_on_from_each_new_tap_dot_without_a_fresh_start()
    {
        using var f = Moving(1);
        var flyer = Flyer(f);
        var trail = flyer.GameObject.Get<TrailRenderer>()!;
        flyer.dotTimeLine.GameObject.Get<BoxCollider>()!.Enabled = false;
        StepUntilLaunched(f, flyer.GameObject, () => flyer.dotTimeLine);

        var scales = new List<float> { flyer.Transform.Scale };
        var widths = new List<float> { trail.StartWidth };
        var speeds = new List<float> { flyer.speed };
        var relaunches = 0;
        for (var i = 0; i < 120; i++)
        {
            var touched = f.Player.countShowNode;
            var dot = OnScreen(f.Player.Transform);
            var target = OnScreen(flyer.dotTimeLine);
            f.Host.Step();
            if (f.Player.countShowNode != touched)
            {
                // Back at the dot, but the flight goes on with its share, size and trail.
                relaunches++;
                AssertAt(dot + (target - dot) * flyer.speed, OnScreen(flyer.Transform), $"relaunch on frame {i + 2}");
            }
            Assert.True(flyer.isFly && flyer.GameObject.ActiveSelf);
            scales.Add(flyer.Transform.Scale);
            widths.Add(trail.StartWidth);
            speeds.Add(flyer.speed);
        }

        Assert.True(relaunches >= 1, $"only {relaunches} tap dots touched during the flight");
        // 41 frames of shrinking to 0.18 of its size, then it stays that small.
        Assert.All(scales.Take(41).Zip(scales.Skip(1).Take(40)), p => Assert.True(p.Second < p.First));
        Assert.Equal(0.18f, scales[40], 5);
        Assert.All(scales.Skip(41), s => Assert.Equal(scales[40], s));
        // The trail narrows by half a unit a frame from 40, to nothing on the 80th frame.
        Assert.Equal(0.5f, widths[78]);
        Assert.All(widths.Skip(79), w => Assert.Equal(0f, w));
        Assert.All(speeds.Zip(speeds.Skip(1)), p => Assert.Equal(p.First + 0.002f, p.Second, 5));

        // Nothing more to send it off: it closes in on the marker and stays there, still flying.
        f.World.Destroy(f.Auto!.GameObject);
        f.RunUntilEnd(1200);
        f.Host.Run(90);
        Assert.True(flyer.isFly && flyer.GameObject.ActiveSelf);
        Assert.InRange(Vector2.Distance(OnScreen(flyer.Transform), OnScreen(flyer.dotTimeLine)), 0f, 0.5f);
        Assert.Equal(0, f.World.FaultCount);
    }

    [Fact]
    public void Each_star_dot_sends_the_star_into_the_icon_it_lit_for_one_second()
    {
        using var f = Moving(1);
        var star = Star(f);
        var trail = star.GameObject.Get<TrailRenderer>()!;

        for (var icon = 0; icon < 2; icon++)
        {
            var target = f.Player.LINESTAR.GetChild(icon);
            var (dot, at) = StepUntilLaunched(f, star.GameObject, () => target, limit: 6000);
            Assert.Equal(icon + 1, GameManager.iStar);
            Assert.Equal(Color.White, target.GameObject.Get<SpriteRenderer>()!.Color);
            AssertAt(dot + (at - dot) * 0.052f, OnScreen(star.Transform), $"star {icon + 1}, first frame");

            var frames = 1;
            while (true)
            {
                var from = OnScreen(star.Transform);
                var to = OnScreen(target);
                var speed = star.speed;
                f.Host.Step();
                if (!star.GameObject.ActiveSelf) break;
                frames++;
                AssertAt(from + (to - from) * (speed + 0.002f), OnScreen(star.Transform), $"star {icon + 1}, frame {frames}");
            }

            Assert.Equal(60, frames);
            Assert.False(star.isFly);
            Assert.InRange(Vector2.Distance(OnScreen(star.Transform), OnScreen(target)), 0f, 0.5f);
            // Ready for the next flight, but the scale stays as small as it got until that flight sets it.
            Assert.Equal((0.05f, 40f, 40f), (star.speed, star.wtr, trail.StartWidth));
            Assert.Equal(0.18f, star.Transform.Scale, 5);
        }
        Assert.Equal(0, f.World.FaultCount);
    }

    [Fact]
    public void A_star_flight_that_starts_within_two_seconds_of_the_last_ends_at_once_on_a_FlyFalse_still_pending()
    {
        using var f = Moving(1);
        var star = Star(f);
        // Two early tap dots about 1.5 s apart become the level's star dots.
        var dots = PlayerController.listTapDot;
        var (a, b) = ClosePair(dots, f.Player.speedSong, 1.5f);
        dots[a].Tag = TrackTags.NodeStar;
        dots[b].Tag = TrackTags.NodeStar;

        StepUntilLaunched(f, star.GameObject, () => f.Player.LINESTAR.GetChild(0));
        var first = f.Host.Frame;
        Assert.True(f.Host.RunUntil(_ => GameManager.iStar == 2, 200), "the second star dot was never touched");
        var second = f.Host.Frame;
        // After the first flight's second was over, within the second that its later calls are due in.
        Assert.InRange(second - first, 61, 119);
        // It flew one frame's step, and a "FlyFalse" asked for by one of the first flight's later
        // frames ended it in the same frame: it was never even drawn.
        Assert.False(star.GameObject.ActiveSelf);
        Assert.False(star.isFly);
        Assert.Equal(0.98f, star.Transform.Scale, 5);
        Assert.True(star.IsCallPending(nameof(dotStarFly.FlyFalse)));
        Assert.Equal(0, f.World.FaultCount);
    }

    /// <summary>
    /// Two tap dots from the start of the track the dot reaches about <paramref name="seconds"/> apart:
    /// between taps it runs straight from one tap point to the next.
    /// </summary>
    private static (int A, int B) ClosePair(List<GameObject> dots, float speed, float seconds)
    {
        for (var a = 1; a < dots.Count / 4; a++)
        {
            var travelled = 0f;
            for (var b = a + 1; b < dots.Count; b++)
            {
                travelled += Vector3.Distance(dots[b - 1].Transform.Position, dots[b].Transform.Position);
                var apart = travelled / speed;
                if (MathF.Abs(apart - seconds) < 0.2f) return (a, b);
                if (apart > seconds) break;
            }
        }
        throw new Xunit.Sdk.XunitException($"no two tap dots {seconds} s apart");
    }

    [Fact]
    public void With_no_star_icon_left_to_fly_to_the_star_shrinks_and_thins_its_trail_where_it_was_sent_off()
    {
        using var f = Moving(1);
        var star = Star(f);
        var trail = star.GameObject.Get<TrailRenderer>()!;
        GameManager.iStar = 2;
        PlayerController.listTapDot[0].Tag = TrackTags.NodeStar;

        var (dot, _) = StepUntilLaunched(f, star.GameObject, () => f.Player.LINESTAR.GetChild(1));
        Assert.Equal(3, GameManager.iStar);
        var frames = 0;
        while (star.GameObject.ActiveSelf)
        {
            frames++;
            AssertAt(dot, OnScreen(star.Transform), $"frame {frames}");
            Assert.Equal(MathF.Max(0.18f, 1 - 0.02f * frames), star.Transform.Scale, 4);
            Assert.Equal(40 - 0.5f * frames, trail.StartWidth, 4);
            f.Host.Step();
        }
        Assert.Equal(60, frames);
        Assert.Equal(0, f.World.FaultCount);
    }
}
