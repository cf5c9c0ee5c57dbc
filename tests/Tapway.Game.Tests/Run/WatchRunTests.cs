using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game.audio;
using Tapway.Game.boot;
using Tapway.Game.menu;
using Tapway.Game.play;
using Tapway.Game.run;
using Tapway.Game.Tests.Ads;
using Tapway.Game.Tests.Menu;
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

    /// <summary>The run's end frame counts every frame from the start tap to the death or the finish, a pause's frames not among them.</summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 0)]
    [InlineData(true, 50)]
    public void A_runs_end_frame_counts_its_frames_from_the_start_tap(bool win, int pausedFrames)
    {
        using var f = PlayFixture.Open(1, autoplayLateFrames: 0);
        Assert.True(f.Host.RunUntil(_ => Obj.Alive(PlayerController.instance) && PlayerController.countTap == 1, 20_000));
        var started = f.Host.Frame;
        if (!win)
        {
            Assert.True(f.Host.RunUntil(_ => PlayerController.countTap == 10, 2000));
            f.World.Destroy(f.Auto!.GameObject);
        }
        if (pausedFrames > 0)
        {
            f.Host.Run(30);
            f.Host.KeyDownAt(f.Host.Frame + 1, Key.Escape);
            f.Host.Step();
            f.Host.Run(pausedFrames);
            f.Host.KeyDownAt(f.Host.Frame + 1, Key.Escape);
            Assert.True(f.Host.RunUntil(w => !w.IsPaused, 400));
        }
        var pauseStarted = f.Host.Frame;
        f.RunUntilEnd();
        Assert.Equal(win, f.Player.isWin);
        var held = pausedFrames > 0 ? pauseStarted - (started + 30) : 0;
        Assert.Equal(f.Host.Frame - started - held, f.Player.tape.EndFrame);
    }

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

        // The player has picked another character since: the watched dot still carries the run's.
        var character = f.Game.Store.Get(DATA.KEYCHARSELECT);
        f.Game.Store.Set(DATA.KEYCHARSELECT, character + 1);
        var progress = Progress(f.Game.Store);
        var saved = f.Game.Store.GetBytes(BestRuns.Key(10));
        // From the result panel, as a player asks for it: its pill, or W.
        f.Host.Run(40);
        Assert.True(f.Manager.btnWatch!.ActiveInHierarchy);
        if (win) f.Game.Click(f.Manager.btnWatch);
        else f.Game.Press(Key.W);
        f.Host.Run(2);
        Assert.Equal(RunMode.Replay, GAME.instance.runMode);
        Assert.Equal(character.ToString(System.Globalization.CultureInfo.InvariantCulture),
            f.Player.RosLight.GameObject.Get<SpriteRenderer>()!.SpriteName);
        var watched = PlayToPanel(f);

        Assert.Equal(played.Taps, watched.Taps);
        Assert.Equal(played.End, watched.End);
        Assert.Equal(GameManager.WatchedCaption, f.Manager.txtEndGem.Text);
        Assert.Equal(progress, Progress(f.Game.Store));
        Assert.Equal(saved, f.Game.Store.GetBytes(BestRuns.Key(10)));
        Assert.False(f.Game.Log.Contains("went otherwise"), "the watched run went otherwise than recorded");
    }

    /// <summary>A real won run of level 1 by the autoplayer, as the save keeps it.</summary>
    internal static byte[] BestRunOfLevel1() => (byte[])Level1Run.Value.Clone();

    private static readonly Lazy<byte[]> Level1Run = new(() =>
    {
        using var f = PlayFixture.Open(1, autoplayLateFrames: 0);
        Assert.True(f.Host.RunUntil(_ => Obj.Alive(GameManager.instance) && GameManager.instance!.ENDGAME.ActiveInHierarchy, 20_000));
        return f.Game.Store.GetBytes(BestRuns.Key(1))!;
    });

    [Fact]
    public void The_song_card_offers_the_best_run_only_when_there_is_one_that_fits_the_level()
    {
        var best = BestRunOfLevel1();
        using var m = MenuKit.Open(store => store.SetBytes(BestRuns.Key(1), best));
        Assert.True(m.Card(1).btnWatch!.ActiveSelf);
        Assert.False(m.Card(2).btnWatch!.ActiveSelf);

        // W on a focused card without a best run does nothing; a click on the card's pill watches it.
        m.World.Ui.Focus(m.Card(2).GameObject.Children[0].Get<Tapway.Engine.Ui.Button>()!);
        m.Game.Press(Key.W);
        m.Host.Run(2);
        Assert.True(Obj.Alive(LoadMenu.instance), "W left the menu for a card with no best run");
        var progress = Progress(m.Store);
        m.Tap(m.Card(1).btnWatch!);
        // The watched dot waits three quarters of a second once released, so the watcher sees it start.
        Assert.True(m.Host.RunUntil(_ => Obj.Alive(PlayerController.instance) && PlayerController.instance!.isStartGame, 30_000));
        var released = m.Host.Frame;
        Assert.True(m.Host.RunUntil(_ => PlayerController.countTap == 1, 200));
        Assert.Equal(RunTape.StartDelayFrames + 1, m.Host.Frame - released);
        Assert.True(m.Host.RunUntil(_ => Obj.Alive(GameManager.instance) && GameManager.instance!.ENDGAME.ActiveInHierarchy, 30_000),
            "no result panel");
        Assert.Equal(RunMode.Replay, GAME.instance!.runMode);
        Assert.Equal(ReplayFile.Read(best, "best").ResultLine().Split(": ")[1], GAME.instance.runToWatch!.ResultLine().Split(": ")[1]);
        Assert.Equal("100% PERFECT", GameManager.instance!.txtPercentPer.Text);
        Assert.Equal(progress, Progress(m.Store));
    }

    [Theory]
    [InlineData("line")]
    [InlineData("speed")]
    public void A_card_whose_level_changed_since_its_best_run_does_not_offer_it(string changed)
    {
        var best = BestRunOfLevel1();
        using var m = MenuKit.Open(store => store.SetBytes(BestRuns.Key(1), best));
        var card = m.Card(1);
        if (changed == "line") card.strLineSong = card.strLineSong[..^1] + (card.strLineSong[^1] == '1' ? '2' : '1');
        else card.speed += 10;
        card.ShowInfo(startPreview: false);
        Assert.False(card.btnWatch!.ActiveSelf);
    }

    /// <summary>A launch given a run to watch, as "watch FILE" makes it; every outcome it is told.</summary>
    private sealed class WatchLaunch : IDisposable
    {
        public readonly MemoryStore Store = new();
        public readonly MemoryLog Log = new();
        public readonly List<WatchOutcome> Told = new();
        public readonly World World;
        public readonly HeadlessHost Host;

        public WatchLaunch(RunRecord run)
        {
            World = new World(new WorldOptions { Log = Log, Store = Store, RandomSeed = 1234 });
            Host = new HeadlessHost(World);
            TapwayGame.Start(World, new Launch { Watch = run, WatchEnded = Told.Add, AdNetwork = AdKit.NetworkFor });
        }

        public void Dispose()
        {
            try { World.Shutdown(); }
            finally { TapwayGame.ResetForLaunch(); }
        }
    }

    public static TheoryData<string, string?> Changes => new()
    {
        { "nothing", null },
        { "the line string", "line string has changed" },
        { "the speed", "runs at speed" },
        { "the track", "track" },
        { "the level's id", "not in this game's catalogue" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_run_given_to_watch_plays_only_on_the_level_it_was_played_on(string changed, string? refusal)
    {
        var good = ReplayFile.Read(BestRunOfLevel1(), "best");
        var run = changed switch
        {
            "the line string" => Copy(good, lineHash: RunRecord.HashLine("0121")),
            "the speed" => Copy(good, speed: good.Speed + 1),
            "the track" => Copy(good, trackHash: new byte[RunRecord.HashLength]),
            "the level's id" => Copy(good, level: 77),
            _ => good,
        };
        using var g = new WatchLaunch(run);
        Assert.True(g.Host.RunUntil(_ => g.Told.Count > 0, 30_000), $"{changed}: never told");
        g.Host.Run(30);

        var told = Assert.Single(g.Told);
        if (refusal == null)
        {
            Assert.False(told.Refused);
            Assert.Equal(good.ResultLine(), told.Text);
        }
        else
        {
            Assert.True(told.Refused, changed);
            Assert.Contains(refusal, told.Text);
            // The player sees why: on the loading screen for a track, over the menu for the catalogue.
            if (changed == "the track") Assert.Equal(GameManager.WatchRefusedText, LoadOnGameManager.instance!.loadText.Text);
            else Assert.True(Obj.Alive(LoadMenu.instance), changed);
        }
        // Watching saves nothing: only what the first launch itself seeds is in the store.
        Assert.Equal([DATA.KEYCHARSELECT, DATA.KEYLOCK + "1"], g.Store.Values.Keys.Order());
        Assert.Null(g.Store.GetBytes(BestRuns.Key(1)));
    }

    private static RunRecord Copy(RunRecord r, byte[]? lineHash = null, float? speed = null, byte[]? trackHash = null, int? level = null) => new()
    {
        LevelId = level ?? r.LevelId,
        Speed = speed ?? r.Speed,
        LineHash = lineHash ?? r.LineHash,
        TrackHash = trackHash ?? r.TrackHash,
        Taps = r.Taps,
        EndFrame = r.EndFrame,
        Won = r.Won,
        Per = r.Per,
        Great = r.Great,
        Cool = r.Cool,
        Percent = r.Percent,
        Stars = r.Stars,
    };

    [Fact]
    public void After_watching_a_run_the_players_own_start_plays_whatever_run_was_watched_last()
    {
        // Made before the menu opens: the first test to want it plays level 1 on this thread, whose game that would replace.
        var best = BestRunOfLevel1();
        using var m = MenuKit.Open();
        // A run of another version of level 1 was watched last; the player now starts level 1 for real.
        GAME.instance!.Watch(Copy(ReplayFile.Read(best, "best"), trackHash: new byte[RunRecord.HashLength]));
        m.TapCard(1);
        Assert.True(m.Host.RunUntil(_ => Obj.Alive(PlayerController.instance) && PlayerController.instance!.isStartGame, 400),
            "the player's own run was refused");
        Assert.Equal(RunMode.Normal, GAME.instance.runMode);
        Assert.Null(PlayerController.instance!.tape.Playing);
    }
}
