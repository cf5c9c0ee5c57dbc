/*
 * Checks particle effects through a world stepped at 60 frames a second: how many sparks live,
 * where they fly, how they age, and when a play ends. Effect builds one with known defaults that a
 * test overrides; it stays idle until Play, and the host's steps then emit and move the sparks.
 * Expected counts follow from burst, rate, lifetime and duration turned into frames. The last
 * tests place effects and trails within the frame's order and check that running them allocates
 * nothing.
 */
using System.Numerics;
using Tapway.Engine.Effects;

namespace Tapway.Engine.Tests.Effects;

public class ParticleEffectTests
{
    /// <summary>
    /// Defaults are 10 sparks that live 30 frames in a play of 60. The setup runs last, so what it
    /// sets wins over them.
    /// </summary>
    private static ParticleEffect Effect(TestWorld t, Action<ParticleEffect>? setup = null, Vector3 at = default)
    {
        ParticleEffect? fx = null;
        t.Build(w =>
        {
            var o = w.Create("parDie");
            o.Transform.Position = at;
            fx = o.Add<ParticleEffect>();
            fx.Burst = 10;
            fx.LifetimeMin = fx.LifetimeMax = 0.5f;
            fx.Duration = 1f;
            setup?.Invoke(fx);
            return o;
        });
        return fx!;
    }

    /// <summary>
    /// Copies the positions out, so a list taken now can be compared after later steps have moved
    /// the sparks.
    /// </summary>
    private static Vector2[] Positions(ParticleEffect fx) => fx.Particles.ToArray().Select(p => p.Position).ToArray();

    [Fact]
    public void A_burst_plays_from_the_start_lives_its_lifetime_and_ends_with_its_duration()
    {
        var t = new TestWorld();
        var fx = Effect(t, at: new Vector3(100, 50, 0));
        t.Host.Run(5);
        Assert.False(fx.IsPlaying);
        Assert.Equal(0, fx.AliveCount);

        fx.Play();
        t.Host.Step();
        Assert.True(fx.IsPlaying);
        Assert.Equal(10, fx.AliveCount);
        // After one step a spark has flown for one frame at most, so it lies within SpeedMax / 60
        // of the object.
        Assert.All(Positions(fx), p => Assert.True(Vector2.Distance(p, new Vector2(100, 50)) <= fx.SpeedMax / 60f + 0.01f));

        t.Host.Run(28); // 29 frames: just short of the half-second lifetime
        Assert.Equal(10, fx.AliveCount);
        t.Host.Step();
        Assert.Equal(0, fx.AliveCount);
        Assert.True(fx.IsPlaying); // the play lasts its whole second, even with nothing in the air

        // These bring the play to 60 frames, the full second of its duration.
        t.Host.Run(30);
        Assert.False(fx.IsPlaying);
        Assert.False(fx.IsEmitting);
    }

    [Fact]
    public void Reset_as_the_death_does_it_stops_moves_and_bursts_again_where_the_dot_is()
    {
        var t = new TestWorld();
        var fx = Effect(t);
        fx.GameObject.SetActive(false);

        fx.GameObject.SetActive(true);
        fx.Stop();
        fx.Transform.Position = new Vector3(-300, 400, 0);
        fx.Play();
        t.Host.Step();

        Assert.Equal(10, fx.AliveCount);
        Assert.All(Positions(fx), p => Assert.True(Vector2.Distance(p, new Vector2(-300, 400)) < 5));

        // Played again mid-flight: a fresh burst joins the sparks still flying.
        t.Host.Run(10);
        fx.Play();
        t.Host.Step();
        // The first burst is 12 frames old, well short of its 30, so 10 + 10 are in the air.
        Assert.Equal(20, fx.AliveCount);
    }

