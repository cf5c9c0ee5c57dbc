/*
 * Drives runs to a death or a win through PlayFixture and checks what follows, mostly by exact
 * frame. A death is reached by tapping once and then no more, or by removing the autoplayer in
 * mid-run; a win is forced by placing the dot at the end line. The dot's grades are compared with
 * the manager's totals, which receive them when the run ends. Star count, tap count and the follow
 * switch are static, so they are read from their classes and not from the fixture.
 */
using System.Numerics;
using Tapway.Engine;
using Tapway.Game.play;
using Tapway.Game.run;
using Tapway.Game.track;

namespace Tapway.Game.Tests.Play;

/// <summary>How a run ends: the death spin and its burst, the win glide and the stars.</summary>
public class DeathAndWinTests
{
    [Fact]
    public void A_death_stands_still_for_a_second_then_spins_41_steps_and_bursts_on_the_42nd()
    {
        using var f = PlayFixture.Released(2);
        f.Tap();
        f.RunUntilEnd(600);
        var died = f.Host.Frame;
        var where = f.Player.Transform.Position;
        var heading = f.Player.Transform.Rotation;
        var scales = new List<float>();
        var angles = new List<float>();
        long burst = -1, shakeFrom = -1;
        long trailOff = -1;
        var camera = CameraManager.instance!.Transform;
        var cameraAt = camera.Position;
        for (var i = 0; i < 130; i++)
        {
            // Entry i of both lists holds the state after step i + 1, so index 59 is the last
            // still frame, 60 to 100 are the spin and 101 is the burst.
            f.Host.Step();
            scales.Add(f.Player.Transform.Scale);
            angles.Add(f.Player.Transform.Rotation);
            if (trailOff < 0 && !f.Player.Trail.ActiveSelf) trailOff = f.Host.Frame;
            if (burst < 0 && f.Player.parDie.GameObject.ActiveSelf) burst = f.Host.Frame;
            if (shakeFrom < 0 && camera.Position != cameraAt) shakeFrom = f.Host.Frame;
        }

        Assert.Equal(died + 60, trailOff);
        Assert.All(scales.Take(60), s => Assert.Equal(1f, s));
        Assert.Equal(where, f.Player.Transform.Position);
        Assert.Equal(heading, angles[59]);
        // 41 steps shrink it, the 40th to a hair above nothing and the 41st to a tiny mirrored dot.
        var spin = scales.Skip(60).Take(41).ToList();
        Assert.All(spin.Zip(spin.Skip(1)), p => Assert.True(p.Second < p.First));
        // Each spin step takes 0.025 off the scale: 40 steps use up the full 1 except for float
        // error, and the 41st lands on -0.025.
        Assert.InRange(scales[99], 0f, 1e-5f);
        Assert.Equal(-0.025f, scales[100], 4);
        Assert.Equal(scales[100], scales[^1]);
        // 60 still frames, 41 spin steps and one more make 102; the camera, unmoved until then,
        // starts to shake in the same frame.
        Assert.Equal(died + 102, burst);
        Assert.Equal(died + 102, shakeFrom);
        Assert.True(f.Player.parDie.IsPlaying);
        Assert.Equal(new Vector2(where.X, where.Y), new Vector2(f.Player.parDie.Transform.Position.X, f.Player.parDie.Transform.Position.Y));
        // Clockwise, 20 degrees a step from where it was heading.
        var start = heading % 360 < 0 ? heading % 360 + 360 : heading % 360;
        // The heading is first brought into 0 to 360, and the spin then runs down without
        // wrapping: a heading of -30 starts at 330 and ends at 330 - 820 = -490.
        Assert.Equal(start - 20 * 41, angles[100], 2);
        Assert.False(MUSIC_playing_at_full_pitch());
        Assert.Equal(0, f.World.FaultCount);
    }

    /// <summary>
    /// True only while a living music object has a source playing at normal speed or faster, so
    /// music that is stopped, slowed or absent all satisfies the death test.
    /// </summary>
    private static bool MUSIC_playing_at_full_pitch() =>
        Obj.Alive(audio.MUSIC.instance) && audio.MUSIC.instance!.aSource is { } source && source.IsPlaying && source.Pitch >= 1f;

