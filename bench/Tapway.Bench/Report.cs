using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Tapway.Engine;
using Tapway.Engine.Audio;
using Tapway.Engine.Storage;
using Tapway.Game;
using Tapway.Game.ads;
using Tapway.Game.audio;
using Tapway.Game.boot;
using Tapway.Game.play;
using Tapway.Game.run;

namespace Tapway.Bench;

/// <summary>
/// The performance report: measures what a player meets, one figure beside its limit, and
/// writes bench/README.md. `dotnet run -c Release --project bench/Tapway.Bench -- report`.
/// </summary>
public static partial class Report
{
    private const double FrameBudgetMs = 1000.0 / 60;
    private const int LongestLevel = 10;

    private sealed record Row(string What, string Figure, string Limit);

    public static void Run()
    {
        var rows = new List<Row>();
        var boot = Boot(rows);
        Level(rows);
        Menu(rows);
        Store(rows);
        Mix(rows);
        Window(rows);
        Write(rows, boot);
    }

    private static World NewWorld() => new(new WorldOptions { Store = new MemoryStore(), Log = new MemoryLog(), RandomSeed = 1 });

    private static string Boot(List<Row> rows)
    {
        var watch = Stopwatch.StartNew();
        var world = NewWorld();
        TapwayGame.Install(world);
        var install = watch.Elapsed.TotalMilliseconds;
        world.LoadScene(TapwayGame.BootScene);
        var host = new HeadlessHost(world);
        host.Run(500);
        var total = watch.Elapsed.TotalMilliseconds;
        world.Shutdown();
        rows.Add(new Row("Boot: the real work behind the 500-frame bar (drawing every sprite, parsing the catalogue, 500 frames)",
            $"{total:0} ms (sprites {install:0} ms)", "8,333 ms of bar"));
        return $"{total:0}";
    }

    private static void Level(List<Row> rows)
    {
        GetData.listLevels.Clear();
        var world = NewWorld();
        var host = new HeadlessHost(world);
        TapwayGame.Start(world);
        ADS.isEditer = true;
        DirectPlay.AfterBoot(world, LongestLevel);
        Autoplay.Attach(world, startDelayFrames: 0);
        host.RunUntil(w => Obj.Alive(PlayerController.instance) && PlayerController.instance!.isStartGame, 2000);

        long songFrame = -1, songSamples = 0;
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
            if (songFrame < 0 && MUSIC.instance?.aSource?.IsPlaying == true)
            {
                songFrame = world.Clock.Frame;
                songSamples = world.Audio.RenderedFrames;
            }
        }
        var played = playWatch.Elapsed.TotalSeconds;
        var won = PlayerController.instance.isWin;
        var dotSeconds = (world.Clock.Frame - songFrame) / 60.0;
        var songSeconds = (world.Audio.RenderedFrames - songSamples) / (double)Mixer.SampleRate;
        world.Shutdown();
        ADS.isEditer = false;

