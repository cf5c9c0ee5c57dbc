using System.Numerics;
using Tapway.Engine;
using Tapway.Game.boot;
using Tapway.Game.play;
using Tapway.Game.run;
using Tapway.Game.Tests.Run;
using Tapway.Game.track;

namespace Tapway.Game.Tests.Practice;

using Tapway.Game.audio;

/// <summary>
/// Practice runs, their song followed sample by sample: alone, since the song a run plays is the
/// one the whole process keeps in memory, and a game beside it asking for another would stop it.
/// </summary>
[Collection(nameof(Alone))]
public class PracticeTests
{
    private static RunFixture Practice(int level, CountingStore? store = null, int lateFrames = 0) =>
        RunFixture.Open(level, store, beforePlay: w =>
        {
            GAME.instance!.runMode = RunMode.Practice;
            Autoplay.Attach(w, lateFrames: lateFrames, startDelayFrames: 0);
        });

    private static Autoplay Bot(RunFixture f) => f.Named(Autoplay.ObjectName).Get<Autoplay>()!;

    private sealed record Noted(Vector3 Position, float Rotation, int CountTap, int RunFrames, int ShownNodes, int ShownLines, int Stars);

    private static Noted Note(PracticeRun p)
    {
        var dot = PlayerController.instance!;
        return new Noted(dot.Transform.Position, dot.Transform.Rotation, PlayerController.countTap, p.runFrames,
            dot.countShowNode, dot.countShowLine, GameManager.iStar);
    }

    /// <summary>
    /// Level 10 played by the bot, which misses the tap right after each checkpoint: every death
    /// takes the run back to that checkpoint with the dot on its piece and the song where the dot's
    /// run says, and the bot then wins the rest of the level. Nothing is written to the store.
    /// </summary>
    [Fact]
    public void A_death_after_each_checkpoint_of_level_10_goes_back_to_it_and_the_level_is_still_won()
    {
        var store = new CountingStore();
        using var f = Practice(10, store);
        var writes = -1;
        var bot = Bot(f);
        var checkpoints = 0;
        for (var k = 1; ; k++)
        {
            var practice = PracticeRun.instance;
            Assert.True(f.Host.RunUntil(_ => (Obj.Alive(PracticeRun.instance) && PracticeRun.instance!.NotedCheckpoint >= k)
                || (Obj.Alive(PlayerController.instance) && PlayerController.instance!.isWin), 20_000), $"checkpoint {k} never came");
            practice = PracticeRun.instance!;
            if (writes < 0) writes = store.TotalWrites;
            if (PlayerController.instance!.isWin) break;
            var noted = Note(practice);
            // It counts once the tap after it is made.
            Assert.True(f.Host.RunUntil(_ => practice.SavedCheckpoint == k || PlayerController.instance!.isWin, 2000));
            if (PlayerController.instance!.isWin) break;
            checkpoints = k;

            // The bot looks away: the next tap is missed and the dot runs off the track.
            bot.Enabled = false;
            Assert.True(f.Host.RunUntil(_ => PlayerController.instance!.isDie, 600), $"no death after checkpoint {k}");
            var deathFrame = f.Host.Frame;
            bot.Enabled = true;
            Assert.True(f.Host.RunUntil(_ => practice.resumedFrame > deathFrame && f.Host.Frame + 1 >= practice.resumedFrame, 600),
                $"the run never went back to checkpoint {k}");

            // The last waiting frame: everything stands as it stood at the checkpoint.
            Assert.Equal(noted, Note(practice));
            var dot = PlayerController.instance!;
            Assert.False(dot.isDie);
            Assert.True(dot.countCollider > 0, $"checkpoint {k}: nothing holds the dot");
            var touching = new List<BoxCollider>();
            f.World.Contacts.TouchingOf(dot.GameObject.Get<BoxCollider>()!, touching);
            Assert.Contains(touching, b => b.GameObject.CompareTag(TrackTags.Line) || b.GameObject.CompareTag(TrackTags.Conner) ||
                b.GameObject.CompareTag(TrackTags.Jump));

            // Play goes on with the song in step with the dot's travelled time.
            f.Host.Run(30);
            if (!PlayerController.instance!.isDie && PlayerController.isTapFirt)
            {
                var song = MUSIC.instance!.aSource!.PlaybackSeconds;
                Assert.True(MUSIC.instance!.aSource!.IsPlaying, $"checkpoint {k}: no song");
                Assert.True(Math.Abs(song - practice.runFrames / 60.0) <= 1 / 60.0 + 1e-6,
                    $"checkpoint {k}: the song at {song:F4} s, the dot's run at {practice.runFrames / 60.0:F4} s");
            }
        }

        Assert.Equal(PlayerController.countTap / PracticeRun.TapsPerCheckpoint, checkpoints);
        Assert.True(checkpoints >= 20, $"only {checkpoints} checkpoints");
        var p = PracticeRun.instance!;
        Assert.Equal(checkpoints, p.totalDeaths);
        Assert.True(f.Host.RunUntil(_ => p.PANEL.ActiveInHierarchy, 600), "no practice panel");
        Assert.False(f.Manager.ENDGAME.ActiveInHierarchy);
        Assert.Equal(checkpoints + " deaths", f.Text("txtPanelDeaths"));
        Assert.Equal(writes, store.TotalWrites);
        Assert.Equal(0, f.World.FaultCount);
    }

