/*
 * Checks what single taps do to a released dot, one character of the line at a time. Standing
 * loads a short line and sets the static tap counter, which is the index of the character the next
 * tap reads. Tests that need a given grade call StandAt before Tap, and those about the start tap
 * put the counter back to 0 or use a fresh PlayFixture. Time is counted in host frames, 60 to the
 * second, and Tap itself runs one of them.
 */
using System.Numerics;
using Tapway.Game.play;

namespace Tapway.Game.Tests.Play;

/// <summary>Taps on a released dot that stands on the start pad: headings, grades, combos, jumps and the start.</summary>
public class TapTests
{
    /// <summary>The dot released and already one tap into a line it cannot move on, so every tap is graded.</summary>
    private static PlayFixture Standing(string line)
    {
        // The line is loaded after the release, replacing the level's own. With the counter at 1
        // the character at index 0 is skipped, so in "0111" the first tap reads the first '1' and
        // is graded.
        var f = PlayFixture.Released();
        f.Player.LoadInfoSong(300, line);
        PlayerController.countTap = 1;
        return f;
    }

    /// <summary>
    /// Each limit belongs to the worse grade: below 20 is Per, from 20 up to but not including 40
    /// is Great, and 40 or more is Cool. The cases sit on and just under both limits.
    /// </summary>
    [Theory]
    [InlineData(19.9f, "Per")]
    [InlineData(20f, "Great")]
    [InlineData(39.99f, "Great")]
    [InlineData(40f, "Cool")]
    [InlineData(250f, "Cool")]
    public void The_distance_to_the_last_touched_dot_picks_the_grade(float distance, string grade)
    {
        using var f = Standing("0111");
        f.StandAt(distance);
        f.Tap();

        var counts = (f.Player.countPer, f.Player.countGre, f.Player.countCoo);
        Assert.Equal(grade switch { "Per" => (1, 0, 0), "Great" => (0, 1, 0), _ => (0, 0, 1) }, counts);
        Assert.Equal("text_" + grade, f.Player.txtStatusTap.GameObject.Get<StatusTap>()!.sprStatusTap.SpriteName);
    }

    [Fact]
    public void Runs_of_equal_grades_are_written_under_the_grade_and_restart_on_a_change()
    {
        using var f = Standing("0111111");
        var status = f.Player.txtStatusTap.GameObject.Get<StatusTap>()!;
        var seen = new List<(string Text, string? Picture)>();
        foreach (var d in new[] { 0f, 5f, 10f, 30f, 1f })
        {
            // StandAt measures from where the dot is now, so it is called again before each tap.
            f.StandAt(d);
            f.Tap();
            seen.Add((f.Player.txtStatusTap.Text, status.sprStatusTap.SpriteName));
        }

        // The first of a run shows no number. The last Per follows a Great, so its text is empty
        // again rather than " x4", while the total of Per grades still reaches 4.
        Assert.Equal(
            [("", "text_Per"), (" x2", "text_Per"), (" x3", "text_Per"), ("", "text_Great"), ("", "text_Per")],
            seen);
        Assert.Equal((4, 1, 0), (f.Player.countPer, f.Player.countGre, f.Player.countCoo));
    }

    [Fact]
    public void A_grade_pops_the_label_up_shrinks_it_for_21_frames_then_fades_it_over_100()
    {
        using var f = Standing("011");
        var label = f.Player.txtStatusTap;
        f.StandAt(0);
        f.Tap();
        var scales = new List<float> { label.Transform.Scale };
        var opacities = new List<float> { label.Color.A };
        for (var i = 0; i < 130; i++)
        {
            f.Host.Step();
            scales.Add(label.Transform.Scale);
            opacities.Add(label.Color.A);
        }

        // The first entry was taken right after the tap, before the loop. Shrinking stops just
        // under 1, at about 0.99, so counting the scales above 1 finds where the fade takes over;
        // 130 frames cover both phases, 21 + 100.
        var shrinking = scales.TakeWhile(s => s > 1f).Count();
        Assert.InRange(shrinking, 20, 21);
        Assert.InRange(scales[^1], 0.985f, 0.995f);
        Assert.Equal(1f, opacities[shrinking - 1]);
        var visible = opacities.Count(a => a > 0);
        Assert.InRange(visible - shrinking, 99, 101);
    }

    [Fact]
    public void Turns_add_up_to_the_heading_and_the_dot_moves_along_it()
    {
        // '1' turns 45 degrees left and '2' 45 degrees right, so after the '0' the heading goes
        // 45, 90, 45.
        using var f = Standing("01121");
        PlayerController.countTap = 0;
        var start = f.Player.Transform.Position;
        f.Tap(); // '0': runs up the screen
        Assert.Equal(0f, f.Player.Transform.Rotation);
        Assert.True(f.Player.Transform.Position.Y > start.Y);
        Assert.Equal(start.X, f.Player.Transform.Position.X, 3);
        f.Tap();
        f.Tap();
        f.Tap();
        Assert.Equal(45, f.Player.angleRosMove);

        var before = f.Player.Transform.Position;
        f.Host.Step();
        // 300 units a second is 5 units a frame, which at 45 degrees is about 3.536 on each axis,
        // with X negative to the left.
        var step = f.Player.Transform.Position - before;
        // Up and to the left at 45 degrees, 300 units a second.
        Assert.Equal(-5f / MathF.Sqrt(2), step.X, 3);
        Assert.Equal(5f / MathF.Sqrt(2), step.Y, 3);
        // The start tap is never graded; three turns are.
        Assert.Equal(3, f.Player.countPer + f.Player.countGre + f.Player.countCoo);
    }

