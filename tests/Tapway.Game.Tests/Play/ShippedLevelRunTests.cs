/*
 * Plays each catalogued level from boot to its end and checks tap counts, stored values and panel
 * texts against that level's line of notes. ShippedLevels supplies the level ids to three theories
 * that differ in who taps: an autoplayer on time, an autoplayer three frames late, or a single
 * start tap and nothing more. Each theory steps a PlayFixture until the dot has won or died and
 * only then reads the results.
 */
using Tapway.Engine;
using Tapway.Game.boot;
using Tapway.Game.levels;
using Tapway.Game.play;
using Tapway.Game.run;

namespace Tapway.Game.Tests.Play;

/// <summary>
/// Every shipped level played from the boot to the result panel, by the autoplayer and by a
/// player who stops tapping. Each kind of run is a class of its own, so the three run side by side.
/// </summary>
public static class ShippedLevelRuns
{
    public static TheoryData<int> ShippedLevels()
    {
        // The ids come from the catalogue itself, so a level added there gets a case in each
        // theory without a change here.
        var data = new TheoryData<int>();
        foreach (var level in ShippedMaps.Catalogue(new Resources(Resources.LocateRoot()), new MemoryLog()))
            data.Add(level.id);
        return data;
    }
}

[Trait("Category", "Soak")]
public class PerfectRunTests
{
    [Theory]
    [MemberData(nameof(ShippedLevelRuns.ShippedLevels), MemberType = typeof(ShippedLevelRuns))]
    public void A_perfect_run_wins_with_every_tap_Per_three_stars_and_100_diamonds(int level)
    {
        using var f = PlayFixture.Open(level, autoplayLateFrames: 0);
        f.RunUntilEnd();

        Assert.True(f.Player.isWin, $"died after {PlayerController.countTap} taps");
        // The first character belongs to the start tap, which is counted but not graded: a line of
        // 30 characters gives 30 taps and 29 notes.
        var notes = f.Manager.countNote;
        Assert.Equal(f.Info.strLine.Length - 1, notes);
        Assert.Equal(f.Info.strLine.Length, PlayerController.countTap);
        Assert.Equal((notes, 0, 0), (f.Player.countPer, f.Player.countGre, f.Player.countCoo));
        Assert.Equal(3, GameManager.iStar);
        Assert.True(f.Player.LINESTAR.GetChild(2).GameObject.ActiveSelf);

        f.RunUntilPanel(5 * 60 + 1);
        Assert.Equal("100% PERFECT", f.Manager.txtPercentPer.Text);
        Assert.Equal("x" + notes, f.Manager.txtXper.Text);
        Assert.Equal(("x0", "x0"), (f.Manager.txtXgre.Text, f.Manager.txtXgoo.Text));
        Assert.Equal(100, f.Stored(DATA.KEYGEM));
        Assert.Equal(3, f.Stored(f.Key(DATA.KEYSTAR)));
        Assert.Equal(100, f.Stored(f.Key(DATA.KEYPER)));
        // The stored diamonds already read 100 when the panel is up, but the panel's own figure is
        // checked only after 101 more frames.
        f.Host.Run(101);
        Assert.Equal("+100", f.Manager.txtEndGem.Text);
        Assert.Equal(0, f.World.FaultCount);
    }
}

[Trait("Category", "Soak")]
public class LateTapRunTests
{
    [Theory]
    [MemberData(nameof(ShippedLevelRuns.ShippedLevels), MemberType = typeof(ShippedLevelRuns))]
    public void Taps_three_frames_late_still_reach_the_end_piece(int level)
    {
        using var f = PlayFixture.Open(level, autoplayLateFrames: 3);
        f.RunUntilEnd();

        Assert.True(f.Player.isWin, $"died after {PlayerController.countTap} taps");
        var notes = f.Manager.countNote;
        Assert.Equal(notes, f.Player.countPer + f.Player.countGre + f.Player.countCoo);
        // One grade below Per is enough: at 300 units a second three frames are about 15 units,
        // still under the 20 where Great begins.
        Assert.True(f.Player.countGre + f.Player.countCoo > 0, "every late tap was graded Per");
        Assert.Equal(0, f.World.FaultCount);
    }
}

[Trait("Category", "Soak")]
public class StoppedRunTests
{
    [Theory]
    [MemberData(nameof(ShippedLevelRuns.ShippedLevels), MemberType = typeof(ShippedLevelRuns))]
    public void No_tap_after_the_start_dies_at_the_first_corner_and_shows_0_percent_three_seconds_later(int level)
    {
        using var f = PlayFixture.Released(level);
        // Read before the run so the last comparison shows that a lost run leaves the stored stars
        // as they were.
        var stars = f.Stored(f.Key(DATA.KEYSTAR));
        f.Tap();
        Assert.True(PlayerController.isTapFirt);
        f.RunUntilEnd(60 * 10);
        var died = f.Host.Frame;

        Assert.True(f.Player.isDie);
        Assert.Equal(1, PlayerController.countTap);
        // It ran on past the first tap point and off the track before the second one.
        var first = PlayerController.listTapDot[0].Transform.Position;
        var second = PlayerController.listTapDot[1].Transform.Position;
        var at = f.Player.Transform.Position;
        Assert.InRange(at.Y - first.Y, 0f, 200f);
        // With 200 units between the two points, the dot must have died more than 100 away from
        // the second.
        Assert.True(System.Numerics.Vector3.Distance(at, second) > System.Numerics.Vector3.Distance(first, second) * 0.5f);

        // 179 frames and one more step make 180, three seconds at 60 frames a second; looking on
        // both sides pins the panel to that exact frame.
        f.Host.Run(179);
        Assert.False(f.Manager.ENDGAME.ActiveInHierarchy);
        f.Host.Step();
        Assert.True(f.Manager.ENDGAME.ActiveInHierarchy);
        Assert.Equal(died + 180, f.Host.Frame);
        Assert.Equal("0% PERFECT", f.Manager.txtPercentPer.Text);
        Assert.Equal(0, f.Stored(DATA.KEYGEM));
        Assert.Equal(stars, f.Stored(f.Key(DATA.KEYSTAR)));
        Assert.Equal(0, f.World.FaultCount);
    }
}
