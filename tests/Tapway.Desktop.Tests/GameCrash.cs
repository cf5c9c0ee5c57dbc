using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tapway.Desktop.Tests;

/// <summary>
/// What a test can tell when a game it started dies. Every game the tests start is asked to write,
/// if it crashes, a dump of its threads and a report of the crashed thread's stack (the runtime's
/// own crash handling, native frames included) into a folder no test clears; a failure message
/// names the signal, the end of what the game printed, the dump and the crashed stack.
/// </summary>
internal static class GameCrash
{
    public static string DumpFolder { get; } = Path.Combine(Path.GetTempPath(), "tapway-crash-dumps");

    /// <summary>Asks the game started from <paramref name="info"/> for a dump and a stack report if it crashes.</summary>
    public static void WantDumps(ProcessStartInfo info)
    {
        Directory.CreateDirectory(DumpFolder);
        info.Environment["DOTNET_DbgEnableMiniDump"] = "1";
        info.Environment["DOTNET_DbgMiniDumpType"] = "1"; // threads and their stacks: what a backtrace needs, ~10 MB
        info.Environment["DOTNET_DbgMiniDumpName"] = Path.Combine(DumpFolder, "tapway.%p.dmp");
        info.Environment["DOTNET_EnableCrashReport"] = "1";
    }

    /// <summary>How the game with this process id ended, for a failure message.</summary>
    public static string Describe(int exitCode, int pid, IEnumerable<string> output)
    {
        var text = new StringBuilder($"exit code {exitCode.ToString(CultureInfo.InvariantCulture)}");
        if (exitCode is > 128 and < 128 + 65) text.Append(" (killed by ").Append(SignalName(exitCode - 128)).Append(')');
        var lines = output.ToList();
        text.Append(lines.Count > 60 ? $"; the last 60 of {lines.Count} lines it printed:\n" : ":\n");
        foreach (var line in lines.TakeLast(60)) text.Append(line).Append('\n');
        var dump = Path.Combine(DumpFolder, $"tapway.{pid.ToString(CultureInfo.InvariantCulture)}.dmp");
        if (File.Exists(dump)) text.Append($"crash dump: {dump} (gdb or dotnet-dump reads it)\n");
        if (CrashedStack(dump + ".crashreport.json") is { } stack) text.Append("the crashed thread:\n").Append(stack);
        return text.ToString();
    }

    private static string SignalName(int signal) => signal switch
    {
        4 => "SIGILL",
        6 => "SIGABRT",
        7 => "SIGBUS",
        8 => "SIGFPE",
        9 => "SIGKILL",
        11 => "SIGSEGV",
        15 => "SIGTERM",
        _ => "signal " + signal.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>The crashed thread's frames from the runtime's crash report, innermost first; null without one.</summary>
    private static string? CrashedStack(string report)
    {
        if (!File.Exists(report)) return null;
        try
        {
            using var json = JsonDocument.Parse(File.ReadAllBytes(report));
            if (!json.RootElement.TryGetProperty("payload", out var payload) || !payload.TryGetProperty("threads", out var threads)) return null;
            foreach (var thread in threads.EnumerateArray())
            {
                if (!thread.TryGetProperty("crashed", out var crashed) || crashed.ToString() != "true" ||
                    !thread.TryGetProperty("stack_frames", out var frames)) continue;
                var text = new StringBuilder();
                foreach (var frame in frames.EnumerateArray().Take(40)) text.Append("  ").Append(Frame(frame)).Append('\n');
                return text.ToString();
            }
            return null;
        }
        catch (JsonException e)
        {
            return $"  (the crash report {report} could not be read: {e.Message})\n";
        }
    }

    private static string Frame(JsonElement frame)
    {
        string Get(string name) => frame.TryGetProperty(name, out var v) ? v.ToString() : "";
        if (Get("method_name") is { Length: > 0 } method) return $"{method} [{Get("filename")}]";
        var name = Get("unmanaged_name");
        return $"{Get("native_module")}{(name.Length > 0 ? "!" + name : "")} +{Get("native_image_offset")}";
    }
}
