using System.Diagnostics;
using System.Numerics;
using System.Runtime;
using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game.audio;
using Tapway.Game.boot;
using Tapway.Game.menu;
using Tapway.Game.play;
using Tapway.Game.run;
using Tapway.Game.scenes;
using Tapway.Game.Tests.Ads;
using Xunit.Abstractions;

namespace Tapway.Game.Tests.Soak;

/// <summary>
/// A thousand runs in one launch, as a restless player makes them: the menu, a card, a run
/// tapped at random (so the dot dies early), the result panel, then home or replay, over
/// every shipped level, with the house advertisements on as the game ships. Afterwards
/// nothing has thrown, the scene holds as many objects at every return to the menu as it
/// did after the first run, and the heap has not grown between the 100th run and the last.
/// </summary>
[Collection(nameof(Alone))]
public class SoakTests(ITestOutputHelper output)
{
    /// <summary>Runs in the soak.</summary>
    public const int Runs = 1000;
    /// <summary>The run after which the heap is first measured; it is measured again after the last.</summary>
    public const int FirstMeasure = 100;
    /// <summary>How much the heap may grow between the two measurements (a smaller heap is no fault).</summary>
    public const long HeapSlackBytes = 4L * 1024 * 1024;
    public const int Seed = 20240611;

    /// <summary>
    /// The runs up to each measurement play these levels in this order, so the song cache
    /// holds the same songs at both measurements (a rendered song is tens of megabytes).
    /// </summary>
    private static readonly int[] LevelsBeforeMeasure = [8, 9, 10];

    /// <summary>Levels open before the soak starts; the diamond ones are bought from their cards, the video one through a video.</summary>
    private static readonly int[] OpenUpFront = [3, 5];
    private const int GemsUpFront = 450;
    /// <summary>Visits from the menu to one level before the player moves on to another.</summary>
    private const int MinStay = 4, MaxStay = 30;
    /// <summary>House ads load this fast here, so they are ready nearly every time the game asks (the shipped delay is real time).</summary>
    private const float AdLoadSeconds = 0.02f;

