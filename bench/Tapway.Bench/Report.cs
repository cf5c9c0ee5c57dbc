/*
 * Measures the game's costs one area at a time and turns them into a Markdown report. Run points
 * the cache variable at a fresh temporary folder, passes one list of rows through the measuring
 * methods, and gives it to Write, which prints the text and saves it as the README. A second list
 * holds the comparison with the bare window program, filled by Window when there is a display and
 * both builds exist. Song comes first, while the cache folder is still empty. RunLevel takes the
 * same path as far as Level and prints just that method's rows.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Tapway.Engine;
using Tapway.Engine.Audio;
using Tapway.Engine.Storage;
using Tapway.Game;
using Tapway.Game.audio;
using Tapway.Game.boot;
using Tapway.Game.play;

namespace Tapway.Bench;

/// <summary>
/// The performance report: measures what a player meets, one figure beside its limit, and
/// writes bench/README.md. `dotnet run -c Release --project bench/Tapway.Bench -- report`.
/// </summary>
public static partial class Report
{
    /// <summary>
    /// About 16.67 ms, one frame at 60 a second; it serves as the limit of the rows that concern a
    /// single frame.
    /// </summary>
    private const double FrameBudgetMs = 1000.0 / 60;
    /// <summary>
    /// Used as the level to launch, as the song's file name under Songs/, and in the texts of the
    /// goals, so changing it moves the measurements and their labels together.
    /// </summary>
    private const int LongestLevel = 10;

    /// <summary>
    /// One figure beside its limit; <paramref name="Met"/> says whether this run's figure is within it
    /// (null: the limit is no goal, or nothing was measured), and a <paramref name="Goal"/> names it in
    /// the list of goals at the top, where <paramref name="Brief"/> (else the figure and its limit) follows it.
    /// </summary>
    private sealed record Row(string What, string Figure, string Limit, bool? Met = null, string? Goal = null, string? Brief = null);

    /// <summary>
    /// Null is a third answer, for rows that have no goal or no measurement; it prints as a dash
    /// and must not be folded into false, which would report a missed limit.
    /// </summary>
    private static string Verdict(bool? met) => met switch { true => "met", false => "**not met**", null => "—" };

    /// <summary>
    /// The level's rows alone, after what comes before them in the report (the song, the boots), printed
    /// rather than written: `-- report-level`, to measure a change to the play frame in a few seconds.
    /// </summary>
    public static void RunLevel()
    {
        // A new, empty folder makes the first load of the song a real rendering; a folder kept
        // from an earlier run would turn it into a cache read.
        var cache = Directory.CreateTempSubdirectory("tapway-report-cache-");
        Environment.SetEnvironmentVariable(DataDirectory.CacheVariable, cache.FullName);
        try
        {
            var rows = new List<Row>();
            Song(rows);
            Boot(rows);
            // The rows so far belong to Song and Boot; remembering their count lets the loop below
            // skip them while their work still precedes Level, as it does in the full report.
            var from = rows.Count;
            Level(rows);
            foreach (var r in rows.Skip(from)) Console.WriteLine($"{r.What}: {r.Figure} ({Verdict(r.Met)})");
        }
        finally { cache.Delete(recursive: true); }
    }

    public static void Run()
    {
        // Rendered songs are kept here for the whole report (and its game processes), as a player's are.
        var cache = Directory.CreateTempSubdirectory("tapway-report-cache-");
        // Set for the whole process before any measurement: Song, Boot and Menu read it back, and
        // the games started as child processes inherit it.
        Environment.SetEnvironmentVariable(DataDirectory.CacheVariable, cache.FullName);
        try
        {
            // Taken before the work begins, because the measurements themselves raise the load;
            // Write reads the load again for its closing figure.
            var loadAtStart = LoadText();
            var rows = new List<Row>();
            var beside = new List<Row>();
            // Song has to run before anything else that could fill the cache folder, and Write
            // after everything that adds rows. Steps that cannot run either add placeholder rows
            // or leave the list as it is.
            Song(rows);
            var boot = Boot(rows);
            Level(rows);
            Practice(rows);
            Menu(rows);
            Store(rows);
            Mix(rows);
            Headless(rows);
            Import(rows);
            Window(rows, beside);
            Write(rows, beside, boot, loadAtStart);
        }
        finally { cache.Delete(recursive: true); }
    }

    /// <summary>A three-minute song made into its three levels, on one core.</summary>
    private static void Import(List<Row> rows)
    {
        // Milliseconds of work against seconds of song, hence the factor 1000: a 180 s song made
        // in 300 ms is 1000 x 180 / 300 = 600x real time, which meets the 500x limit.
        var f = ImportBench.Measure();
        var made = f.AnalysisMs + f.MakingMs;
        rows.Add(new Row($"Importing a {f.Seconds:0} s song on one core: analysis + level making (processor time)",
            $"{made:0} ms, {1000 * f.Seconds / made:0}x real time (analysis {f.AnalysisMs:0} ms, tracks {f.MakingMs:0} ms)", "500x",
            1000 * f.Seconds / made >= 500));
        // Carries no verdict: the limit is a dash and Met stays null, so this row informs without
        // counting as met or missed.
        rows.Add(new Row("The same with the autoplayer's checks, the whole import: processor time (the first in the process) / allocated / the song's samples",
            $"{f.WholeMs:0} ms ({1000 * f.Seconds / f.WholeMs:0}x real time; first {f.FirstWholeMs:0} ms) / {f.WholeAllocated / 1e6:0.0} MB / {f.SamplesBytes / 1e6:0.0} MB", "—"));
    }

    /// <summary>
    /// A new in-memory store for each world keeps one measurement's saved data out of the next, and
    /// the fixed seed makes runs comparable.
    /// </summary>
    private static World NewWorld() => new(new WorldOptions { Store = new MemoryStore(), Log = new MemoryLog(), RandomSeed = 1 });

    /// <summary>The longest song: rendered once (wall, processor time, memory), then from the cache as every later load gets it.</summary>
    private static void Song(List<Row> rows)
    {
        var resources = new Resources(Resources.LocateRoot());
        var path = "Songs/" + LongestLevel;
        var log = new MemoryLog();
        var cache = Environment.GetEnvironmentVariable(DataDirectory.CacheVariable)!;
        // Empties the library first, so that the load below has to render the song instead of
        // handing back a clip already in memory.
        SongLibrary.Clear();

        // Counted over the whole process, not just this thread, so that rendering done on other
        // threads is included. The processor time below is likewise the sum over threads and can
        // exceed the wall time.
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        var clip = SongLibrary.Load(resources, path, log, cache)!;
        // Load can return before the clip is finished; the wall time, processor time and bytes are
        // read only after this wait so that they cover the whole rendering.
        clip.WaitUntilComplete();
        var wall = watch.Elapsed.TotalSeconds;
        var used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
        var bytes = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        // The cache file may appear after the clip is complete. This polls for it up to 500 times
        // at 10 ms, about five seconds, since the second half of the method measures a load from
        // that file. The file's name comes from the bytes of the score.
        for (var i = 0; i < 500 && !File.Exists(SongCache.FileOf(cache, SongCache.KeyOf(File.ReadAllBytes(resources.Find(path, SongLibrary.ScoreType)!)))); i++)
            Thread.Sleep(10);
        rows.Add(new Row($"Rendering level {LongestLevel}'s song the first time ({clip.Duration:0} s): wall / processor time / allocated (the clip itself)",
            $"{wall:0.00} s / {used:0.0} s / {bytes / 1e6:0.0} MB ({clip.SizeInBytes / 1e6:0.0} MB)", "once per song"));

        // Drops the clip from memory but leaves the file on disk, which is what makes the next
        // load a cache read.
        SongLibrary.Clear();
        allocated = GC.GetTotalAllocatedBytes(precise: true);
        watch.Restart();
        clip = SongLibrary.Load(resources, path, log, cache)!;
        // The moment Load hands the clip back, before it is complete. The verdict rests on this
        // figure, because it is how long a caller is held up; the time until the clip is whole is
        // reported beside it without being judged.
        var handed = watch.Elapsed.TotalMilliseconds;
        clip.WaitUntilComplete();
        var whole = watch.Elapsed.TotalMilliseconds;
        bytes = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        rows.Add(new Row("The same song again, from the cache: playable after / whole after / allocated",
            $"{handed:0.0} ms / {whole:0} ms / {bytes / 1e6:0.0} MB", "a frame, 16.7 ms", handed <= FrameBudgetMs));
        SongLibrary.Clear();
    }

    /// <summary>The whole process headless, start-up included: what a bot run of a level costs.</summary>
    private static void Headless(List<Row> rows)
    {
        // Without a Release build no row is added, and the goal for the whole process is then
        // missing from the list at the top rather than shown as missed.
        var exe = GameExe();
        if (!File.Exists(exe)) return;
        var data = Directory.CreateTempSubdirectory("tapway-report-headless-");
        try
        {
            var frames = 7200; // the boot's 500 and level 10 to its end piece
            RunGame(exe, data.FullName, "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture)); // warm the disk and the cache
            var watch = Stopwatch.StartNew();
            RunGame(exe, data.FullName, "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture));
            var seconds = watch.Elapsed.TotalSeconds;
            // 7,200 frames are 120 s of play, so 200x real time means the whole process, runtime
            // start included, has to finish within 0.6 s.
            rows.Add(new Row($"Level {LongestLevel} headless as a whole process (start-up included, {frames} frames)",
                $"{frames / 60.0:0} s of play in {seconds:0.00} s ({frames / 60.0 / seconds:0}x real time)", "200x",
                frames / 60.0 / seconds >= 200, Goals[4]));
        }
        finally { data.Delete(recursive: true); }
    }

    /// <summary>
    /// Found from the resource folder, so it does not depend on the working directory. The
    /// configuration and framework folder are part of the path: a Debug build is not picked up, and
    /// a change of target framework has to be made here and in BareExe.
    /// </summary>
    private static string GameExe() => Path.Combine(Resources.LocateRoot(), "..", "src", "Tapway", "bin", "Release", "net10.0", "Tapway.dll");

    private static string BareExe() => Path.Combine(Resources.LocateRoot(), "..", "bench", "Tapway.Bare", "bin", "Release", "net10.0", "Tapway.Bare.dll");

    /// <summary>
    /// Starts the game on the longest level with the autoplayer and its own data folder, and
    /// returns what the process printed; Window passes that text on to Parse.
    /// </summary>
    private static string RunGame(string exe, string dataDir, params string[] more)
    {
        var args = new List<string> { "exec", exe, "play", LongestLevel.ToString(CultureInfo.InvariantCulture), "--autoplay", "--data-dir", dataDir };
        args.AddRange(more);
        return RunProcess(args);
    }

    /// <summary>
    /// Runs dotnet with the given arguments, waits for it to end and returns its standard output
    /// followed by its error output.
    /// </summary>
    private static string RunProcess(IEnumerable<string> args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Both streams are read while the process runs. Waiting for the exit first could hang for
        // good, with the child blocked on a full pipe that nobody empties.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return output.Result + errors.Result;
    }

    /// <summary>
    /// Boots twice in this process with the same cache folder: the first boot paints the sprites
    /// and the second reads them back. Returns the second boot's whole milliseconds as text, for
    /// the line Write prints at the end.
    /// </summary>
    private static string Boot(List<Row> rows)
    {
        var cache = Environment.GetEnvironmentVariable(DataDirectory.CacheVariable);
        // One boot from nothing. The out value is the time up to the end of Install, the sprites'
        // share; the result runs on through the 500 boot frames and so includes it.
        double BootOnce(out double install)
        {
            Tapway.Game.art.ArtCache.Clear(); // as a fresh process
            var watch = Stopwatch.StartNew();
            var world = new World(new WorldOptions { Store = new MemoryStore(), Log = new MemoryLog(), RandomSeed = 1, CacheDir = cache });
            TapwayGame.ResetForLaunch();
            TapwayGame.Install(world);
            install = watch.Elapsed.TotalMilliseconds;
            world.LoadScene(TapwayGame.BootScene);
            // The host does not wait between frames, so this is the work behind the bar and not
            // the time a player watches it; 500 frames at 60 a second would be the 8,333 ms used
            // as the limit.
            new HeadlessHost(world).Run(500);
            var total = watch.Elapsed.TotalMilliseconds;
            world.Shutdown();
            return total;
        }
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        var cold = BootOnce(out var painted);
        var paintBytes = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        allocated = GC.GetTotalAllocatedBytes(precise: true);
        var warm = BootOnce(out var read);
        var readBytes = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        // The verdict is on the cold boot, the slower case by design; the warm one is shown for
        // comparison.
        rows.Add(new Row("Boot: the real work behind the 500-frame bar, sprites painted (first launch of a version) / read from the cache",
            $"{cold:0} ms (sprites {painted:0} ms, {paintBytes / 1e6:0} MB allocated) / {warm:0} ms (sprites {read:0} ms, {readBytes / 1e6:0} MB)",
            "8,333 ms of bar", cold <= 8333));
        return $"{warm:0}";
    }

    private static void Level(List<Row> rows)
    {
        // The first run in a process meets a few things once (a delayed call's method looked up, say),
        // and plays much of its code before the runtime has recompiled it for speed.
        var (firstRunBytes, firstRunFrames, firstRunSeconds) = PlayOnce();
        // The level list is static and outlives a world, so what the first run left there is
        // cleared before the next game starts.
        GetData.listLevels.Clear();
        var world = NewWorld();
        var host = new HeadlessHost(world);
        TapwayGame.Start(world, new Launch { PlayLevel = LongestLevel });
        Autoplay.Attach(world, startDelayFrames: 0);
        host.RunUntil(w => Obj.Alive(PlayerController.instance) && PlayerController.instance!.isStartGame, 2000);

        long songFrame = -1, songSamples = 0;
        // Adding to costs falls between the two allocation readings of a frame. The room reserved
        // here keeps the list from growing inside that span and being counted as the game's bytes,
        // which holds for runs of up to 10,000 frames.
        var costs = new List<double>(10_000);
        var allocs = new List<long>(10_000);
        var watch = new Stopwatch();
        var playWatch = Stopwatch.StartNew();
        while (!PlayerController.instance!.isWin && !PlayerController.instance.isDie && costs.Count < 20_000)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            host.Step();
            costs.Add(watch.Elapsed.TotalMilliseconds);
            allocs.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            // The first step after which the music is seen playing. The frame clock and the
            // mixer's count are taken at the same moment, so whatever passed before the song
            // started drops out of both.
            if (songFrame < 0 && MUSIC.instance?.aSource?.IsPlaying == true)
            {
                songFrame = world.Clock.Frame;
                songSamples = world.Audio.RenderedFrames;
            }
        }
        var played = playWatch.Elapsed.TotalSeconds;
        var won = PlayerController.instance.isWin;
        // Drift compares two lengths measured from that moment: game frames at 60 a second and
        // audio frames at the mixer's rate. If 7,200 game frames (120 s) went by while 119.99 s of
        // audio was mixed, the row shows 10 ms; the sign tells which ran ahead and the limit looks
        // at the size alone.
        var dotSeconds = (world.Clock.Frame - songFrame) / 60.0;
        var songSeconds = (world.Audio.RenderedFrames - songSamples) / (double)Mixer.SampleRate;
        world.Shutdown();

        // The loop records one cost a step, so the count of costs is the count of frames and
        // dividing by 60 gives seconds of play.
        var gameSeconds = costs.Count / 60.0;
        // A run that ends in a death is shorter, so its speed does not count: the verdict needs a
        // win as well as 1000x. The first run's speed is reported but not judged.
        rows.Add(new Row($"A whole level headless (level {LongestLevel}, autoplay, {(won ? "won" : "lost")}): the second run in a process / its first",
            $"{gameSeconds:0.0} s of play in {played:0.000} s ({gameSeconds / played:0}x real time) / in {firstRunSeconds:0.000} s ({firstRunFrames / 60.0 / firstRunSeconds:0}x)",
            "1000x (the second run)", won && gameSeconds / played >= 1000, Goals[3],
            $"{gameSeconds:0.0} s of play in {played:0.000} s ({gameSeconds / played:0}x real time), the second run in a process; its first {firstRunFrames / 60.0 / firstRunSeconds:0}x; limit 1000x"));
        rows.Add(new Row("A play frame headless (engine and game), median / p99",
            $"{Percentile(costs, 0.5):0.000} / {Percentile(costs, 0.99):0.000} ms", $"{FrameBudgetMs:0.0} ms", Percentile(costs, 0.99) <= FrameBudgetMs));
        // Judged on the second run: the first in a process also meets the runtime's one-off work.
        // Taken in play order, before the sort below: the frames after the run's first.
        var steadyBytes = allocs.Skip(1).Sum();
        // Frames are numbered from 1 in play order, which is why this too must come before the
        // sort. The text names at most the first five frames that allocate.
        var allocating = allocs.Select((bytes, i) => (Frame: i + 1, Bytes: bytes)).Where(a => a.Bytes > 0).ToList();
        var where = allocating.Count == 0 ? "" : " (" + string.Join(", ", allocating.Take(5).Select(a => $"frame {a.Frame}: {a.Bytes} B")) + ")";
        allocs.Sort();
        var zero = allocs.Count(a => a == 0) * 100.0 / allocs.Count;
        // The share is rounded for display, so one allocating frame in 7,200 still reads 100%. The
        // verdict uses the largest value instead, and includes the first frame, which the next row
        // leaves out.
        rows.Add(new Row("Allocations per play frame: share of frames with none / median / max",
            $"{zero:0}% / {allocs[allocs.Count / 2]} B / {allocs[^1]} B{where}", "0 B", allocs[^1] == 0));
        rows.Add(new Row($"Allocated over a whole run of level {LongestLevel} after its first frame (a second run in the process / the first)",
            $"{steadyBytes} B / {firstRunBytes} B", "0 B (the second run)", steadyBytes == 0, Goals[5]));
        rows.Add(new Row($"Drift of the dot against the song over level {LongestLevel} (headless mix)",
            $"{(dotSeconds - songSeconds) * 1000:0.0} ms over {dotSeconds:0} s", "one frame, 16.7 ms", Math.Abs(dotSeconds - songSeconds) * 1000 <= FrameBudgetMs));
    }

    /// <summary>Practice on the longest level, a death after every checkpoint: the wait back into the run.</summary>
    private static void Practice(List<Row> rows)
    {
        // The first measurement warms the code up and its result is dropped.
        PracticeBench.Measure(LongestLevel);
        var f = PracticeBench.Measure(LongestLevel);
        rows.Add(new Row($"Practice, level {LongestLevel}: a death to the run going on at its checkpoint (of it the two-beat lead-in on the song), mean of {f.Deaths}",
            $"{f.WaitSeconds:0.00} s ({f.LeadSeconds:0.00} s)", "1 s of waiting", f.WaitSeconds <= 1));
        // Judged on the worse of the two maxima, so a single slow restore or note misses the limit
        // even when both medians are small.
        rows.Add(new Row("Practice: the frame that takes the run back / the frame that notes a checkpoint, median / max",
            $"{f.RestoreMedianMs:0.00} / {f.RestoreMaxMs:0.00} ms; {f.NoteMedianMs:0.00} / {f.NoteMaxMs:0.00} ms", $"{FrameBudgetMs:0.0} ms",
            Math.Max(f.RestoreMaxMs, f.NoteMaxMs) <= FrameBudgetMs));
    }

    /// <summary>A whole autoplayed run of the longest level; what its frames after the first allocate.</summary>
    private static (long Bytes, int Frames, double Seconds) PlayOnce()
    {
        var world = NewWorld();
        var host = new HeadlessHost(world);
        TapwayGame.Start(world, new Launch { PlayLevel = LongestLevel });
        Autoplay.Attach(world, startDelayFrames: 0);
        host.RunUntil(w => Obj.Alive(PlayerController.instance) && PlayerController.instance!.isStartGame, 2000);
        var watch = Stopwatch.StartNew();
        // The first frame is stepped before the allocation reading and so stays out of the bytes,
        // but it is inside the timed span, which is why frames starts at 1.
        host.Step();
        var frames = 1;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (; !PlayerController.instance!.isWin && !PlayerController.instance.isDie; frames++) host.Step();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var seconds = watch.Elapsed.TotalSeconds;
        world.Shutdown();
        return (bytes, frames, seconds);
    }

    /// <summary>
    /// Measures the scripted minute first, then the menu with 10, 1,000 and 100,000 levels, a new
    /// world for each count.
    /// </summary>
    private static void Menu(List<Row> rows)
    {
        var minute = MenuMinute.AllocatedOverAMinute(Environment.GetEnvironmentVariable(DataDirectory.CacheVariable));
        rows.Add(new Row("Allocated over a minute of menu use (wheel, drags, settings, diamonds and character panels)",
            $"{minute} B", "0 B", minute == 0, Goals[6]));
        foreach (var count in new[] { 10, 1000, 100_000 })
        {
            var world = NewWorld();
            var host = new HeadlessHost(world);
            TapwayGame.Start(world);
            // Runs past the 500-frame boot before the level list is replaced.
            host.Run(560);
            // Takes from the loaded catalogue when it is long enough and makes up entries
            // otherwise. ToList matters in the first case: Take is lazy and reads the very list
            // that is cleared next, so without the copy it would yield nothing.
            var levels = count <= GetData.listLevels.Count
                ? GetData.listLevels.Take(count).ToList()
                : Enumerable.Range(1, count).Select(i => new InfoLevel(i, "Song number " + i, "Someone", 300, i % 3, "0121")).ToList();
            GetData.listLevels.Clear();
            GetData.listLevels.AddRange(levels);
            var costs = new List<double>();
            // A load takes effect at the end of a frame, so from the second round on a step runs
            // the first frame of the menu the previous round asked for. The first five rounds are
            // dropped as warm-up, which leaves 20 costs.
            for (var i = 0; i < 25; i++)
            {
                var watch = Stopwatch.StartNew();
                world.LoadScene(TapwayGame.MenuScene);
                host.Step();
                if (i >= 5) costs.Add(watch.Elapsed.TotalMilliseconds);
            }
            // Lets the menu settle for a second of frames, so that the 120 counted next show it at
            // rest.
            host.Run(60);
            long allocated = 0;
            for (var i = 0; i < 120; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            world.Shutdown();
            rows.Add(new Row($"The menu's first frame, {count} levels (median)", $"{Percentile(costs, 0.5):0.00} ms", $"{FrameBudgetMs:0.0} ms",
                Percentile(costs, 0.5) <= FrameBudgetMs));
            // Integer division shows 0 B for any total under 120 bytes; the verdict looks at the
            // total itself, so even one byte misses the limit.
            if (count == 10) rows.Add(new Row("Allocations per menu frame at rest", $"{allocated / 120} B", "0 B", allocated == 0));
        }
    }

    private static void Store(List<Row> rows)
    {
        var dir = Directory.CreateTempSubdirectory("tapway-report-");
        try
        {
            var store = StoreOpener.Open(dir.FullName, new MemoryLog()).Store;
            var costs = new List<double>();
            for (var i = 0; i < 1000; i++)
            {
                var watch = Stopwatch.StartNew();
                // Cycles through ten keys, so after the first ten writes the rest overwrite
                // existing entries.
                store.Set(DATA.KEYPER + (i % 10), i);
                costs.Add(watch.Elapsed.TotalMilliseconds);
            }
            // Closed before the finally block removes the folder the store lives in.
            store.Dispose();
            rows.Add(new Row("One setData, through to disk, median / p99",
                $"{Percentile(costs, 0.5):0.00} / {Percentile(costs, 0.99):0.00} ms", $"{FrameBudgetMs:0.0} ms", Percentile(costs, 0.99) <= FrameBudgetMs));
        }
        finally { dir.Delete(recursive: true); }
    }

    private static void Mix(List<Row> rows)
    {
        var bench = new MixBench();
        bench.Setup();
        // One uncounted second to warm the code up; the ten that follow are averaged.
        bench.MixOneSecond();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < 10; i++) bench.MixOneSecond();
        var ms = watch.Elapsed.TotalMilliseconds / 10;
        // Taking 1,000 ms for one second of audio would be a full core, so ms / 1000 x 100
        // shortens to ms / 10: 25 ms is 2.5% of a core.
        rows.Add(new Row("The mixer, one second of audio with 8 resampled voices", $"{ms:0.0} ms ({ms / 10:0.00}% of a core)", "1,000 ms", ms <= 1000));
    }

    /// <summary>
    /// The figures one process printed about itself, as Parse read them. A missing time or memory
    /// figure is NaN, missing quads and pictures are 0, and Loads maps a scene's name to its
    /// longest frame in milliseconds.
    /// </summary>
    private sealed record WindowRun(double StartMs, double Median, double P99, double PeakMb, int Quads, double Pictures,
        Dictionary<string, double> Loads);

    /// <summary>
    /// The shipped executable in a real window, when there is a screen, beside a bare Raylib-cs
    /// program drawing as many quads into the same picture (and once more with a full-picture
    /// sky), run in turns so the machine's moods fall on all three alike.
    /// </summary>
    private static void Window(List<Row> rows, List<Row> beside)
    {
        var exe = GameExe();
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !File.Exists(exe) || !File.Exists(BareExe()))
        {
            rows.Add(new Row("The window figures", "not measured (needs a display and Release builds of src/Tapway and bench/Tapway.Bare)", "—"));
            // The exact text "not measured" is what Write filters out of the table, so these rows
            // appear in the list of goals alone, where a null verdict shows as a dash. Changing
            // the wording here means changing it there.
            foreach (var goal in WindowGoals) rows.Add(new Row(goal, "not measured", "—", Goal: goal, Brief: "not measured: no screen or no Release builds"));
            return;
        }
        var data = Directory.CreateTempSubdirectory("tapway-report-window-");
        try
        {
            const int rounds = 3;
            const int frames = 2400; // the bar, the level's load and half a minute of the run
            var game = new List<WindowRun>();
            var bare = new List<WindowRun>();
            var sky = new List<WindowRun>();
            var menu = new List<WindowRun>();
            RunGame(exe, data.FullName, "--frames", "600"); // warm up: the disk, the cache of rendered songs
            // The menu after the boot: the click closes the house ad the boot shows with this seed.
            string[] menuRun = ["exec", exe, "--data-dir", data.FullName, "--seed", "1", "--click", "640:652,74", "--frames", "1000"];
            // An uncounted run of the menu, so that the measured rounds do not include its first
            // launch.
            RunProcess(menuRun);
            for (var r = 0; r < rounds; r++)
            {
                game.Add(Parse(RunGame(exe, data.FullName, "--frames", frames.ToString(CultureInfo.InvariantCulture))));
                menu.Add(Parse(RunProcess(menuRun)));
                // The bare program draws as many quads as the game reported in this same round.
                // Parse gives 0 when the line is missing, hence the floor of one.
                var quads = Math.Max(1, game[^1].Quads).ToString(CultureInfo.InvariantCulture);
                bare.Add(Parse(RunProcess(["exec", BareExe(), "--quads", quads, "--frames", "1200"])));
                sky.Add(Parse(RunProcess(["exec", BareExe(), "--quads", quads, "--frames", "1200", "--sky"])));
            }
            // Takes the median of each figure by itself, so the result may combine different
            // launches. The quads come from the first run, and a scene's load time is the median
            // over the runs that reported that scene.
            WindowRun Mid(List<WindowRun> runs) => new(
                Median(runs.Select(x => x.StartMs)), Median(runs.Select(x => x.Median)), Median(runs.Select(x => x.P99)),
                Median(runs.Select(x => x.PeakMb)), runs[0].Quads, Median(runs.Select(x => x.Pictures)),
                runs.SelectMany(x => x.Loads.Keys).Distinct().ToDictionary(k => k, k => Median(runs.Where(x => x.Loads.ContainsKey(k)).Select(x => x.Loads[k]))));
            var g = Mid(game);
            var b = Mid(bare);
            var s = Mid(sky);
            rows.Add(new Row($"A window frame in level {LongestLevel}, whole (input, update, draw and present), median / p99",
                $"{g.Median:0.00} / {g.P99:0.00} ms ({g.Quads} quads covering {g.Pictures:0.00} pictures)", $"{FrameBudgetMs:0.0} ms (p99)",
                Within(g.P99, FrameBudgetMs)));
            // The level run's own scenes come first; the menu run adds those the level run did not
            // report, so a scene found in both keeps the level run's figure.
            var loads = g.Loads.Concat(Mid(menu).Loads.Where(l => !g.Loads.ContainsKey(l.Key))).ToList();
            // With no load times there is no verdict, because All on an empty list would be true
            // and claim the goal as met. Otherwise one scene over 25 ms misses it.
            rows.Add(new Row($"The longest window frame from a scene load through its first 30 frames (median of {rounds} launches), in ms",
                string.Join(" / ", loads.Select(l => $"{l.Key} {l.Value:0.0}")), "25 ms",
                loads.Count == 0 ? null : loads.All(l => l.Value <= 25), Goals[1]));
            // The limit is not a constant but 1.5 times what the bare program used on this
            // machine, so it is NaN, and the verdict null, when that figure could not be read.
            rows.Add(new Row($"Peak memory of a windowed run of level {LongestLevel} (whole process, as the game reports at exit)",
                $"{g.PeakMb:0} MB", $"{1.5 * b.PeakMb:0} MB (1.5x bare)", Within(g.PeakMb, 1.5 * b.PeakMb), Goals[2]));

            // Rows in this second list put the ratio where the others have their limit; those that
            // pass no verdict are there for comparison.
            beside.Add(new Row("Start-up: process start to the first drawn frame",
                $"{g.StartMs:0} ms / {b.StartMs:0} ms", $"{g.StartMs / b.StartMs:0.00}x (goal 2x)", Within(g.StartMs, 2 * b.StartMs), Goals[0],
                $"{g.StartMs:0} ms against {b.StartMs:0} ms, {g.StartMs / b.StartMs:0.00}x; limit 2x"));
            beside.Add(new Row("Window frame, same quads: median / p99",
                $"{g.Median:0.00} / {g.P99:0.00} ms against {b.Median:0.00} / {b.P99:0.00} ms", $"{g.Median / b.Median:0.00}x / {g.P99 / b.P99:0.00}x"));
            beside.Add(new Row("Window frame, same quads and a full sky: median / p99",
                $"{g.Median:0.00} / {g.P99:0.00} ms against {s.Median:0.00} / {s.P99:0.00} ms", $"{g.Median / s.Median:0.00}x / {g.P99 / s.P99:0.00}x"));
            beside.Add(new Row("Peak memory",
                $"{g.PeakMb:0} MB / {b.PeakMb:0} MB", $"{g.PeakMb / b.PeakMb:0.00}x (goal 1.5x)", Within(g.PeakMb, 1.5 * b.PeakMb)));
        }
        finally { data.Delete(recursive: true); }
    }

    /// <summary>The goals the game is held to, in the order of the list at the top; the first three only a window can show.</summary>
    private static readonly string[] Goals =
    [
        "Start-up within 2x a bare Raylib-cs window",
        "No window frame over 25 ms at a scene load",
        $"Peak memory of a windowed run of level {LongestLevel} within 1.5x a bare window's",
        $"Level {LongestLevel} headless in the process at 1000x real time",
        $"Level {LongestLevel} headless as a whole process at 200x real time",
        $"No allocation over a run of level {LongestLevel} after its first frame",
        "No allocation over a minute of menu use",
    ];

    /// <summary>
    /// Depends on the order of Goals: a goal that needs the window must stay among the first three,
    /// and the indexes used where rows are added have to follow any reordering.
    /// </summary>
    private static IEnumerable<string> WindowGoals => Goals.Take(3);

    /// <summary>Whether a figure is within its limit; nothing to say when either was not measured.</summary>
    private static bool? Within(double figure, double limit) => double.IsNaN(figure) || double.IsNaN(limit) ? null : figure <= limit;

    /// <summary>
    /// Reads a process's printed text with the patterns below. They have to match the wording the
    /// game and the bare program print; a line that does not match gives a missing value instead of
    /// an exception.
    /// </summary>
    private static WindowRun Parse(string text)
    {
        // NaN stands for a figure that was not printed, and Within turns it into no verdict.
        double Number(Regex r, int group = 1)
        {
            var m = r.Match(text);
            return m.Success ? double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture) : double.NaN;
        }
        var quads = DrawnLine().Match(text);
        var loads = new Dictionary<string, double>();
        // The line's tail holds pairs of name and time: "Menu 12.3 ms, Level 20.1 ms" gives two
        // entries. A name that occurs twice keeps its last value.
        if (LoadsLine().Match(text) is { Success: true } line)
            foreach (Match m in LoadItem().Matches(line.Groups[1].Value))
                loads[m.Groups[1].Value] = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        return new WindowRun(Number(FirstFrameLine()), Number(FrameCostLine()), Number(FrameCostLine(), 2), Number(PeakLine()),
            quads.Success ? int.Parse(quads.Groups[1].Value, CultureInfo.InvariantCulture) : 0,
            quads.Success ? double.Parse(quads.Groups[2].Value, CultureInfo.InvariantCulture) : 0, loads);
    }

    /// <summary>
    /// The middle value, or the upper of the two middle ones for an even count; the sequence must
    /// not be empty. NaN sorts before every number, so with one of three runs unreadable the result
    /// is the lower of the other two, and with two unreadable it is NaN.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>
    /// Group 1 is the median and group 2 the 99th percentile. The dot does not cross a line break,
    /// so both must stand on the same line.
    /// </summary>
    [GeneratedRegex(@"window frame \(whole, present included\).*?median ([\d.]+) ms, p99 ([\d.]+) ms")]
    private static partial Regex FrameCostLine();

    /// <summary>
    /// Captures the rest of the line after the first colon, for LoadItem to split into scenes.
    /// </summary>
    [GeneratedRegex(@"scene loads, longest window frame[^:]*: (.*)")]
    private static partial Regex LoadsLine();

    [GeneratedRegex(@"(\w+) ([\d.]+) ms")]
    private static partial Regex LoadItem();

    /// <summary>
    /// Whole megabytes, with no decimals accepted before the unit.
    /// </summary>
    [GeneratedRegex(@"peak memory (\d+) MB")]
    private static partial Regex PeakLine();

    [GeneratedRegex(@"first frame drawn (\d+) ms")]
    private static partial Regex FirstFrameLine();

    /// <summary>
    /// Group 1 is a whole number of quads, group 2 the area they cover, counted in full pictures.
    /// </summary>
    [GeneratedRegex(@"drawn: (\d+) quads a picture, covering ([\d.]+) pictures")]
    private static partial Regex DrawnLine();

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its play order. It picks the nearest rank, with
    /// halves going to the even index: for 20 costs the median is index round(9.5) = 10 and p99 is
    /// round(18.81) = 19, the largest.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[(int)Math.Min(sorted.Count - 1, Math.Round(p * (sorted.Count - 1)))];
    }

    /// <summary>
    /// Builds the text in memory, with the goals first, then the table and, when there are rows for
    /// it, the comparison; it then replaces the README and prints the same text.
    /// </summary>
    private static void Write(List<Row> rows, List<Row> beside, string bootMs, string loadAtStart)
    {
        var text = new StringBuilder();
        text.AppendLine("# Performance report");
        text.AppendLine();
        text.AppendLine("Written by `dotnet run -c Release --project bench/Tapway.Bench -- report` (run it under a screen,");
        text.AppendLine("e.g. `xvfb-run -a`, after `dotnet build -c Release src/Tapway` and `dotnet build -c Release bench/Tapway.Bare`,");
        text.AppendLine("to include the window figures).");
        text.AppendLine($"Measured on {Environment.ProcessorCount} cores, {RuntimeInformationText()}, {DateTime.UtcNow:yyyy-MM-dd}; " +
                        $"machine load (1, 5 and 15 minute averages) at the start {loadAtStart}, at the end {LoadText()}.");
        text.AppendLine("`-- report-level` prints the level's rows alone (the headless runs, their frames and allocations);");
        text.AppendLine("`-- import` prints the import figures step by step;");
        text.AppendLine("`-- beat-set [DIR] [--levels] [--aubio] [--held-out]` scores the beat tracker on the songs with known beats;");
        text.AppendLine("`-- level-hashes [--held-out]` hashes the beats and levels made from those songs (a faster import leaves every hash as it was).");
        text.AppendLine("BenchmarkDotNet runs of the same paths: `-- --filter '*'` (engine frame, catalogue, menu, mixer, song render).");
        text.AppendLine();
        // Goals are gathered from both lists and put in the order of the Goals array, whatever
        // order the steps ran in. The Goal text of a row has to be one of that array's strings to
        // be placed.
        WriteGoals(text, rows.Concat(beside).Where(r => r.Goal != null).OrderBy(r => Array.IndexOf(Goals, r.Goal)).ToList(), loadAtStart);
        text.AppendLine("| What | Measured | Limit | This run |");
        text.AppendLine("|---|---|---|---|");
        foreach (var r in rows.Where(r => r.Figure != "not measured")) text.AppendLine($"| {r.What} | {r.Figure} | {r.Limit} | {Verdict(r.Met)} |");
        // Empty when Window could not measure, and the whole section is then left out.
        if (beside.Count > 0)
        {
            text.AppendLine();
            text.AppendLine("## Beside a bare Raylib-cs window");
            text.AppendLine();
            text.AppendLine("`bench/Tapway.Bare` opens the same window, draws as many textured quads as the game drew into the same");
            text.AppendLine("720 x 1280 picture and presents it the same way; the variant also paints one full-picture sky first.");
            text.AppendLine("Game, bare and bare with sky run in turns, three rounds, medians; the frame is the whole window frame,");
            text.AppendLine("present included, only the wait for the next one left out.");
            text.AppendLine();
            text.AppendLine("| What | Tapway / bare | Ratio | This run |");
            text.AppendLine("|---|---|---|---|");
            foreach (var r in beside) text.AppendLine($"| {r.What} | {r.Figure} | {r.Limit} | {Verdict(r.Met)} |");
        }
        var path = Path.Combine(Resources.LocateRoot(), "..", "bench", "README.md");
        File.WriteAllText(path, text.ToString());
        Console.Write(text);
        Console.WriteLine($"written to {Path.GetFullPath(path)} (boot {bootMs} ms)");
    }

    /// <summary>The goals the game is held to, each met or not on this run, first, with the load it ran under.</summary>
    private static void WriteGoals(StringBuilder text, List<Row> goals, string loadAtStart)
    {
        text.AppendLine("## Goals on this run");
        text.AppendLine();
        // A goal without a verdict is part of the total but not of those met. A goal for which no
        // row was added is in neither number.
        text.AppendLine($"{goals.Count(g => g.Met == true)} of {goals.Count} met, at a machine load of {loadAtStart} at the start and {LoadText()} at the end " +
                        $"(1, 5 and 15 minute averages, {Environment.ProcessorCount} cores): times stretch with the load, so a goal of time missed on a busy machine may be met on a quiet one.");
        text.AppendLine();
        // Uses the row's short text when it has one, else its figure and limit.
        foreach (var g in goals) text.AppendLine($"- {g.Goal}: {Verdict(g.Met)} ({g.Brief ?? $"{g.Figure}; limit {g.Limit}"})");
        text.AppendLine();
    }

    /// <summary>The machine's load as the report ends: on a shared machine the figures move with it.</summary>
    private static string LoadText()
    {
        try
        {
            // The first three fields are the 1, 5 and 15 minute averages: "0.52 0.58 0.59 1/467
            // 12345" gives "0.52 0.58 0.59". Where the file does not exist or cannot be read, the
            // report goes on with "unknown".
            var load = File.ReadAllText("/proc/loadavg").Split(' ');
            return $"{load[0]} {load[1]} {load[2]}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or IndexOutOfRangeException) { return "unknown"; }
    }

    private static string RuntimeInformationText() => System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription;
}
