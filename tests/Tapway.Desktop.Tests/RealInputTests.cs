using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Tapway.Desktop.Tests;

/// <summary>
/// The game in a window on its own 1366 x 768 virtual screen, driven by real X input events
/// (xdotool, as a player's mouse and keys), checked by raylib's own F12 screenshot of the
/// window and by the window's geometry. Every wait is for a condition, with a long deadline.
/// </summary>
public sealed class RealInputTests
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(180);

    private static bool Warm((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G is > 60 and < 170 && p.B < 140;

    [SkippableFact]
    public void The_first_window_fits_a_1366x768_screen_and_F11_makes_it_fullscreen()
    {
        using var game = LiveGame.Start("--headless-free");
        var (x, y, w, h) = game.Geometry();
        Assert.True(x >= 0 && y >= 0 && x + w <= 1366 && y + h <= 768, $"window {w}x{h} at {x},{y} is off a 1366x768 screen");
        Assert.InRange(h, 600, 768);
        Assert.InRange(Math.Abs(w * 16 - h * 9), 0, 16);

        game.Focus();
        game.Xdo("key", "F11");
        game.WaitForLine("fullscreen on");
        Assert.True(game.WaitFor(() => game.Geometry() is (_, _, 1366, 768)), $"still {game.Geometry()} after F11");
    }

    [SkippableFact]
    public void A_fast_click_on_the_gear_opens_the_settings()
    {
        using var game = LiveGame.Start();
        game.WaitForLine("scene MenuGame opened");
        var gear = game.ToWindow(new Vector2(70, 88));
        game.Focus();
        // Press and release with nothing between: both reach the window in one batch, within one frame.
        game.Xdo("mousemove", "--window", game.Window, $"{(int)gear.X}", $"{(int)gear.Y}", "mousedown", "1", "mouseup", "1");
        Assert.True(game.WaitForShot(png => Count(png, game, new Vector2(515, 282), Warm) > 20, TimeSpan.FromSeconds(150)),
            "one quick click did not open the settings panel:\n" + string.Join("\n", game.Lines));
    }

    [SkippableFact]
    public void Escape_pauses_a_run_and_the_window_shows_the_pause_panel()
    {
        using var game = LiveGame.Start("play", "1");
        game.WaitForLine("scene PlayGame opened");
        game.Focus();
        // One Escape, sent again only if the game never took it (Escape again would resume).
        Assert.True(game.WaitFor(() =>
        {
            game.Xdo("key", "Escape");
            return game.WaitFor(() => game.Lines.Any(l => l.Contains("run paused")), TimeSpan.FromSeconds(5));
        }, TimeSpan.FromSeconds(150)), "the game never paused");
        Assert.True(game.WaitForShot(png => Count(png, game, new Vector2(300, 550), Warm) > 20, TimeSpan.FromSeconds(150)),
            "no pause panel with its orange Resume");
    }

    private static int Count(Png png, LiveGame game, Vector2 picture, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        var at = game.ToWindow(picture);
        var n = 0;
        for (var yy = (int)at.Y - 6; yy <= (int)at.Y + 6; yy++)
            for (var xx = (int)at.X - 6; xx <= (int)at.X + 6; xx++)
                if (xx >= 0 && yy >= 0 && xx < png.Width && yy < png.Height && test(png[xx, yy])) n++;
        return n;
    }

    /// <summary>One virtual screen with the game on it; both go when disposed.</summary>
    private sealed class LiveGame : IDisposable
    {
        private readonly Process _screen;
        private readonly Process _game;
        private readonly string _display;
        private readonly TempDir _dir = new();
        private readonly ConcurrentQueue<string> _lines = new();
        private int _shots;

        public string Window { get; private set; } = "";
        public IEnumerable<string> Lines => _lines;

        private LiveGame(Process screen, string display, string[] args)
        {
            _screen = screen;
            _display = display;
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = _dir.Path, // raylib's F12 screenshots land here
            };
            info.ArgumentList.Add("exec");
            info.ArgumentList.Add(typeof(Launcher).Assembly.Location);
            foreach (var a in args.Where(a => a != "--headless-free")) info.ArgumentList.Add(a);
            info.ArgumentList.Add("--data-dir");
            info.ArgumentList.Add(_dir.File("data"));
            info.Environment["DISPLAY"] = display;
            info.Environment.Remove("TAPWAY_DATA_DIR");
            info.Environment[Tapway.Game.ads.AdSettings.FailuresVariable] = "100";
            _game = Process.Start(info)!;
            _game.OutputDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
            _game.ErrorDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
            _game.BeginOutputReadLine();
            _game.BeginErrorReadLine();
        }

        public static LiveGame Start(params string[] args)
        {
            Skip.IfNot(OperatingSystem.IsLinux() && Which("Xvfb") && Which("xdotool"), "needs Xvfb and xdotool (.ci/run installs them)");
            var (screen, display) = StartScreen();
            var game = new LiveGame(screen, display, args);
            try
            {
                if (!game.WaitFor(() => game.FindWindow(), Deadline))
                    throw new Xunit.Sdk.XunitException("the game's window never came up:\n" + string.Join("\n", game.Lines));
            }
            catch
            {
                game.Dispose(); // the virtual screen goes with it, whatever went wrong
                throw;
            }
            return game;
        }

        private static bool Which(string program) =>
            (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));

        /// <summary>
        /// A 1366 x 768 X screen. The server picks a free display number itself and writes it once it
        /// takes connections: a number chosen here could be taken by another screen before it starts.
        /// </summary>
        private static (Process, string) StartScreen()
        {
            var info = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1366x768x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
            var screen = Process.Start(info)!;
            var errors = new ConcurrentQueue<string>();
            screen.ErrorDataReceived += (_, e) => { if (e.Data != null) errors.Enqueue(e.Data); };
            screen.BeginErrorReadLine();
            var number = screen.StandardOutput.ReadLineAsync();
            if (number.Wait(Deadline) && int.TryParse(number.Result, out var n)) return (screen, $":{n}");
            if (!screen.HasExited) screen.Kill();
            screen.WaitForExit(10_000);
            screen.Dispose();
            throw new InvalidOperationException("no virtual screen could be started:\n" + string.Join("\n", errors));
        }

        private bool FindWindow()
        {
            var (code, output) = Run(_display, "xdotool", "search", "--onlyvisible", "--name", "^Tapway$");
            if (code != 0 || string.IsNullOrWhiteSpace(output)) return false;
            Window = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
            return Geometry().W > 0;
        }

        public (int X, int Y, int W, int H) Geometry()
        {
            var (_, output) = Run(_display, "xdotool", "getwindowgeometry", "--shell", Window);
            int Get(string key) => Regex.Match(output, $"^{key}=(-?\\d+)", RegexOptions.Multiline) is { Success: true } m ? int.Parse(m.Groups[1].Value) : -1;
            return (Get("X"), Get("Y"), Get("WIDTH"), Get("HEIGHT"));
        }

        public Vector2 ToWindow(Vector2 picture)
        {
            var (_, _, w, h) = Geometry();
            return Letterbox.For(w, h).VirtualToWindow(picture);
        }

        public void Focus() => Xdo("mousemove", "--window", Window, "20", "20", "windowfocus", Window);

        public void Xdo(params string[] args)
        {
            var (code, output) = Run(_display, "xdotool", args);
            Assert.True(code == 0, $"xdotool {string.Join(' ', args)}: {output}");
        }

        public void WaitForLine(string text)
        {
            Assert.True(WaitFor(() => _lines.Any(l => l.Contains(text)), Deadline), $"the game never said \"{text}\":\n" + string.Join("\n", _lines));
        }

        public bool WaitFor(Func<bool> condition) => WaitFor(condition, Deadline);

        public bool WaitFor(Func<bool> condition, TimeSpan limit)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < limit)
            {
                if (_game.HasExited) throw new Xunit.Sdk.XunitException($"the game ended ({_game.ExitCode}):\n" + string.Join("\n", _lines));
                if (condition()) return true;
                Thread.Sleep(50);
            }
            return condition();
        }

        /// <summary>Takes raylib's F12 screenshots of the window until one passes the test, or the time is up.</summary>
        public bool WaitForShot(Func<Png, bool> test, TimeSpan limit) => WaitFor(() =>
        {
            var path = Path.Combine(_dir.Path, $"screenshot{_shots:000}.png");
            Xdo("key", "F12");
            if (!WaitFor(() => File.Exists(path) && new FileInfo(path).Length > 0, TimeSpan.FromSeconds(10))) return false;
            _shots++;
            Png png;
            try { png = Png.Load(path); }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException) { return false; } // still being written
            return test(png);
        }, limit);

        private static (int Code, string Output) Run(string display, string program, params string[] args)
        {
            var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) info.ArgumentList.Add(a);
            info.Environment["DISPLAY"] = display;
            using var p = Process.Start(info)!;
            var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output);
        }

        public void Dispose()
        {
            try { if (!_game.HasExited) _game.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            _game.WaitForExit(10_000);
            _game.Dispose();
            try { if (!_screen.HasExited) _screen.Kill(); }
            catch (InvalidOperationException) { }
            _screen.WaitForExit(10_000);
            _screen.Dispose();
            _dir.Dispose();
        }
    }
}