    [Fact]
    [Trait("Category", "Soak")]
    public void A_thousand_runs_from_the_menu_leave_no_fault_no_extra_objects_and_no_heap_growth()
    {
        var clock = Stopwatch.StartNew();
        var store = new MemoryStore();
        foreach (var id in OpenUpFront) store.Set(DATA.KEYLOCK + id, 1);
        store.Set(DATA.KEYGEM, GemsUpFront);

        using var houseAds = AdKit.HouseAds(AdLoadSeconds);
        using var game = new SoakGame(Seed, store);
        var soak = new Soak(game);
        soak.Boot();

        var deck = new Queue<int>();
        var level = 0;
        var replay = false;
        int? objectsAfterFirst = null;
        long heapAtFirst = 0, heapAtLast = 0;
        var counts = new List<string>();
        var runsOf = new SortedDictionary<int, int>();

        for (var run = 1; run <= Runs; run++)
        {
            var measured = run == FirstMeasure || run == Runs;
            var synced = SyncedLevel(run);
            if (!replay)
            {
                soak.AtMenu($"before run {run}");
                level = synced ?? NextLevel(deck, game.Dice);
                soak.OpenCard(level, $"run {run}");
            }

            // Home before and during the fixed runs, so each of them starts from its card.
            var home = synced != null || SyncedLevel(run + 1) != null || game.Dice.Next(2) == 0;
            soak.PlayRun($"run {run}, level {level}");
            runsOf[level] = runsOf.GetValueOrDefault(level) + 1;
            soak.FinishRun(home, $"run {run}, level {level}");
            replay = !home;
            if (run % 100 == 0) output.WriteLine($"run {run}: frame {game.Host.Frame}, {clock.Elapsed.TotalSeconds:0.0} s");
            if (!home) continue;

            soak.AtMenu($"after run {run}");
            var objects = game.World.LiveObjectCount;
            objectsAfterFirst ??= objects;
            Assert.True(objects == objectsAfterFirst,
                $"after run {run} the menu stands with {objects} live objects, after the first it stood with {objectsAfterFirst}");

            if (!measured) continue;
            var heap = soak.SettledHeap();
            counts.Add($"after run {run}: {objects} live objects, heap {heap / 1024.0 / 1024.0:0.0} MB, " +
                       $"{game.World.Scheduler.PendingCallCount} delayed calls, {game.World.Scheduler.RunningRoutineCount} routines, " +
                       $"{Soak.OsThreads()} threads, {GetData.listLevels.Count} levels, " +
                       $"{PlayerController.listLine.Count} + {PlayerController.listTapDot.Count} track entries");
            if (run == FirstMeasure) heapAtFirst = heap;
            else heapAtLast = heap;
        }

        foreach (var line in counts) output.WriteLine(line);
        output.WriteLine($"heap after run {Runs} less after run {FirstMeasure}: {heapAtLast - heapAtFirst} bytes");
        output.WriteLine($"{Runs} runs, {game.Host.Frame} frames, {soak.Ads} advertisements, {soak.Prompts} rating prompts, " +
                         $"{soak.Bought} songs bought, {soak.VideoWaits} waits for a video, in {clock.Elapsed.TotalSeconds:0.0} s");
        foreach (var (warning, times) in game.Log.Warnings) output.WriteLine($"warning, {times} times: {warning}");
        output.WriteLine("runs per level: " + string.Join(", ", runsOf.Select(r => $"{r.Key}: {r.Value}")));
        game.AssertHealthy("at the end of the soak");
        Assert.Equal(GetData.listLevels.Select(l => l.id).Order(), runsOf.Keys);
        var growth = heapAtLast - heapAtFirst;
        Assert.True(growth <= HeapSlackBytes,
            $"the heap grew by {growth} bytes ({growth / 1024.0 / 1024.0:0.0} MB, {HeapSlackBytes / 1024 / 1024} MB allowed) " +
            $"between the menu after run {FirstMeasure} ({heapAtFirst} bytes) and the menu after run {Runs} ({heapAtLast} bytes)");
    }

    /// <summary>The level a run must play so the song cache is the same at each measurement; null when it is free.</summary>
    private static int? SyncedLevel(int run)
    {
        foreach (var end in new[] { FirstMeasure, Runs })
        {
            var k = run - (end - LevelsBeforeMeasure.Length + 1);
            if (k >= 0 && k < LevelsBeforeMeasure.Length) return LevelsBeforeMeasure[k];
        }
        return null;
    }

    /// <summary>
    /// Every shipped level in a shuffled order, then again in another. A player stays with a
    /// level for a while before moving on, which also keeps the songs rendered in the
    /// background to one per change of level, as in real time.
    /// </summary>
    private static int NextLevel(Queue<int> deck, Random dice)
    {
        if (deck.Count == 0)
        {
            var ids = GetData.listLevels.Select(l => l.id).ToArray();
            dice.Shuffle(ids);
            foreach (var id in ids)
                for (var stay = dice.Next(MinStay, MaxStay + 1); stay > 0; stay--) deck.Enqueue(id);
        }
        return deck.Dequeue();
    }
}

/// <summary>The soak's player: what it does on each screen, and what it checks there.</summary>
internal sealed class Soak(SoakGame game)
{
    private const int BootLimit = 3000;
    private const int MenuLimit = 600;
    private const int LoadLimit = 600;
    private const int RunLimit = 20_000;
    private const int ResultLimit = 1200;
    /// <summary>Chance per frame of a random tap once the run is going.</summary>
    private const double TapChance = 0.07;

    public int Ads;
    public int Prompts;
    public int Bought;
    public int VideoWaits;
    private bool _adWasUp;

    private World World => game.World;
    private Random Dice => game.Dice;

    public void Boot()
    {
        Assert.True(RunUntil(() => World.SceneName == TapwayGame.MenuScene, BootLimit), $"the menu never opened: {game.Why}");
    }

