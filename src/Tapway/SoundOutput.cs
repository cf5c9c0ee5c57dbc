using System.Runtime.InteropServices;
using Tapway.Engine;
using Tapway.Engine.Audio;

namespace Tapway;

/// <summary>A way of getting the mix to the speaker, with the clock of what has been heard.</summary>
internal interface ISoundOutput : IDisposable
{
    OutputClock Clock { get; }
    /// <summary>One line for the log: what plays, its real period and the latency the clock uses.</summary>
    string Describe();
    /// <summary>Periods that failed and played silence instead (0 in a healthy run).</summary>
    int Faults { get; }
    /// <summary>Why the output stopped for good (the server went away), or null while it plays.</summary>
    string? Failure { get; }
}

/// <summary>
/// The one place the window host starts sound: the game's mix goes to the sound card from
/// here, after the window and before the first frame, and stops when the window closes.
/// A sound server (PulseAudio or PipeWire) is used where there is one, since it tells exactly
/// how much is still queued before the speaker; raylib's device elsewhere. Headless runs never
/// come here, so they stay silent.
/// </summary>
internal static class SoundOutput
{
    /// <summary>"pulse", "raylib" or "none": which output to try (default: the server, then raylib).</summary>
    public const string Variable = "TAPWAY_AUDIO";

    public static ISoundOutput? Start(World world)
    {
        var log = world.Log;
        var choice = Environment.GetEnvironmentVariable(Variable)?.Trim().ToLowerInvariant();
        if (choice == "none")
        {
            log.Info("audio: switched off by " + Variable + "; the game runs silent");
            return null;
        }
        if (choice != "raylib")
        {
            var pulse = PulseOutput.TryStart(world.Audio, out var why);
            if (pulse != null) return pulse;
            if (choice == "pulse")
            {
                log.Warn($"audio: no sound server ({why}); the game runs silent");
                return null;
            }
        }
        return AudioOutput.Start(world.Audio, log);
    }
}

/// <summary>Keeps the console clear of a native library's own complaints while it probes for devices.</summary>
internal static class Stderr
{
    public static IDisposable Silenced()
    {
        if (!OperatingSystem.IsLinux()) return new Restore(-1);
        try
        {
            var saved = dup(2);
            var nothing = open("/dev/null", 1 /* write only */);
            if (saved < 0 || nothing < 0) return new Restore(-1);
            dup2(nothing, 2);
            close(nothing);
            return new Restore(saved);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new Restore(-1);
        }
    }

    private sealed class Restore(int saved) : IDisposable
    {
        public void Dispose()
        {
            if (saved < 0) return;
            dup2(saved, 2);
            close(saved);
        }
    }

    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int fd, int fd2);
    [DllImport("libc", SetLastError = true)] private static extern int open(string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
}