    /// <summary>The dot and what goes with it: the flying tap dot's holder, the star, the star icons, the grade, the bursts.</summary>
    private static List<GameObject> DotParts()
    {
        var p = PlayerController.instance!;
        var parts = new List<GameObject>();
        void Add(GameObject o)
        {
            parts.Add(o);
            foreach (var c in o.Children) Add(c);
        }
        foreach (var part in new[] { p.GameObject, p.TAPTED.GameObject, p.dotStar.GameObject, p.LINESTAR.GameObject,
                     p.txtStatusTap.GameObject, p.parDie.GameObject, p.parWin.GameObject })
            Add(part);
        return parts;
    }

    /// <summary>How each part looks: where it stands, whether it shows, its picture and text.</summary>
    private static List<string> Looks(List<GameObject> parts) => parts.Select(o =>
    {
        var t = o.Transform;
        var line = $"{o.Name} {o.ActiveSelf} {t.LocalPosition} {t.LocalRotation} {t.LocalScale}";
        if (o.Get<SpriteRenderer>() is { } s) line += $" {s.SpriteName} {s.Color} {s.Visible}";
        if (o.Get<TextLabel>() is { } l) line += $" '{l.Text}' {l.Color}";
        return line;
    }).ToList();

    /// <summary>
    /// Level 10 past the first checkpoint whose stretch has a star: the bot plays on from it, takes
    /// the star, and misses the last tap before the next checkpoint.
    /// </summary>
    [Fact]
    public void A_retry_at_a_checkpoint_puts_the_dot_and_its_parts_back_as_they_were_there()
    {
        using var f = Practice(10);
        var bot = Bot(f);
        var per = PracticeRun.TapsPerCheckpoint;
        static bool StarAt(int tap) => tap < PlayerController.listTapDot.Count &&
            PlayerController.listTapDot[tap].Get<nodeTap>() is { isStar: true };
        var k = 0;
        for (var c = 2; k == 0; c++)
        {
            Assert.True(f.Host.RunUntil(_ => Obj.Alive(PracticeRun.instance) && PracticeRun.instance!.NotedCheckpoint >= c, 20_000),
                $"no checkpoint {c} with a star after it");
            if (Enumerable.Range(c * per, per - 1).Any(StarAt)) k = c;
        }
        var practice = PracticeRun.instance!;
        var parts = DotParts();
        var noted = Looks(parts);
        var calls = f.World.Scheduler.PendingCallCount;

        Assert.True(f.Host.RunUntil(_ => PlayerController.countTap >= (k + 1) * per - 1, 2000));
        bot.Enabled = false;
        Assert.True(f.Host.RunUntil(_ => PlayerController.instance!.isDie, 600));
        Assert.Equal(k, practice.SavedCheckpoint);
        var deathFrame = f.Host.Frame;
        Assert.NotEqual(noted, Looks(parts));
        bot.Enabled = true;
        Assert.True(f.Host.RunUntil(_ => practice.resumedFrame > deathFrame && f.Host.Frame + 1 >= practice.resumedFrame, 600));

        Assert.Equal(noted, Looks(parts));
        Assert.Equal(calls, f.World.Scheduler.PendingCallCount);
    }