    /// <summary>Runs until the menu has had its first frame and stands ready, rating prompt dismissed.</summary>
    public void AtMenu(string when)
    {
        Assert.True(RunUntil(() => World.SceneName == TapwayGame.MenuScene && Obj.Alive(LoadMenu.instance) &&
                                   LoadMenu.instance!.lstInfoSong.Count == GetData.listLevels.Count, MenuLimit),
            $"{when}: the menu never opened: {game.Why}");
        game.Step();
        game.AssertHealthy(when);
        if (game.Shown("RATEUS") is { } prompt)
        {
            Prompts++;
            RunFrames(Dice.Next(5, 30));
            var close = Dice.Next(2) == 0 ? "BtnNotNow" : "BtnClose";
            game.Click(SoakGame.Below(prompt, close)!);
            Assert.False(prompt.ActiveInHierarchy, $"{when}: the rating prompt did not close");
        }
        Assert.True(MenuGameManager.isActiveButton, $"{when}: the menu's input gate is closed with no panel open");
    }

    /// <summary>Scrolls the list to the level's card as a player would (wheel or drag), and clicks it until the run opens.</summary>
    public void OpenCard(int id, string when)
    {
        var card = LoadMenu.instance!.lstInfoSong.Single(c => c.idSong == id);
        for (var attempt = 0; attempt < 20 && World.SceneName == TapwayGame.MenuScene; attempt++)
        {
            BringIntoView(card.GameObject.Children[0], when);
            var wasLocked = card.DataLock != 1 && card.type != 0;
            game.Click(card.GameObject.Children[0]);
            if (!wasLocked) break;
            UnlockFrom(card, when);
        }
        game.Step(); // the scene load asked for by the card takes effect after its frame
        Assert.True(World.SceneName == TapwayGame.PlayScene, $"{when}: the card of level {id} did not open its run: {game.Why}");
    }

    /// <summary>After a click on a locked card: the song was bought, or a video is up to watch, or none could be had.</summary>
    private void UnlockFrom(InfoSong card, string when)
    {
        if (card.type == 2)
        {
            Assert.True(card.DataLock == 1, $"{when}: {game.Store.Get(DATA.KEYGEM)} diamonds did not buy level {card.idSong}");
            Bought++;
            RunFrames(UnlockFlash.Frames);
            return;
        }
        RunFrames(2);
        if (game.Shown("CONNECT") is { } failed)
        {
            // No video loaded yet: the house network takes a moment of real time.
            game.Click(SoakGame.Below(failed, "BtnOk")!);
            VideoWaits++;
            Thread.Sleep(200);
            return;
        }
        Assert.True(RunUntil(() => card.DataLock == 1 || game.Ad == null, 1200), $"{when}: the video never ended: {game.Why}");
        RunFrames(2);
    }

    private void BringIntoView(GameObject card, string when)
    {
        var area = LoadMenu.instance!.scrollArea!;
        for (var tries = 0; tries < 40; tries++)
        {
            var y = game.OnScreen(card).Y;
            const float top = MenuSceneBuilder.ListTop + 110, bottom = Camera2D.ViewHeight - 110;
            if (y >= top && y <= bottom && area.Velocity == 0 && !area.IsDragging) return;
            if (y >= top && y <= bottom) { game.Step(); continue; }
            var up = y < top; // the card is above the view: the list must come down
            if (Dice.Next(2) == 0)
            {
                game.Host.At(game.Host.Frame + 1, i => { i.MovePointer(new Vector2(360, 800)); i.Scroll(up ? 1 : -1); });
                RunFrames(20);
            }
            else
            {
                var from = up ? 500f : 1000f;
                var to = up ? 900f : 600f;
                var start = game.Host.Frame + 1;
                const int frames = 8;
                game.Host.PointerDownAt(start, 360, from);
                for (var f = 1; f < frames; f++) game.Host.PointerMoveAt(start + f, 360, from + (to - from) * f / frames);
                game.Host.PointerUpAt(start + frames, 360, to);
                RunFrames(frames + 1);
                RunUntil(() => area.Velocity == 0, 240);
            }
        }
        Assert.Fail($"{when}: the card never came into view: {game.Why}");
    }

