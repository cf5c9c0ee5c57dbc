using System.Diagnostics;
using System.Globalization;

namespace Tapway.Desktop.Tests;

/// <summary>
/// The built game run as its own process, the way a player or a script starts it. Every
/// desktop test that starts the game as a process does it here.
/// </summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, int ProcessId = 0)
    {
        /// <summary>How the game ended: its exit code, a signal that killed it, what it printed, a crash dump.</summary>
        public string Told => GameCrash.Describe(ExitCode, ProcessId, Output.Split('\n'));
    }

    public static bool HasDisplay =>
        !OperatingSystem.IsLinux() ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Runs the game with these arguments and waits for it to exit (two minutes at most unless told).</summary>
    /// <param name="adFailures">The share of house ads that fail to load: 100 by default, so none covers the screens being judged.</param>
    /// <param name="assets">An assets folder of the test's own (TAPWAY_ASSETS); null for the shipped one.</param>
    public static Result Run(IEnumerable<string> args, int adFailures = 100, string? assets = null,
        IReadOnlyDictionary<string, string>? environment = null, TimeSpan? timeout = null)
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
        info.Environment[Tapway.Game.ads.AdSettings.FailuresVariable] = adFailures.ToString(CultureInfo.InvariantCulture);
        if (assets != null) info.Environment["TAPWAY_ASSETS"] = assets;
        else info.Environment.Remove("TAPWAY_ASSETS");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        GameCrash.WantDumps(info);

        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit: tapway {string.Join(' ', info.ArgumentList.Skip(2))}");
        }
        return new Result(p.ExitCode, stdout.Result + stderr.Result, p.Id);
    }

    public static Result Run(params string[] args) => Run((IEnumerable<string>)args);

    /// <summary>Runs the game in a window; the test is skipped when no window can be opened here.</summary>
    public static Result RunWindowed(IEnumerable<string> args, int adFailures = 100, string? assets = null,
        IReadOnlyDictionary<string, string>? environment = null, TimeSpan? timeout = null)
    {
        Skip.IfNot(HasDisplay, "no display (set DISPLAY, or run under xvfb-run)");
        var result = Run(args, adFailures, assets, environment, timeout);
        Skip.If(result.ExitCode == ExitCodes.NoWindow, "no window could be opened: " + result.Output);
        Assert.True(result.ExitCode == ExitCodes.Ok, result.Told);
        return result;
    }

    public static Result RunWindowed(params string[] args) => RunWindowed((IEnumerable<string>)args);

    /// <summary>
    /// The game in a window with its progress in the test's folder ("data"), the picture of its
    /// last frame (or of <c>--screenshot-frame</c>) as the 720 x 1280 PNG <paramref name="name"/>.
    /// </summary>
    public static Png Screenshot(TempDir dir, string name, IEnumerable<string> args, int adFailures = 100, string? assets = null)
    {
        var shot = dir.File(name);
        RunWindowed([.. args, "--data-dir", dir.File("data"), "--screenshot", shot], adFailures, assets);
        var png = Png.Load(shot);
        Assert.Equal((720, 1280), (png.Width, png.Height));
        return png;
    }

    /// <summary>The command line's clicks, each "frame:x,y".</summary>
    public static IEnumerable<string> Clicks(IEnumerable<string> clicks) => clicks.SelectMany(c => new[] { "--click", c });
}

/// <summary>
/// Window tests that open raylib's one window inside the test process: never two at once, since a
/// collection's tests run one after another. Other classes run beside them (their windows are
/// other processes', and each game in this process keeps its state to its own thread).
/// </summary>
[CollectionDefinition(nameof(WindowInProcess))]
public sealed class WindowInProcess
{
    /// <summary>
    /// The game started in this process as the command line would start it, <paramref name="prepare"/>
    /// run on it (a scene of the test's own, frames played ahead headless), then the window
    /// for the rest of the frames; the picture it took, 720 x 1280. Skipped when no window can be opened here.
    /// </summary>
    public static Png Screenshot(LaunchSettings settings, Action<GameSession>? prepare = null)
    {
        Skip.IfNot(DisplayProbe.CanOpenWindow(out var why), "no window can be opened: " + why);
        using (var session = GameSession.Start(settings))
        {
            prepare?.Invoke(session);
            var code = DesktopHost.Run(session, settings);
            Skip.If(code == ExitCodes.NoWindow, "no window could be opened");
            Assert.Equal(ExitCodes.Ok, code);
            Assert.Equal(0, session.World.FaultCount);
        }
        var png = Png.Load(settings.ScreenshotPath!);
        Assert.Equal((720, 1280), (png.Width, png.Height));
        return png;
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
