using Tapway.Engine;
using Tapway.Game.play;

namespace Tapway.Game.Tests.Play;

/// <summary>
/// What moves on the screen during a run, watched frame by frame as a player sees it: the
/// spinning character, the grade label, the track shown ahead, the death spin, and the dot
/// still held by the track once it has won.
/// </summary>
public class RunMotionTests
{
    /// <summary>The turn from one angle to the next, in (-180, 180].</summary>
    private static float Turn(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d <= -180f) d += 360f;
        return d;
    }

    [Fact]
    public void The_character_turns_clockwise_5_degrees_a_frame_once_the_dot_is_released()
    {
        using var f = PlayFixture.Released(1);
        var character = f.Player.RosLight;
        var angles = new List<float> { character.Rotation };
        for (var i = 0; i < 150; i++)
        {
            f.Host.Step();
            angles.Add(character.Rotation);
        }

        var turns = angles.Zip(angles.Skip(1), Turn).ToList();
        // A full turn every 73 frames: 72 steps of 5 degrees and one frame where the angle starts over.
        Assert.All(turns, t => Assert.True(Math.Abs(t + 5f) < 0.01f || Math.Abs(t) < 0.01f, $"a turn of {t}"));
        Assert.InRange(turns.Count(t => Math.Abs(t) < 0.01f), 2, 3);
    }

    [Theory]
    [InlineData(0f, StatusTap.Per, 44f)]
    [InlineData(30f, StatusTap.Great, 40f)]
    [InlineData(100f, StatusTap.Cool, 36f)]
    public void Each_grade_sets_its_own_font_and_the_better_grade_is_the_bigger(float distance, string grade, float size)
    {
        using var f = PlayFixture.Released(1);
        f.Player.LoadInfoSong(300, "01111");
        PlayerController.countTap = 1;
        var label = f.Player.txtStatusTap;
        // Two equal grades in a row, so the run length is written in the grade's font.
        f.StandAt(distance);
        f.Tap();
        f.StandAt(distance);
        f.Tap();

        Assert.Equal(StatusTap.PictureOf(grade), label.GameObject.Get<StatusTap>()!.sprStatusTap.SpriteName);
        Assert.Equal(" x2", label.Text);
        Assert.Equal((size, true), (label.FontSize, label.Bold));
    }

    [Fact]
    public void The_grade_label_shrinks_and_fades_away_from_the_start_of_the_scene_before_the_dot_is_released()
    {
        using var f = PlayFixture.Open(1);
        Assert.True(f.Host.RunUntil(_ => Obj.Alive(PlayerController.instance), PlayFixture.BootFrames + 5));
        var label = f.Player.txtStatusTap;
        var picture = label.GameObject.Get<StatusTap>()!.sprStatusTap;
        var scales = new List<float>();
        var opacities = new List<float>();
        while (!f.Player.isStartGame && scales.Count < 400)
        {
            f.Host.Step();
            scales.Add(label.Transform.Scale);
            opacities.Add(picture.Color.A);
        }

        Assert.InRange(scales[0], 1.18f, 1.2f);
        var shrinking = scales.TakeWhile(s => s > 1f).Count();
        Assert.InRange(shrinking, 20, 21);
        Assert.All(scales.Take(shrinking).Zip(scales.Skip(1).Take(shrinking - 1)), p => Assert.True(p.Second < p.First));
        Assert.All(opacities.Take(shrinking), a => Assert.Equal(1f, a));
        var fading = opacities.Skip(shrinking).TakeWhile(a => a > 0f).Count();
        Assert.InRange(fading, 99, 101);
        Assert.True(opacities[^1] <= 0f, "the grade picture still showed when the dot was released");
    }

    [Fact]
    public void The_track_shows_seven_pieces_past_the_last_one_the_dot_has_left()
    {
        using var f = PlayFixture.Open(1, autoplayLateFrames: 0);
        Assert.True(f.Host.RunUntil(_ => Obj.Alive(PlayerController.instance) && f.Player.isStartGame, 1000));
        var pieces = PlayerController.listLine;
        var left = new HashSet<int>();
        var checkedFrames = 0;
        while (!f.Player.isWin && !f.Player.isDie && checkedFrames < 20_000)
        {
            f.Host.Step();
            for (var i = 0; i < pieces.Count; i++)
                if (pieces[i].ActiveSelf && pieces[i].Transform.Scale < 1f) left.Add(i);
            var farthest = pieces.FindLastIndex(p => p.ActiveSelf);
            var expected = Math.Min(pieces.Count - 1, Math.Max(9, left.Count + 7));
            Assert.True(expected == farthest, $"{left.Count} pieces left behind, piece {farthest} the farthest shown");
            checkedFrames++;
        }
        Assert.True(f.Player.isWin);
        Assert.True(left.Count > 20, $"only {left.Count} pieces were left behind");
    }

    [Fact]
    public void The_death_spin_turns_on_from_the_dots_heading()
    {
        using var f = PlayFixture.Open(1, autoplayLateFrames: 0);
        Assert.True(f.Host.RunUntil(_ => Obj.Alive(PlayerController.instance) && PlayerController.countTap > 2
            && Math.Abs(Turn(0, f.Player.Transform.Rotation)) > 1f, 20_000), "the dot never turned");
        f.World.Destroy(f.Auto!.GameObject); // the player stops tapping
        f.RunUntilEnd(1200);
        Assert.True(f.Player.isDie);
        var heading = f.Player.Transform.Rotation;
        Assert.True(Math.Abs(Turn(0, heading)) > 1f, $"the dot died heading {heading}");

        Assert.True(f.Host.RunUntil(_ => f.Player.Transform.Scale < 1f, 200));
        // The first step of the spin: 20 degrees clockwise of where the dot was heading.
        Assert.Equal(-20f, Turn(heading, f.Player.Transform.Rotation), 2);
    }

    /// <summary>
    /// No shipped track ends a contact under a won dot (it glides onto the end piece without
    /// leaving the last one), so the track here is hidden under it, as the reveal hides pieces.
    /// </summary>
    [Fact]
    public void Once_won_the_dot_stays_held_when_the_track_under_it_goes()
    {
        using var f = PlayFixture.Open(1, autoplayLateFrames: 0);
        f.RunUntilEnd();
        Assert.True(f.Player.isWin);
        var held = f.Player.countCollider;
        Assert.True(held > 0);
        foreach (var piece in PlayerController.listLine) piece.SetActive(false);
        f.Host.Run(240);

        Assert.Equal(held, f.Player.countCollider);
        Assert.False(f.Player.isDie);
        Assert.Equal(0, f.World.FaultCount);
    }
}