    /// <summary>The loading, then random taps until the dot dies or, by luck, wins.</summary>
    public void PlayRun(string when)
    {
        Assert.True(RunUntil(() => Obj.Alive(PlayerController.instance) && PlayerController.instance!.isStartGame ||
                                   Obj.Alive(LoadOnGameManager.instance) && LoadOnGameManager.instance!.isLoadFailed, LoadLimit,
                tapping: 0.02),
            $"{when}: the dot was never released: {game.Why}");
        Assert.False(LoadOnGameManager.instance!.isLoadFailed, $"{when}: a shipped level was refused: {game.Why}");

        var player = PlayerController.instance!;
        RunFrames(Dice.Next(0, 40));
        game.Press();
        Assert.True(RunUntil(() => player.isDie || player.isWin, RunLimit, TapChance), $"{when}: the run never ended: {game.Why}");
        game.AssertHealthy(when);
    }

    /// <summary>Waits for the result panel (through any advertisement) and leaves it by its home or replay button.</summary>
    public void FinishRun(bool home, string when)
    {
        var manager = AwaitResult(when);
        RunFrames(PanelIntro.Frames + Dice.Next(0, 30));
        var button = SoakGame.Below(manager.ENDGAME, home ? "btnHome" : "btnReplay")!;
        game.Click(button);
        game.Step();
        var next = home ? TapwayGame.MenuScene : TapwayGame.PlayScene;
        Assert.True(World.SceneName == next && !Obj.Alive(manager), $"{when}: the {button.Name} button did not open {next}: {game.Why}");
        game.AssertHealthy(when);
    }

    /// <summary>Runs until the result panel of the run is up, tapping now and then as a player waiting does.</summary>
    public GameManager AwaitResult(string when)
    {
        var manager = GameManager.instance!;
        Assert.True(RunUntil(() => manager.ENDGAME.ActiveInHierarchy, ResultLimit, tapping: 0.02),
            $"{when}: the result panel never came: {game.Why}");
        return manager;
    }

    public void RunFrames(int n) => RunUntil(() => false, n);

    /// <summary>Frames with advertisements dealt with; taps at random (Space or a click anywhere) with the given chance per frame.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, double tapping = 0)
    {
        var start = game.Host.Frame;
        while (game.Host.Frame - start < maxFrames)
        {
            if (condition()) return true;
            var adUp = game.Ad != null;
            if (adUp && !_adWasUp) Ads++;
            _adWasUp = adUp;
            if (game.DealWithAd()) continue;
            if (tapping > 0 && Dice.NextDouble() < tapping)
            {
                if (Dice.Next(3) == 0) game.ClickAt(new Vector2(Dice.Next(720), Dice.Next(1280)));
                else game.Press();
            }
            else game.Step();
        }
        return condition();
    }

    /// <summary>
    /// The heap after a full collection, once every song being rendered in the background has
    /// finished (a render holds its work area until then) and the menu's preview is in memory.
    /// The collection is blocking and compacts the large-object heap too, so what is left is
    /// what is still referenced, not where the collector happened to stand.
    /// </summary>
    public long SettledHeap()
    {
        MUSIC.instance!.SongPlay?.WaitUntilComplete(60_000);
        var wait = Stopwatch.StartNew();
        while (SongThreads() > 0 && wait.ElapsedMilliseconds < 60_000) Thread.Sleep(20);
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(false);
    }

    /// <summary>Threads of the process that are rendering songs (Linux names its threads; elsewhere none are seen).</summary>
    private static int SongThreads() => ThreadNames().Count(n => n.StartsWith("song", StringComparison.Ordinal));

    public static int OsThreads() => ThreadNames().Count();

    private static IEnumerable<string> ThreadNames()
    {
        const string tasks = "/proc/self/task";
        if (!Directory.Exists(tasks)) yield break;
        foreach (var task in Directory.GetDirectories(tasks))
        {
            string name;
            try { name = File.ReadAllText(Path.Combine(task, "comm")).Trim(); }
            catch (IOException) { continue; }
            yield return name;
        }
    }
}
