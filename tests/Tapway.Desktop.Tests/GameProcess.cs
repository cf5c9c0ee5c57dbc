using System.Diagnostics;

namespace Tapway.Desktop.Tests;

/// <summary>The built game run as its own process, the way a player or a script starts it.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Output);

    public static bool HasDisplay =>
        !OperatingSystem.IsLinux() ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static Result Run(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(Launcher).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        // The tests choose the data folder themselves.
        info.Environment.Remove("TAPWAY_DATA_DIR");
        // No house ad loads, so none covers the screens being judged (the ad tests start their own game).
        info.Environment[Tapway.Game.ads.AdSettings.FailuresVariable] = "100";

        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit: tapway {string.Join(' ', args)}");
        }
        return new Result(p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Runs the game in a window; the test is skipped when no window can be opened here.</summary>
    public static Result RunWindowed(params string[] args)
    {
        Skip.IfNot(HasDisplay, "no display (set DISPLAY, or run under xvfb-run)");
        var result = Run(args);
        Skip.If(result.ExitCode == ExitCodes.NoWindow, "no window could be opened: " + result.Output);
        Assert.True(result.ExitCode == ExitCodes.Ok, $"exit code {result.ExitCode}: {result.Output}");
        return result;
    }
}

/// <summary>A fresh folder for one test's saved progress and screenshots, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("tapway-test-").FullName;
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
