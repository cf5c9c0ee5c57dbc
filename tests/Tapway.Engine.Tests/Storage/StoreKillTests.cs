/*
 * Starts the store writer as a separate process, reads the writes it reports, kills it and opens
 * the folder it leaves. A line "key, tab, number" on its output stands for a write that returned,
 * so the reopened store must hold at least that number for the key. The kill has to be complete
 * before the store is opened here, or two processes would share the file.
 */
using System.Diagnostics;
using Tapway.Engine.Storage;

namespace Tapway.Engine.Tests.Storage;

public class StoreKillTests
{
    // Past the log's automatic checkpoint (about a thousand writes), so a kill may land in one.
    private const int WritesBeforeKill = 1500;

    [Fact]
    public async Task Every_write_that_returned_survives_a_kill()
    {
        using var dir = new TempDirectory();
        var writer = Path.Combine(AppContext.BaseDirectory, "Tapway.StoreWriter.dll");
        Assert.True(File.Exists(writer), "the store writer is built beside the tests: " + writer);

        var start = new ProcessStartInfo(DotnetHost(), ["exec", writer, dir.Path])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(start)!;
        // Read in the background, so that the child cannot block on a full error pipe while this
        // test waits for its output.
        var errors = child.StandardError.ReadToEndAsync();

        var lastPrinted = new Dictionary<string, int>(StringComparer.Ordinal);
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120)))
        {
            try
            {
                for (var n = 0; n < WritesBeforeKill; n++)
                {
                    var line = await child.StandardOutput.ReadLineAsync(timeout.Token);
                    Assert.True(line != null, "the writer stopped early: " + (child.HasExited ? await errors : ""));
                    var parts = line.Split('\t');
                    lastPrinted[parts[0]] = int.Parse(parts[1]);
                }
            }
            finally
            {
                child.Kill(); // SIGKILL: no finaliser, no close, no checkpoint
                // Uses no timeout token, because that one may already be cancelled when the code
                // gets here.
                await child.WaitForExitAsync(CancellationToken.None);
            }
        }

        var log = new MemoryLog();
        var opened = StoreOpener.Open(dir.Path, log);
        using var store = opened.Store;
        Assert.Null(opened.Notice);
        Assert.Empty(log.Lines);
        foreach (var (key, printed) in lastPrinted)
        {
            // The writer may have gone on a little after the last line read; never back.
            var stored = store.Get(key);
            Assert.True(stored >= printed, $"{key}: printed {printed}, stored {stored}");
            // The stored number is the index of the write, so it must lead back to its own key:
            // 1499 belongs to "KEY GEM VOKA5001", as 1499 % 7 is 1, and 1500 to "KEY STAR
            // VOKA5001500".
            Assert.Equal(key, WriterKey(stored));
        }
    }

    // The key the writer uses for its i-th write.
    private static string WriterKey(int i) => i % 10 == 0 ? "KEY STAR VOKA500" + i : "KEY GEM VOKA500" + (i % 7);

    /// <summary>
    /// Prefers the host named by the environment, then this process if it is dotnet itself. A test
    /// runner with its own executable is neither, and then the search path decides.
    /// </summary>
    private static string DotnetHost()
    {
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli)) return fromCli;
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