        var gameSeconds = costs.Count / 60.0;
        rows.Add(new Row($"A whole level headless (level {LongestLevel}, autoplay, {(won ? "won" : "lost")})",
            $"{gameSeconds:0.0} s of play in {played:0.00} s ({gameSeconds / played:0}x real time)", "real time"));
        rows.Add(new Row("A play frame headless (engine and game), median / p99",
            $"{Percentile(costs, 0.5):0.000} / {Percentile(costs, 0.99):0.000} ms", $"{FrameBudgetMs:0.0} ms"));
        allocs.Sort();
        var zero = allocs.Count(a => a == 0) * 100.0 / allocs.Count;
        rows.Add(new Row("Allocations per play frame: share of frames with none / median / max",
            $"{zero:0}% / {allocs[allocs.Count / 2]} B / {allocs[^1]} B", "0 B"));
        rows.Add(new Row($"Drift of the dot against the song over level {LongestLevel} (headless mix)",
            $"{(dotSeconds - songSeconds) * 1000:0.0} ms over {dotSeconds:0} s", "one frame, 16.7 ms"));
    }

    private static void Menu(List<Row> rows)
    {
        foreach (var count in new[] { 10, 1000 })
        {
            GetData.listLevels.Clear();
            var world = NewWorld();
            var host = new HeadlessHost(world);
            TapwayGame.Start(world);
            host.Run(560);
            var levels = count <= GetData.listLevels.Count
                ? GetData.listLevels.Take(count).ToList()
                : Enumerable.Range(1, count).Select(i => new InfoLevel(i, "Song number " + i, "Someone", 300, i % 3, "0121")).ToList();
            GetData.listLevels.Clear();
            GetData.listLevels.AddRange(levels);
            var costs = new List<double>();
            for (var i = 0; i < 25; i++)
            {
                var watch = Stopwatch.StartNew();
                world.LoadScene(TapwayGame.MenuScene);
                host.Step();
                if (i >= 5) costs.Add(watch.Elapsed.TotalMilliseconds);
            }
            host.Run(60);
            long allocated = 0;
            for (var i = 0; i < 120; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            world.Shutdown();
            rows.Add(new Row($"The menu's first frame, {count} levels (median)", $"{Percentile(costs, 0.5):0.00} ms", $"{FrameBudgetMs:0.0} ms"));
            if (count == 10) rows.Add(new Row("Allocations per menu frame at rest", $"{allocated / 120} B", "0 B"));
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
                store.Set(DATA.KEYPER + (i % 10), i);
                costs.Add(watch.Elapsed.TotalMilliseconds);
            }
            store.Dispose();
            rows.Add(new Row("One setData, through to disk, median / p99",
                $"{Percentile(costs, 0.5):0.00} / {Percentile(costs, 0.99):0.00} ms", $"{FrameBudgetMs:0.0} ms"));
        }
        finally { dir.Delete(recursive: true); }
    }

    private static void Mix(List<Row> rows)
    {
        var bench = new MixBench();
        bench.Setup();
        bench.MixOneSecond();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < 10; i++) bench.MixOneSecond();
        var ms = watch.Elapsed.TotalMilliseconds / 10;
        rows.Add(new Row("The mixer, one second of audio with 8 resampled voices", $"{ms:0.0} ms ({ms / 10:0.00}% of a core)", "1,000 ms"));
    }

    /// <summary>The shipped executable in a real window, when there is a screen: frame cost and peak memory.</summary>
    private static void Window(List<Row> rows)
    {
        var exe = Path.Combine(Resources.LocateRoot(), "..", "src", "Tapway", "bin", "Release", "net10.0", "Tapway.dll");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !File.Exists(exe))
        {
            rows.Add(new Row("A play frame in the window host", "not measured (needs a display and a Release build of src/Tapway)", $"{FrameBudgetMs:0.0} ms"));
            return;
        }
        var data = Directory.CreateTempSubdirectory("tapway-report-window-");
        try
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "exec", exe, "play", LongestLevel.ToString(CultureInfo.InvariantCulture), "--autoplay",
                         "--frames", "7000", "--data-dir", data.FullName })
                info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            var text = output.Result + errors.Result;
            var cost = FrameCostLine().Match(text);
            var peak = PeakLine().Match(text);
            rows.Add(new Row($"A play frame in the window host (level {LongestLevel}, update and draw), median / p99",
                cost.Success ? $"{cost.Groups[1].Value} / {cost.Groups[2].Value} ms" : "not reported", $"{FrameBudgetMs:0.0} ms"));
            rows.Add(new Row("Peak memory of the game in a run (window, whole process)", peak.Success ? $"{peak.Groups[1].Value} MB" : "not reported", "—"));
        }
        finally { data.Delete(recursive: true); }
    }

    [GeneratedRegex(@"median ([\d.]+) ms, p99 ([\d.]+) ms")]
    private static partial Regex FrameCostLine();

    [GeneratedRegex(@"peak memory (\d+) MB")]
    private static partial Regex PeakLine();

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[(int)Math.Min(sorted.Count - 1, Math.Round(p * (sorted.Count - 1)))];
    }

    private static void Write(List<Row> rows, string bootMs)
    {
        var text = new StringBuilder();
        text.AppendLine("# Performance report");
        text.AppendLine();
        text.AppendLine("Written by `dotnet run -c Release --project bench/Tapway.Bench -- report` (run it under a screen,");
        text.AppendLine("e.g. `xvfb-run -a`, after `dotnet build -c Release src/Tapway`, to include the window figures).");
        text.AppendLine($"Measured on {Environment.ProcessorCount} cores, {RuntimeInformationText()}, {DateTime.UtcNow:yyyy-MM-dd}.");
        text.AppendLine("BenchmarkDotNet runs of the same paths: `-- --filter '*'` (engine frame, catalogue, menu, mixer, song render).");
        text.AppendLine();
        text.AppendLine("| What | Measured | Limit |");
        text.AppendLine("|---|---|---|");
        foreach (var r in rows) text.AppendLine($"| {r.What} | {r.Figure} | {r.Limit} |");
        var path = Path.Combine(Resources.LocateRoot(), "..", "bench", "README.md");
        File.WriteAllText(path, text.ToString());
        Console.Write(text);
        Console.WriteLine($"written to {Path.GetFullPath(path)} (boot {bootMs} ms)");
    }

    private static string RuntimeInformationText() => System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription;
}