    /// <summary>A death before the first checkpoint puts the dot back at the start, waiting for the start tap, with no song playing.</summary>
    [Fact]
    public void A_death_before_the_first_checkpoint_waits_for_the_start_tap_again()
    {
        var store = new CountingStore();
        using var f = Practice(1, store);
        var bot = Bot(f);
        var writes = store.TotalWrites;
        Assert.True(f.Host.RunUntil(_ => PlayerController.countTap == 3, 2000));
        bot.Enabled = false;
        Assert.True(f.Host.RunUntil(_ => PlayerController.instance!.isDie, 600));
        f.Host.Run(PracticeRun.DeathHoldFrames + 2);
        var dot = PlayerController.instance!;
        Assert.False(dot.isDie);
        Assert.Equal(0, PlayerController.countTap);
        Assert.False(PlayerController.isTapFirt);
        Assert.False(f.World.RunClock.IsFollowing);
        Assert.Equal(new Vector3(0, 0, dot.Transform.Position.Z), dot.Transform.Position);
        Assert.Equal(new[] { 1 }, PracticeRun.instance!.deaths);

        bot.Enabled = true;
        Assert.True(f.Host.RunUntil(_ => PlayerController.instance!.isWin, 20_000), "the run was not won from the start");

        // The panel, and leaving it, keep nothing: no best, no stars, no diamonds.
        Assert.True(f.Host.RunUntil(_ => PracticeRun.instance!.PANEL.ActiveInHierarchy, 600));
        Assert.Equal("Hardest: Taps 1-8", f.Text("txtHardest"));
        Assert.True(PracticeRun.instance!.CHART.ActiveInHierarchy);
        Assert.False(PracticeRun.instance.CLEAN.ActiveInHierarchy);
        f.Game.Press(Key.R);
        f.Host.Run(RunFixture.ReleaseFrame);
        Assert.Equal(RunMode.Practice, GAME.instance!.runMode);
        Assert.Equal(writes, store.TotalWrites);
    }

