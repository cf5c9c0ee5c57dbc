using System.Diagnostics;
using Tapway.Engine.Storage;
using Tapway.Game.boot;
using Tapway.Game.play;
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

    [Fact]
    [Trait("Category", "Soak")]
    public void A_thousand_runs_from_the_menu_leave_no_fault_no_extra_objects_and_no_heap_growth()
    {
        var clock = Stopwatch.StartNew();
        var store = new MemoryStore();
        foreach (var id in OpenUpFront) store.Set(DATA.KEYLOCK + id, 1);
        store.Set(DATA.KEYGEM, GemsUpFront);

        using var houseAds = AdKit.SettledHouseAds(); // ready whenever the game asks, the same way every run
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
