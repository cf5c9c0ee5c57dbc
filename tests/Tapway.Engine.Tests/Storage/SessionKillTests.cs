using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Tapway.Engine.Storage;

namespace Tapway.Engine.Tests.Storage;

/// <summary>
/// A hundred short sessions, each killed at a seeded moment while it writes: every session opens
/// the files the last kill left behind, and after every kill a fresh open of a copy of them must
/// find each write that had returned, see nothing as damage, and hold nothing that was never written.
/// </summary>
public class SessionKillTests
{
    // Ten players' folders side by side, ten sessions each.
    private const int Folders = 10;
    private const int SessionsPerFolder = 10;

    [Fact]
    public async Task A_hundred_sessions_killed_at_random_moments_keep_every_write_that_returned()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "Tapway.StoreWriter.dll");
        Assert.True(File.Exists(writer), "the store writer is built beside the tests: " + writer);

        var results = await Task.WhenAll(Enumerable.Range(0, Folders).Select(f => Task.Run(() => PlayFolder(f, writer))));

        Assert.Equal(Folders * SessionsPerFolder, results.Sum(r => r.Sessions));
        // The seeds put kills both inside the open and deep into the writes.
        Assert.Contains(results, r => r.KilledBeforeAnyWrite > 0);
        Assert.True(results.Sum(r => r.Writes) > 10_000, $"{results.Sum(r => r.Writes)} writes in all");
    }

    [Fact]
    public async Task A_first_launch_cut_off_while_it_makes_its_file_is_not_taken_for_damage()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "Tapway.StoreWriter.dll");
        var random = new Random(41);
        // Moments spread over the writer's start, the store's making and its first writes.
        var moments = Enumerable.Range(0, 40).Select(_ => random.Next(20, 160)).ToArray();

        await Parallel.ForEachAsync(moments, new ParallelOptions { MaxDegreeOfParallelism = 10 }, async (ms, _) =>
        {
            using var dir = new TempDirectory();
            var lines = await RunAndKill(writer, dir.Path, ms, afterWrites: null, ms);
            var (returned, inFlight) = Parse(lines);
            var stored = OpenCopy(dir, $"killed after {ms} ms");
            // The last returned value of each key, unless the write in flight reached the file first.
            var expected = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var (key, value) in returned) expected[key] = value;
            if (inFlight is var (flightKey, flightValue) && stored.TryGetValue(flightKey, out var landed) && landed == flightValue)
                expected[flightKey] = flightValue;
            Assert.True(expected.All(w => stored.TryGetValue(w.Key, out var v) && v == w.Value),
                $"killed after {ms} ms: {returned.Count} writes returned, stored {Show(stored)}, in flight {inFlight}");

            // The next launch in the folder itself cleans up after the cut-off one.
            var log = new MemoryLog();
            var opened = StoreOpener.Open(dir.Path, log);
            opened.Store.Dispose();
            Assert.Null(opened.Notice);
            Assert.Equal([StoreOpener.FileName], dir.Names());
        });
    }

    private sealed record FolderResult(int Sessions, int Writes, int KilledBeforeAnyWrite);

    private static async Task<FolderResult> PlayFolder(int folder, string writer)
    {
        using var dir = new TempDirectory();
        var random = new Random(7000 + folder);
        // What the files must hold: every write that returned, in order.
        var expected = new Dictionary<string, int>(StringComparer.Ordinal);
        int writes = 0, early = 0;

        for (var session = 0; session < SessionsPerFolder; session++)
        {
            // One kill in four comes at a moment in time (often inside the open); the others after some writes returned.
            var byTime = random.Next(4) == 0;
            var afterWrites = random.Next(1, 600);
            var afterMs = random.Next(0, 120);
            var lines = await RunAndKill(writer, dir.Path, folder * 1000 + session, byTime ? null : afterWrites, afterMs);

            var (returned, inFlight) = Parse(lines);
            writes += returned.Count;
            if (returned.Count == 0) early++;
            foreach (var (key, value) in returned) expected[key] = value;

            var stored = OpenCopy(dir, $"folder {folder} session {session}");
            if (inFlight is var (flightKey, flightValue) && stored.TryGetValue(flightKey, out var now) && now == flightValue)
                expected[flightKey] = flightValue; // it reached the file before the kill, unacknowledged

            Assert.True(expected.Count == stored.Count && expected.All(p => stored.GetValueOrDefault(p.Key, int.MinValue) == p.Value),
                $"folder {folder} session {session}: expected {Show(expected)}, stored {Show(stored)}, in flight {inFlight}");
        }
        return new FolderResult(SessionsPerFolder, writes, early);
    }

    private static async Task<List<string>> RunAndKill(string writer, string dataDir, int seed, int? afterWrites, int afterMs)
    {
        var start = new ProcessStartInfo(DotnetHost(), ["exec", writer, dataDir, "--session", seed.ToString()])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(start)!;
        var errors = child.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        var enough = new TaskCompletionSource();

        // Reads until the pipe closes: what the child printed before it died is still in the pipe.
        var reader = Task.Run(async () =>
        {
            var acknowledged = 0;
            while (await child.StandardOutput.ReadLineAsync() is { } line)
            {
                lines.Add(line);
                if (line.StartsWith("= ", StringComparison.Ordinal) && ++acknowledged == afterWrites) enough.TrySetResult();
            }
            enough.TrySetResult();
        });

        var timeout = Task.Delay(TimeSpan.FromSeconds(60));
        if (afterWrites != null) await Task.WhenAny(enough.Task, timeout);
        else await Task.Delay(afterMs);
        var exitedByItself = child.HasExited;
        try { child.Kill(); } // SIGKILL: no finaliser, no close, no checkpoint
        catch (InvalidOperationException) { }
        await child.WaitForExitAsync();
        await reader;
        Assert.False(timeout.IsCompleted, "the writer was too slow to reach its kill");
        Assert.False(exitedByItself, $"the writer stopped by itself (exit {child.ExitCode}): {await errors}");
        return lines;
    }

    /// <summary>The writes that returned, and the one under way when the kill came, if any.</summary>
    private static (List<(string Key, int Value)> Returned, (string Key, int Value)? InFlight) Parse(List<string> lines)
    {
        var returned = new List<(string, int)>();
        (string, int)? pending = null;
        foreach (var line in lines)
        {
            var tab = line.IndexOf('\t');
            if (line.Length < 3 || tab < 0 || !int.TryParse(line.AsSpan(tab + 1), out var value)) continue; // cut off by the kill
            var write = (line[2..tab], value);
            if (line[0] == '>') pending = write;
            else if (line[0] == '=')
            {
                Assert.True(pending == write, $"acknowledged {write} after announcing {pending}");
                returned.Add(write);
                pending = null;
            }
        }
        return (returned, pending);
    }

    /// <summary>Opens a copy of the files as the kill left them, as the next launch would, and reads every row.</summary>
    private static Dictionary<string, int> OpenCopy(TempDirectory dir, string what)
    {
        using var copy = new TempDirectory();
        foreach (var file in Directory.GetFiles(dir.Path)) File.Copy(file, copy.File(Path.GetFileName(file)));

        var log = new MemoryLog();
        var opened = StoreOpener.Open(copy.Path, log);
        opened.Store.Dispose();
        Assert.True(opened.Notice == null && log.Lines.Count == 0, $"{what}: {opened.Notice} {string.Join(" | ", log.Lines)}");
        Assert.IsType<SqliteStore>(opened.Store);

        var rows = new Dictionary<string, int>(StringComparer.Ordinal);
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = copy.File(StoreOpener.FileName),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, value FROM progress";
        using var reader = command.ExecuteReader();
        while (reader.Read()) rows[reader.GetString(0)] = reader.GetInt32(1);
        return rows;
    }

    private static string Show(Dictionary<string, int> values) =>
        string.Join(", ", values.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}"));

    private static string DotnetHost()
    {
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli)) return fromCli;
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
