using Tapway.Engine;
using Tapway.Game.audio;
using Tapway.Game.play;

namespace Tapway.Game.Tests.Play;

/// <summary>The early/late mark under the grade, read after every graded tap of a whole run.</summary>
public class TapMarkTests
{
    /// <summary>Plays the level and notes, after each graded tap, whether the mark shows and what it says.</summary>
    private static List<(bool Shown, int Ms, string Text, Color Colour)> MarksOfRun(int level, int lateFrames, bool marksOn)
    {
        using var f = PlayFixture.Open(level, autoplayLateFrames: lateFrames);
        if (marksOn) TimingMarks.Set(f.Game.Store, true);
        var marks = new List<(bool, int, string, Color)>();
        var taps = 0;
        f.Host.RunUntil(_ =>
        {
            if (!Obj.Alive(PlayerController.instance)) return false;
            var p = PlayerController.instance!;
            if (PlayerController.countTap > taps)
            {
                taps = PlayerController.countTap;
                var mark = p.markTap!;
                if (taps > 1) marks.Add((mark.GameObject.ActiveSelf, mark.iShownMs, mark.txtMark.Text, Opaque(mark.txtMark.Color)));
            }
            return p.isDie || p.isWin;
        }, 20_000);
        Assert.True(PlayerController.instance!.isWin);
        Assert.Equal(0, f.World.FaultCount);
        return marks;
    }

    [Fact]
    public void With_tap_timing_off_as_a_new_player_has_it_no_mark_ever_shows()
    {
        var marks = MarksOfRun(1, lateFrames: 2, marksOn: false);
        Assert.NotEmpty(marks);
        Assert.All(marks, m => Assert.False(m.Shown));
    }

    [Theory]
    [InlineData(1, 0, -9, 9)]
    [InlineData(1, 2, 25, 42)] // two frames late, give or take the half frame the nearest frame is off
    [InlineData(10, 2, 25, 42)]
    public void Each_graded_tap_shows_how_early_or_late_it_came(int level, int lateFrames, int least, int most)
    {
        var marks = MarksOfRun(level, lateFrames, marksOn: true);
        Assert.NotEmpty(marks);
        Assert.All(marks, m =>
        {
            Assert.True(m.Shown);
            Assert.InRange(m.Ms, least, most);
            Assert.Equal(TapMark.TextOf(m.Ms), m.Text);
        });
        if (lateFrames > 0)
        {
            Assert.All(marks, m => Assert.EndsWith(" ms late", m.Text));
            Assert.All(marks, m => Assert.Equal(TapMark.LateColour, m.Colour));
        }
    }

    [Fact]
    public void A_player_a_frame_ahead_of_the_beat_sees_early_marks()
    {
        long[] perfect;
        using (var f = PlayFixture.Open(1, autoplayLateFrames: 0))
        {
            f.RunUntilEnd();
            perfect = f.Auto!.tapFrames.ToArray();
        }

        using var g = PlayFixture.Open(1);
        TimingMarks.Set(g.Game.Store, true);
        g.Host.KeyDownAt(perfect[0]);
        for (var i = 1; i < 12; i++) g.Host.KeyDownAt(perfect[i] - 1);
        var shown = new List<(int Ms, string Text, Color Colour)>();
        var taps = 0;
        g.Host.RunUntil(_ =>
        {
            if (Obj.Alive(PlayerController.instance) && PlayerController.countTap > taps)
            {
                taps = PlayerController.countTap;
                var mark = PlayerController.instance!.markTap!;
                if (taps > 1) shown.Add((mark.iShownMs, mark.txtMark.Text, Opaque(mark.txtMark.Color)));
            }
            return taps >= 12;
        }, (int)perfect[11] + 10);

        Assert.Equal(11, shown.Count);
        // The mark measures where the dot stands against the tap point, as the grade does: each
        // early turn cuts its corner a little and can bring the dot to a later point sooner, so a
        // tap a frame early may come out on time there, never late.
        Assert.All(shown, m =>
        {
            Assert.InRange(m.Ms, -26, 0);
            Assert.Equal(m.Ms == 0 ? "on time" : -m.Ms + " ms early", m.Text);
            Assert.Equal(m.Ms == 0 ? TapMark.OnTimeColour : TapMark.EarlyColour, m.Colour);
        });
        Assert.True(shown.Count(m => m.Ms < -8) >= 8, string.Join(", ", shown));

        // With no more taps the mark fades out with its grade and goes.
        var mark = PlayerController.instance!.markTap!;
        Assert.True(mark.GameObject.ActiveSelf);
        Assert.True(g.Host.RunUntil(_ => !mark.GameObject.ActiveSelf, 300), "the mark never went");
    }

    private static Color Opaque(Color c) => c.WithAlpha(1f);
}