    [Fact]
    public void A_death_after_the_first_star_dot_hands_over_its_grades_and_keeps_one_star()
    {
        using var f = PlayFixture.Open(1, autoplayLateFrames: 0);
        Assert.True(f.Host.RunUntil(_ => Obj.Alive(PlayerController.instance) && GameManager.iStar == 1, 20_000));
        var taps = PlayerController.countTap;
        f.World.Destroy(f.Auto!.GameObject); // the player stops tapping
        f.RunUntilEnd(1200);

        Assert.True(f.Player.isDie);
        Assert.Equal(1, GameManager.iStar);
        // The first tap only starts the run and earns no grade, so the grades number one less than
        // the taps; with the autoplayer never late, all of them are Per.
        Assert.Equal(taps - 1, f.Manager.countPer);
        Assert.Equal((0, 0), (f.Manager.countGre, f.Manager.countGoo));
        Assert.Equal(Color.White, f.Player.LINESTAR.GetChild(0).GameObject.Get<SpriteRenderer>()!.Color);
        Assert.NotEqual(Color.White, f.Player.LINESTAR.GetChild(1).GameObject.Get<SpriteRenderer>()!.Color);
        // The third icon stays hidden after a death; the win test below expects it to be shown.
        Assert.False(f.Player.LINESTAR.GetChild(2).GameObject.ActiveSelf);
    }

    [Fact]
    public void A_win_without_star_dots_leaves_one_star_and_glides_five_percent_a_frame_onto_the_end()
    {
        using var f = PlayFixture.Released(1);
        var end = PlayerController.listLine.First(o => o.CompareTag(TrackTags.LineEnd));
        // The end line is switched on by hand and the dot set 40 units to its right, so a single
        // frame wins without playing the level.
        end.SetActive(true);
        var e = end.Transform.Position;
        f.Player.Transform.Position = e + new Vector3(40, 0, 0);
        f.Host.Step();

        Assert.True(f.Player.isWin);
        Assert.False(PlayerController.isTapFirt);
        Assert.False(CameraManager.isFollowMe);
        Assert.Equal(1, GameManager.iStar);
        Assert.True(f.Player.LINESTAR.GetChild(2).GameObject.ActiveSelf);
        var x = f.Player.Transform.Position.X - e.X;
        // Each glide step leaves 95 percent of the gap: 40 becomes 38, then 36.1.
        Assert.Equal(38f, x, 3); // the first glide step came in the same frame
        f.Host.Step();
        Assert.Equal(38f * 0.95f, f.Player.Transform.Position.X - e.X, 3);

        // With the two steps above this makes 90 frames counting the winning one, and the win
        // particles must still be off; they play on the 91st.
        f.Host.Run(88);
        Assert.False(f.Player.parWin.GameObject.ActiveSelf);
        f.Host.Step();
        Assert.True(f.Player.parWin.IsPlaying);
        Assert.Equal(0, f.World.FaultCount);
    }

    [Fact]
    public void A_dot_that_has_won_still_reads_taps_but_the_handed_over_totals_stay()
    {
        using var f = PlayFixture.Released(1);
        var end = PlayerController.listLine.First(o => o.CompareTag(TrackTags.LineEnd));
        end.SetActive(true);
        f.Player.LoadInfoSong(260, "0111");
        f.Player.Transform.Position = end.Transform.Position;
        f.Host.Step();
        Assert.True(f.Player.isWin);
        // Taken after the winning frame, once the manager has its totals, so any later change
        // would show.
        var handed = (f.Manager.countPer, f.Manager.countGre, f.Manager.countGoo);

        // With the count already at 1, neither tap below is taken as the one that starts a run:
        // both are graded and the count reaches 3.
        PlayerController.countTap = 1;
        f.Tap();
        f.Tap();
        Assert.Equal(3, PlayerController.countTap);
        // Only the sum matters here, since which grade each tap earns is not the point.
        Assert.Equal(2, f.Player.countPer + f.Player.countGre + f.Player.countCoo);
        Assert.Equal(handed, (f.Manager.countPer, f.Manager.countGre, f.Manager.countGoo));
    }
}