    [Fact]
    public void Stop_lets_the_sparks_in_flight_die_out_and_clear_removes_them_at_once()
    {
        var t = new TestWorld();
        var fx = Effect(t, f => { f.Rate = 60; f.Looping = true; f.MaxParticles = 200; });
        fx.Play();
        t.Host.Run(20);
        var flying = fx.AliveCount;
        // At 60 a second one spark joins in each of the 20 frames on top of the burst, and none
        // has reached its 30 frames yet.
        Assert.Equal(10 + 20, flying);

        fx.Stop();
        Assert.False(fx.IsPlaying);
        t.Host.Step();
        Assert.Equal(flying, fx.AliveCount); // none new, none cut short
        // The youngest spark was born on frame 20, so by frame 51 it too has lived out its 30
        // frames.
        t.Host.Run(30);
        Assert.Equal(0, fx.AliveCount);

        fx.Play();
        t.Host.Run(5);
        Assert.True(fx.AliveCount > 0);
        fx.Clear();
        Assert.Equal(0, fx.AliveCount);
        // Clear empties the air but does not end the play, unlike Stop, which does the reverse.
        Assert.True(fx.IsEmitting);
    }

    [Fact]
    public void A_rate_streams_through_the_play_loops_and_never_overfills_the_pool()
    {
        var t = new TestWorld();
        // Lifetimes of 5 seconds outlast the 2 seconds run, so the count shows how many were
        // emitted, with none lost to age.
        var stream = Effect(t, f => { f.Burst = 0; f.Rate = 30; f.LifetimeMin = f.LifetimeMax = 5f; f.MaxParticles = 100; });
        var looping = Effect(t, f => { f.Burst = 4; f.Looping = true; f.Duration = 0.25f; f.LifetimeMin = f.LifetimeMax = 5f; });
        var small = Effect(t, f => { f.Burst = 20; f.MaxParticles = 5; });
        stream.Play();
        looping.Play();
        small.Play();
        t.Host.Run(120);

        Assert.Equal(30, stream.AliveCount); // one second of 30 a second, then the play is over
        Assert.Equal(32, looping.AliveCount); // a burst of 4 every quarter second, 8 times in two seconds
        Assert.True(looping.IsEmitting);
        // Its sparks live half a second and the play does not loop, so nothing is left; the next
        // play shows the burst of 20 cut to the pool's 5.
        Assert.Equal(0, small.AliveCount);
        small.Play();
        t.Host.Step();
        Assert.Equal(5, small.AliveCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_sparks_and_another_seed_others()
    {
        Vector2[] Run(int seed)
        {
            var t = new TestWorld();
            // Seeded before the effect is built and played, so the draws for speed, direction and
            // lifetime start from the same point in both runs.
            t.World.Random.Reseed(seed);
            // The shortest life, 0.8 seconds, is longer than the 20 frames run, so no spark has
            // died when positions are compared.
            var fx = Effect(t, f => { f.Gravity = 300; f.SpeedMin = 50; f.SpeedMax = 400; f.LifetimeMin = 0.8f; f.LifetimeMax = 1.2f; });
            fx.Play();
            t.Host.Run(20);
            return Positions(fx);
        }

        Assert.Equal(Run(11), Run(11));
        Assert.NotEqual(Run(11), Run(12));
    }

    [Fact]
    public void Sparks_fall_shrink_and_fade_over_their_life()
    {
        var t = new TestWorld();
        var fx = Effect(t, f =>
        {
            f.Burst = 1;
            f.SpeedMin = f.SpeedMax = 0;
            f.SizeMin = f.SizeMax = 20;
            f.EndSize = 0.25f;
            f.Gravity = 120;
            f.Damping = 0;
            f.LifetimeMin = f.LifetimeMax = 1f;
            f.StartColor = Color.Hex("#FF8A3D");
            f.EndColor = Color.Hex("#FFD54A00");
        });
        fx.Play();
        t.Host.Step();
        var born = fx.Particles[0];
        Assert.Equal(20f, fx.SizeOf(born), 0.5f);
        Assert.Equal(1f, fx.ColorOf(born).A, 0.05f);

        t.Host.Run(29);
        var half = fx.Particles[0];
        Assert.Equal(0.5f, half.Life01, 0.01f);
        // Size runs from 20 to 20 * 0.25 = 5, so halfway it is 12.5; alpha runs from 1 to 0 and
        // stands at 0.5.
        Assert.Equal(12.5f, fx.SizeOf(half), 0.2f);
        Assert.Equal(0.5f, fx.ColorOf(half).A, 0.02f);
        // Falling from rest at 120 for half a second covers about 0.5 * 120 * 0.25 = 15 units; the
        // limit of 10 leaves room for how the steps add up.
        Assert.True(half.Position.Y < born.Position.Y - 10, $"fell only to {half.Position.Y}");
    }

    [Fact]
    public void Shapes_and_arcs_decide_where_sparks_start_and_where_they_fly()
    {
        var t = new TestWorld();
        var ring = Effect(t, f => { f.Shape = EmissionShape.Circle; f.Radius = 50; f.Burst = 40; f.MaxParticles = 40; },
            new Vector3(200, 0, 0));
        var jet = Effect(t, f => { f.Arc = 0; f.Burst = 5; });
        jet.Transform.LocalRotation = 90; // up turned to the left
        ring.Play();
        jet.Play();
        t.Host.Step();

        foreach (var p in ring.Particles)
        {
            // Takes back the one frame of flight to find the starting point, relative to the
            // ring's centre at (200, 0).
            var from = p.Position - p.Velocity / 60f - new Vector2(200, 0);
            Assert.True(from.Length() <= 50.01f, $"started {from.Length()} from the middle");
            Assert.True(Vector2.Dot(from, p.Velocity) >= 0, "flew inwards");
        }
        foreach (var p in jet.Particles)
        {
            // With an arc of 0 the sparks all fly along the object's up, which the quarter turn
            // points to negative X.
            Assert.True(p.Velocity.X < 0);
            Assert.Equal(0f, p.Velocity.Y, 0.01f);
        }
    }

    [Fact]
    public void An_effect_on_an_inactive_object_stands_still()
    {
        var t = new TestWorld();
        var fx = Effect(t);
        fx.Play();
        t.Host.Step();
        var before = Positions(fx);
        fx.GameObject.SetActive(false);
        // Twice the sparks' lifetime: had their age gone on while inactive, none would be left.
        t.Host.Run(60);
        fx.GameObject.SetActive(true);
        Assert.Equal(before, Positions(fx));
        Assert.Equal(10, fx.AliveCount);
    }

    [Fact]
    public void Effects_advance_after_the_delayed_calls_and_before_the_drawing()
    {
        var t = new TestWorld();
        TrailRenderer? trail = null;
        var mover = t.Probe("dotFlyTaped", p => trail = p.GameObject.Add<TrailRenderer>());
        mover.Pinged = () => mover.Transform.Position = new Vector3(40, 80, 0);
        mover.CallLater(nameof(Probe.Ping), 0.1f);
        var seenAtDraw = new List<Vector2>();
        // Records the trail's newest point as the frame is drawn, which shows whether the trail
        // advanced before or after the call moved its object.
        t.World.Draw = _ => seenAtDraw.Add(trail!.PointPosition(trail.PointCount - 1));

        t.Host.Run(6);
        Assert.Equal([6], mover.PingFrames);
        Assert.Equal(new Vector2(40, 80), seenAtDraw[^1]); // moved by the call of this very frame
        // The frame before the call still drew the old place, so the move belongs to frame 6
        // alone.
        Assert.Equal(Vector2.Zero, seenAtDraw[^2]);
    }

    [Fact]
    public void Playing_effects_and_trails_allocate_nothing_frame_by_frame()
    {
        var t = new TestWorld();
        var fx = Effect(t, f => { f.Rate = 120; f.Looping = true; f.Gravity = 200; f.MaxParticles = 256; });
        TrailRenderer? trail = null;
        var mover = t.Probe("Player", p => trail = p.GameObject.Add<TrailRenderer>());
        mover.Frame = () => mover.Transform.TranslateWorld(new Vector2(3, MathF.Sin(mover.Now * 0.1f) * 4));
        fx.Play();
        t.Host.Run(100); // pools and rings reach their size

        Allocations.AssertNone("100 frames of a looping effect and a trail", () => t.Host.Run(100));
        // About 120 * 0.5 = 60 streamed sparks are in the air at once; this and the trail's count
        // prove that the measured frames had work to do.
        Assert.True(fx.AliveCount > 50);
        Assert.True(trail!.PointCount > 20);
    }
}
