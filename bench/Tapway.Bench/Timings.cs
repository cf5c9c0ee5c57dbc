/*
 * Times single store writes in a fresh temporary directory and prints their percentiles in
 * milliseconds, then hands over to PlayFrameBench. Each write has its own sample, so a rare slow
 * one shows in the tail instead of being averaged away.
 */
using System.Diagnostics;
using Tapway.Engine;
using Tapway.Engine.Storage;

namespace Tapway.Bench;

/// <summary>Timings measured as a player meets them: one at a time, reported as percentiles.</summary>
public static class Timings
{
    public static void Run(string[] args)
    {
        StoreWrite(args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 2000);
        PlayFrameBench.Run();
    }

    /// <summary>One saved-progress write, through to disk, as the game does after a run.</summary>
    private static void StoreWrite(int writes)
    {
        var dir = Directory.CreateTempSubdirectory("tapway-bench-store-");
        try
        {
            var opened = StoreOpener.Open(dir.FullName, new MemoryLog());
            var store = opened.Store;
            for (var i = 0; i < 50; i++) store.Set("KEY STAR VOKA500" + (i % 10), i); // warm up

            var samples = new double[writes];
            var watch = new Stopwatch();
            for (var i = 0; i < writes; i++)
            {
                // Ten keys in rotation, apart from the warm-up keys: the first ten timed writes
                // use new keys, later ones set them again.
                var key = "KEY PER VOKA500" + (i % 10);
                watch.Restart();
                store.Set(key, i);
                samples[i] = watch.Elapsed.TotalMilliseconds;
            }
            (store as IDisposable)?.Dispose();
            Array.Sort(samples);
            Console.WriteLine($"setData x{writes} ({dir.FullName}): median {Percentile(samples, 0.50):F3} ms, " +
                              $"p90 {Percentile(samples, 0.90):F3} ms, p99 {Percentile(samples, 0.99):F3} ms, max {samples[^1]:F3} ms");
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>
    /// Nearest rank without interpolation, so the array must be ascending and not empty. With 2000
    /// samples, p 0.50 gives 999.5, which rounds to the even index 1000; p 0.99 gives 1979.01,
    /// index 1979.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted[(int)Math.Min(sorted.Length - 1, Math.Round(p * (sorted.Length - 1)))];
}
