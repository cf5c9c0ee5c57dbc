using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game.audio;
using Tapway.Game.boot;
using Tapway.Game.play;
using Tapway.Game.run;
using Tapway.Game.Tests.Play;

namespace Tapway.Game.Tests.Run;

/// <summary>Stamps every frame's tap a little before the frame, as a window host does with a press made between frames.</summary>
public sealed class EarlyStamp : Behaviour
{
    public double leadSeconds = 0.0043217;

    public override void OnFrame() => Input.StampTap(Time.Time - leadSeconds);
}

public sealed class WatchRunTests
{
    /// <summary>What the player saw of each tap: the run's frame, its grade and its early/late mark.</summary>
    private sealed record SeenTap(int Frame, string Grade, int MarkMs);

    /// <summary>How the run ended and what its result panel said.</summary>
    private sealed record SeenEnd(int EndFrame, bool Won, string Percent, string Per, string Great, string Cool, string Stars);

    private sealed record SeenRun(List<SeenTap> Taps, SeenEnd End);

    /// <summary>Runs the scene's run to its result panel, noting every tap as the player sees it.</summary>
    private static SeenRun PlayToPanel(PlayFixture f, Action<PlayFixture, int>? eachTap = null)
    {
        var taps = new List<SeenTap>();
        var ok = f.Host.RunUntil(w =>
        {
            if (!Obj.Alive(PlayerController.instance) || !Obj.Alive(GameManager.instance)) return false;
            var p = PlayerController.instance!;
            foreach (var grade in w.RunClock.FrameTaps)
            {
                taps.Add(new SeenTap(p.tape.Frame, grade, p.markTap!.iShownMs));
                eachTap?.Invoke(f, taps.Count);
            }
            return GameManager.instance!.ENDGAME.ActiveInHierarchy;
        }, 30_000);
        Assert.True(ok, "no result panel");
        var m = f.Manager;
        var player = f.Player;
        return new SeenRun(taps, new SeenEnd(player.tape.EndFrame, player.isWin, m.txtPercentPer.Text, m.txtXper.Text, m.txtXgre.Text,
            m.txtXgoo.Text, m.sprStarEndGame.SpriteName ?? ""));
    }

    private static Dictionary<string, int> Progress(IKeyValueStore store) => new(((MemoryStore)store).Values);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_watched_run_goes_exactly_as_it_went_and_saves_nothing(bool win)
    {
        // Level 10, tapped a little late (so the grades are mixed) with every tap stamped early
        // within its frame; the lost run's player stops tapping after 40 taps.
        using var f = PlayFixture.Open(10, autoplayLateFrames: win ? 3 : 2);
        TimingMarks.Set(f.Game.Store, true);
        var stamp = f.World.Create("stamp");
        f.World.Keep(stamp);
        stamp.Add<EarlyStamp>();
        var played = PlayToPanel(f, (fx, n) => { if (!win && n == 40) fx.World.Destroy(fx.Auto!.GameObject); });

        Assert.Equal(win, played.End.Won);
        Assert.Contains(played.Taps, t => t.Grade == "Great");
        Assert.Contains(played.Taps, t => t.Grade == "Per");
        var run = GAME.instance!.lastRun!;
        Assert.Equal(played.End.EndFrame, run.EndFrame);
        // The best run is kept in the save with the progress, as the very bytes of its replay file.
        Assert.Equal(ReplayFile.Write(run), f.Game.Store.GetBytes(BestRuns.Key(10)));

        var progress = Progress(f.Game.Store);
        var saved = f.Game.Store.GetBytes(BestRuns.Key(10));
        GAME.instance.Watch(BestRuns.Read(f.Game.Store, 10, f.Game.Log)!);
        f.World.LoadScene(TapwayGame.PlayScene);
        var watched = PlayToPanel(f);

        Assert.Equal(played.Taps, watched.Taps);
        Assert.Equal(played.End, watched.End);
        Assert.Equal(GameManager.WatchedCaption, f.Manager.txtEndGem.Text);
        Assert.Equal(progress, Progress(f.Game.Store));
        Assert.Equal(saved, f.Game.Store.GetBytes(BestRuns.Key(10)));
        Assert.False(f.Game.Log.Contains("went otherwise"), "the watched run went otherwise than recorded");
    }
}
