using Tapway.Engine;
using Tapway.Game.play;

namespace Tapway.Game.Tests.Play;

/// <summary>The sky behind a run, as the player sees it: which picture is drawn and how opaque.</summary>
public class EffectsBackgroundTests
{
    private static SpriteRenderer Sky => BGController.instance!.GameObject.Get<SpriteRenderer>()!;

    private static PlayFixture Moving(int level)
    {
        var f = PlayFixture.Open(level, autoplayLateFrames: 0);
        Assert.True(f.Host.RunUntil(_ => Obj.Alive(PlayerController.instance) && PlayerController.isTapFirt, 2000), "the run never started");
        return f;
    }

    [Fact]
    public void The_sky_holds_for_100_moving_frames_fades_out_over_20_and_another_picture_fades_in_from_the_122nd()
    {
        using var f = Moving(1);
        // Loading and the wait for the first tap count for nothing: still the first picture, opaque.
        Assert.Equal(("bg1", 1f), (Sky.SpriteName, Sky.Color.A));

        // seen[k - 1] is the sky after the k-th frame in which the background saw the run moving.
        var seen = new List<(string? Name, float A)>();
        for (var k = 1; k <= 243; k++)
        {
            f.Host.Step();
            seen.Add((Sky.SpriteName, Sky.Color.A));
        }

        Assert.All(seen.Take(100), s => Assert.Equal(("bg1", 1f), s));
        for (var k = 101; k <= 120; k++)
        {
            Assert.Equal("bg1", seen[k - 1].Name);
            Assert.Equal(1 - 0.05f * (k - 100), seen[k - 1].A, 5);
        }
        Assert.Equal(("bg1", 0f), seen[120]);
        var next = seen[121].Name;
        Assert.NotEqual("bg1", next);
        for (var k = 122; k <= 141; k++)
        {
            Assert.Equal(next, seen[k - 1].Name);
            Assert.Equal(0.05f * (k - 121), seen[k - 1].A, 5);
        }
        // The 142nd settles it at exactly 1 and the wait starts over: the next fade-out is on the 243rd.
        Assert.All(seen.Skip(141).Take(101), s => Assert.Equal((next, 1f), s));
        Assert.Equal(0.95f, seen[242].A, 5);
    }

    [Fact]
    public void Over_a_whole_run_each_new_sky_differs_from_the_one_before_and_all_six_come_round()
    {
        using var f = Moving(10);
        var pictures = new List<string> { Sky.SpriteName! };
        var last = Sky.Color.A;
        while (!f.Player.isDie && !f.Player.isWin)
        {
            f.Host.Step();
            // The first frame of a fade-in shows the new picture.
            if (last == 0 && Sky.Color.A > 0) pictures.Add(Sky.SpriteName!);
            last = Sky.Color.A;
        }

        Assert.True(f.Player.isWin);
        Assert.True(pictures.Count > 30, $"only {pictures.Count} skies in a whole run");
        Assert.All(pictures.Zip(pictures.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
        Assert.Equal(["bg1", "bg2", "bg3", "bg4", "bg5", "bg6"], pictures.Distinct().Order());
        Assert.All(pictures.Distinct(), name => Assert.True(f.World.Sprites.Contains(name), $"no sprite {name}"));
        Assert.Equal(0, f.World.FaultCount);
    }

    [Theory]
    [InlineData(3, false)] // the autoplayer wins it halfway through a fade
    [InlineData(6, true)]  // a player who stops tapping as the first fade begins falls in the middle of the second
    public void A_run_that_ends_during_a_fade_leaves_the_sky_as_it_was_then(int level, bool stopTapping)
    {
        using var f = Moving(level);
        if (stopTapping)
        {
            Assert.True(f.Host.RunUntil(_ => Sky.Color.A < 1, 200));
            f.World.Destroy(f.Auto!.GameObject);
        }
        f.RunUntilEnd();
        Assert.Equal(!stopTapping, f.Player.isWin);
        var atEnd = (Sky.SpriteName, Sky.Color.A);
        Assert.InRange(atEnd.A, 0.01f, 0.99f);

        // Through the burst, the result panel and the diamond count-up.
        for (var i = 0; i < 420; i++)
        {
            f.Host.Step();
            Assert.Equal(atEnd, (Sky.SpriteName, Sky.Color.A));
        }
        Assert.True(f.Manager.ENDGAME.ActiveInHierarchy);
    }
}
