using System.Diagnostics;
using Tapway.Engine.Storage;

namespace Tapway.Engine.Tests.Storage;

/// <summary>
/// Two copies of the game started together on a new player's folder, many times: both must get
/// a store that saves, each copy's write must be in the file afterwards, and nothing may be left
/// beside it.
/// </summary>
public class TwoCopiesTests
{
    private const int Rounds = 60;

    [Fact]
    public async Task Two_copies_started_together_on_a_new_folder_both_save()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "Tapway.StoreWriter.dll");
        Assert.True(File.Exists(writer), "the store writer is built beside the tests: " + writer);

        await Parallel.ForEachAsync(Enumerable.Range(0, Rounds), new ParallelOptions { MaxDegreeOfParallelism = 4 }, async (round, _) =>
        {
            using var dir = new TempDirectory();
            var data = Path.Combine(dir.Path, "tapway"); // not made yet, as on a first launch
            var first = Start(writer, data, "KEY GEM VOKA500", round);
            var second = Start(writer, data, "KEY STAR VOKA5001", round);
            var results = await Task.WhenAll(Finish(first), Finish(second));

            foreach (var (code, output) in results)
                Assert.True(code == 0, $"round {round}: a copy could not save (exit {code}): {output}");
            using var store = StoreOpener.Open(data, new MemoryLog()).Store;
            // What both copies said goes with a lost value: a write kept past the other's lock says so on closing.
            var said = $"round {round}:\n" + string.Join("\n", results.Select(r => r.Output));
            Assert.True(store.Get("KEY GEM VOKA500") == round, "the first copy's value was lost; " + said);
            Assert.True(store.Get("KEY STAR VOKA5001") == round, "the second copy's value was lost; " + said);
            var left = Directory.GetFileSystemEntries(data).Select(Path.GetFileName).Where(n => n!.Contains(StoreOpener.NewMarker));
            Assert.Empty(left);
        });
    }

    private static Process Start(string writer, string data, string key, int value)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", writer, data, "--set", key, value.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    private static async Task<(int Code, string Output)> Finish(Process p)
    {
        using (p)
        {
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            await p.WaitForExitAsync(timeout.Token);
            return (p.ExitCode, await output + await errors);
        }
    }
}
