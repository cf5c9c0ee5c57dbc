using System.Numerics;
using Tapway.Engine;
using Tapway.Game.audio;
using Tapway.Game.boot;
using Tapway.Game.play;
using Tapway.Game.run;
using Tapway.Game.Tests.Run;
using Tapway.Game.track;

namespace Tapway.Game.Tests.Practice;

public class PracticeTests
{
    private static RunFixture Practice(int level, CountingStore? store = null) =>
        RunFixture.Open(level, store, beforePlay: w =>
        {
            GAME.instance!.runMode = RunMode.Practice;
            Autoplay.Attach(w, lateFrames: 0, startDelayFrames: 0);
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
            Assert.True(f.Host.RunUntil(_ => (Obj.Alive(PracticeRun.instance) && PracticeRun.instance!.SavedCheckpoint >= k)
                || (Obj.Alive(PlayerController.instance) && PlayerController.instance!.isWin), 20_000), $"checkpoint {k} never came");
            practice = PracticeRun.instance!;
            if (writes < 0) writes = store.TotalWrites;
            if (PlayerController.instance!.isWin) break;
            checkpoints = k;
            var noted = Note(practice);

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
                Assert.InRange(song - practice.runFrames / 60.0, -1 / 60.0 - 1e-6, 1 / 60.0 + 1e-6);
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
}