    [Fact]
    public void The_start_tap_is_not_graded_and_START_stays_hidden_once_the_label_has_faded()
    {
        using var f = PlayFixture.Released();
        var status = f.Player.txtStatusTap.GameObject.Get<StatusTap>()!;
        f.Tap();

        Assert.Equal(1, PlayerController.countTap);
        Assert.Equal(0, f.Player.countPer + f.Player.countGre + f.Player.countCoo);
        Assert.Equal("START!", f.Player.txtStatusTap.Text);
        // The start tap writes its text but does not bring the opacity back, unlike a graded tap,
        // which makes the label visible again.
        Assert.True(status.aColor <= 0, "the label had not faded since the scene began");
        Assert.True(CameraManager.isFollowMe);
    }

    [Fact]
    public void A_jump_window_holds_the_dot_for_24_frames_and_windows_stack()
    {
        using var f = Standing("3333");
        PlayerController.countTap = 0;
        // The contact with the start pad is already in the counter, so it is subtracted to leave
        // only what the jumps add.
        var held = f.Player.countCollider;
        var counts = new List<int>();
        for (var frame = 0; frame < 40; frame++)
        {
            // The key is set for the frame the next step runs, so the count noted in the same pass
            // already includes the new window.
            if (frame is 0 or 12) f.Host.KeyDownAt(f.Host.Frame + 1);
            f.Host.Step();
            counts.Add(f.Player.countCollider - held);
        }

        // Opened on frames 0 and 12, each closed 0.4 s (24 frames) after it opened.
        Assert.Equal(Enumerable.Repeat(1, 12), counts.Take(12));
        // The windows cover frames 0 to 23 and 12 to 35, overlapping from 12 to 23. Each closes on
        // its own time: the second neither extends the first nor is cut short by it.
        Assert.Equal(Enumerable.Repeat(2, 12), counts.Skip(12).Take(12));
        Assert.Equal(Enumerable.Repeat(1, 12), counts.Skip(24).Take(12));
        Assert.Equal(Enumerable.Repeat(0, 4), counts.Skip(36));
        Assert.False(f.Player.isDie);
    }

    [Fact]
    public void A_jump_swells_the_dot_in_8_steps_to_2_2_and_back_in_12_to_1()
    {
        using var f = Standing("3");
        PlayerController.countTap = 0;
        f.Tap();
        var scales = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            f.Host.Step();
            var s = f.Player.Transform.Scale;
            // Only changes are noted, so frames in which the scale stands still do not count as
            // steps.
            if (scales.Count == 0 || MathF.Abs(scales[^1] - s) > 1e-4f) scales.Add(s);
        }

        // Up: 1 + 8 x 0.15 = 2.2. Down: 2.2 - 12 x 0.1 = 1.
        var expected = Enumerable.Range(1, 8).Select(i => 1 + 0.15f * i)
            .Concat(Enumerable.Range(1, 12).Select(i => 2.2f - 0.1f * i)).ToArray();
        Assert.Equal(expected.Length, scales.Count);
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], scales[i], 3);
        // Compared without rounding, unlike the steps above: the dot must end at exactly 1, so
        // that no remainder carries into a later jump.
        Assert.Equal(1f, f.Player.Transform.Scale);
    }

    [Fact]
    public void A_character_outside_0_to_3_is_logged_and_still_counts_as_a_tap()
    {
        // With the counter at 1 the two taps read '1' and '7'; the '2' is never reached.
        using var f = Standing("0172");
        f.StandAt(0);
        f.Tap();
        f.Tap();

        Assert.Contains(f.Game.Log.Lines, l => l == "Error Data!");
        Assert.Equal(3, PlayerController.countTap);
        Assert.Equal(45, f.Player.angleRosMove); // '1' turned left, '7' kept the heading
        Assert.Equal(2, f.Player.countPer + f.Player.countGre + f.Player.countCoo);
    }

    [Fact]
    public void Taps_past_the_end_of_the_line_are_ignored()
    {
        // Only the first tap finds a character, the '1' at index 1. The other two leave both the
        // counter and the heading alone.
        using var f = Standing("01");
        f.Tap();
        f.Tap();
        f.Tap();
        Assert.Equal(2, PlayerController.countTap);
        Assert.Equal(45, f.Player.angleRosMove);
    }

    [Fact]
    public void Before_the_first_tap_the_dot_neither_moves_nor_dies_and_off_the_track_it_dies_on_the_first_frame()
    {
        using var f = PlayFixture.Released();
        f.Player.Transform.Position = new Vector3(5000, 5000, 0);
        // Half a second with no contact at all shows that dying needs the first tap as well as an
        // empty contact counter.
        f.Host.Run(30);
        Assert.Equal(0, f.Player.countCollider);
        Assert.False(f.Player.isDie);
        Assert.Equal(new Vector3(5000, 5000, 0), f.Player.Transform.Position);

        f.Tap();
        Assert.True(f.Player.isDie);
        // Tap and death fall in the same frame, after which both flags read false; a start tap on
        // the track leaves them true.
        Assert.False(PlayerController.isTapFirt);
        Assert.False(CameraManager.isFollowMe);
    }
}