    /// <summary>
    /// A practice run without a death has no deaths to chart: its panel tells how its taps went
    /// instead, the share of "Per" taps and the taps of each grade, as a result panel would, and
    /// still keeps nothing.
    /// </summary>
    [Fact]
    public void A_practice_run_without_a_death_shows_its_taps_by_grade_in_place_of_the_chart()
    {
        var store = new CountingStore();
        using var f = Practice(1, store, lateFrames: 3);
        var writes = store.TotalWrites;
        var practice = PracticeRun.instance!;
        Assert.True(f.Host.RunUntil(_ => practice.PANEL.ActiveInHierarchy, 20_000), "no practice panel");

        Assert.Equal("No deaths", f.Text("txtPanelDeaths"));
        Assert.Equal("A clean run", f.Text("txtHardest"));
        Assert.False(practice.CHART.ActiveInHierarchy);
        Assert.True(practice.CLEAN.ActiveInHierarchy);
        var taps = f.Manager.countNote;
        int per = Count("txtCleanPer"), great = Count("txtCleanGre"), cool = Count("txtCleanCoo");
        Assert.Equal(taps, per + great + cool);
        Assert.True(per > 0 && great > 0, $"the late bot's taps: {per} Per, {great} Great, {cool} Cool");
        Assert.Equal($"{per * 100 / taps}% PERFECT", f.Text("txtCleanPercent"));
        Assert.Equal(writes, store.TotalWrites);

        int Count(string label) => int.Parse(f.Text(label).TrimStart('x'), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Escape during the lead-in stops the song and brings up the pause panel; Resume plays the
    /// whole lead-in again and the run goes on in step with the song.
    /// </summary>
    [Fact]
    public void A_pause_during_the_lead_in_plays_the_lead_in_again_after_it()
    {
        using var f = Practice(3);
        var bot = Bot(f);
        Assert.True(f.Host.RunUntil(_ => PracticeRun.instance!.NotedCheckpoint == 1, 5000));
        var practice = PracticeRun.instance!;
        var noted = Note(practice);
        Assert.True(f.Host.RunUntil(_ => practice.SavedCheckpoint == 1, 2000));
        bot.Enabled = false;
        Assert.True(f.Host.RunUntil(_ => practice.isLeadIn, 800));
        bot.Enabled = true;
        f.Host.Run(10);
        f.Game.Press(Key.Escape);
        Assert.True(PauseManager.instance!.isPaused);
        Assert.False(practice.isLeadIn);
        Assert.False(f.World.RunClock.IsFollowing);
        f.Host.Run(90);
        Assert.True(f.World.IsPaused);
        Assert.Equal(noted, Note(practice));

        f.Game.Press(Key.Escape);
        Assert.True(practice.isLeadIn);
        var resumeAt = f.Host.Frame + practice.leadFrames;
        Assert.True(f.Host.RunUntil(_ => !practice.isLeadIn, 200));
        Assert.Equal(resumeAt, practice.resumedFrame);
        Assert.Equal(f.Host.Frame + 1, practice.resumedFrame);
        Assert.Equal(noted, Note(practice));
        var playingAtResume = MUSIC.instance!.aSource!.IsPlaying;
        f.Host.Run(30);
        var song = MUSIC.instance!.aSource!.PlaybackSeconds;
        Assert.True(MUSIC.instance.aSource.IsPlaying, $"at resume {playingAtResume}, dead {PlayerController.instance!.isDie}, taps {PlayerController.countTap}, deaths {practice.totalDeaths}");
        Assert.InRange(song - practice.runFrames / 60.0, -1 / 60.0 - 1e-6, 1 / 60.0 + 1e-6);
        Assert.True(f.Host.RunUntil(_ => PlayerController.instance!.isWin, 20_000), "the run was not won after the pause");
    }

    /// <summary>
    /// Two taps in quick succession send the dot off the track just as it passes a flag: that
    /// checkpoint never becomes the one to go back to, so the run is not taken back to a place
    /// it can only die at; it goes back to the checkpoint before and the bot wins from there.
    /// </summary>
    [Fact]
    public void A_flag_passed_on_the_way_off_the_track_is_not_where_the_run_goes_back_to()
    {
        using var f = Practice(1);
        var practice = PracticeRun.instance;
        Assert.True(f.Host.RunUntil(_ => PlayerController.countTap == 15, 5000));
        // Taps 16 and 17 now, far too early: the dot passes the second flag heading off the track.
        f.Game.Press();
        f.Host.Run(19);
        f.Game.Press();
        Assert.Equal(17, PlayerController.countTap);
        Assert.True(f.Host.RunUntil(_ => PlayerController.instance!.isDie, 300));
        Assert.Equal(1, PracticeRun.instance!.SavedCheckpoint);
        Assert.True(f.Host.RunUntil(_ => PlayerController.instance!.isWin, 20_000), "the run was not won");
        Assert.Equal(1, PracticeRun.instance.totalDeaths);
    }
}
