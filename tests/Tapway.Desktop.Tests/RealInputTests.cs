using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tapway.Desktop.Tests;

/// <summary>
/// The game in a window on its own 1366 x 768 virtual screen, driven by real X input events
/// (xdotool, as a player's mouse and keys), checked by what the window shows (read from the X
/// server) and by the window's geometry. Each step waits for the game's own word that the last
/// one was taken (its log lines); the long deadlines only keep a hung game from hanging the tests.
/// </summary>
[LastsAbout(50)]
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
        // Press and release with nothing between: both reach the window in one batch, within one frame.
        game.Xdo("mousemove", "--window", game.Window, $"{(int)gear.X}", $"{(int)gear.Y}", "mousedown", "1", "mouseup", "1");
        Assert.True(game.WaitForPicture(png => Count(png, game, new Vector2(515, 282), Warm) > 20),
            "one quick click did not open the settings panel:\n" + string.Join("\n", game.Lines));
    }

    [SkippableFact]
    public void Escape_pauses_a_run_and_the_window_shows_the_pause_panel()
    {
        using var game = LiveGame.Start("play", "1");
        game.WaitForLine("scene PlayGame opened");
        game.Xdo("key", "Escape");
        game.WaitForLine("run paused");
        Assert.True(game.WaitForPicture(png => Count(png, game, new Vector2(300, 550), Warm) > 20),
            "no pause panel with its orange Resume:\n" + string.Join("\n", game.Lines));
    }

    [SkippableFact]
    public void Two_quick_taps_in_a_run_reach_it_in_order_each_with_the_moment_it_was_made()
    {
        using var traces = new TempDir();
        var trace = traces.File("trace.jsonl");
        using var game = LiveGame.Start("play", "1", "--trace", trace);
        game.WaitForLine("the dot waits for its first tap");
        // Two taps sent together: the start, then a turn that takes the dot off its line (or past its
        // next corner), so the run ends by itself and its trace is written whole.
        game.Xdo("key", "--delay", "0", "space", "z");
        List<(long Frame, double Time)>? taps = null;
        Assert.True(game.WaitFor(() => (taps = TraceTaps(trace)).Count >= 2), "the run's trace never held both taps:\n" + string.Join("\n", game.Lines));

        var (start, startAt) = taps![0];
        var (turn, turnAt) = taps[1];
        const double frame = 1 / 60.0, rounding = 1e-6;
        // Each on the first frame not before the moment it was made (the turn one frame after the start
        // at the earliest: one tap a frame), never stamped later than its frame's own time.
        Assert.InRange(startAt, (start - 1) * frame - rounding, start * frame + rounding);
        Assert.True(turn > start, $"the turn reached frame {turn}, the start {start}");
        Assert.InRange(turnAt, startAt - rounding, turn * frame + rounding);
        if (turn > start + 1) Assert.True(turnAt > (turn - 1) * frame - rounding, $"the turn, made at {turnAt:0.######} s, waited until frame {turn}");
        // Finer than a frame: at least one of them was made before its frame's own moment (both
        // landing within a microsecond of their frames' moments does not happen).
        Assert.True(startAt < start * frame - rounding || turnAt < turn * frame - rounding,
            $"both taps carry their frames' own times ({startAt:0.######} s on {start}, {turnAt:0.######} s on {turn})");
    }

    /// <summary>The taps of the trace's run, with the frame each reached and when it was made (game seconds).</summary>
    private static List<(long Frame, double Time)> TraceTaps(string path)
    {
        var taps = new List<(long, double)>();
        if (!File.Exists(path)) return taps;
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        while (reader.ReadLine() is { } line)
        {
            if (!line.EndsWith('}')) break; // the game is still writing it
            using var json = JsonDocument.Parse(line);
            if (!json.RootElement.TryGetProperty("taps", out var list)) continue;
            foreach (var tap in list.EnumerateArray())
                taps.Add((json.RootElement.GetProperty("frame").GetInt64(), tap.GetProperty("time").GetDouble()));
        }
        return taps;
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
    internal sealed class LiveGame : IDisposable
    {
        private readonly Process _screen;
        private readonly Process _game;
        private readonly string _display;
        private readonly TempDir _dir = new();
        private readonly ConcurrentQueue<string> _lines = new();

        public string Window { get; private set; } = "";
        public string Display => _display;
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
                WorkingDirectory = _dir.Path,
            };
            info.ArgumentList.Add("exec");
            info.ArgumentList.Add(typeof(Launcher).Assembly.Location);
            foreach (var a in args.Where(a => a != "--headless-free")) info.ArgumentList.Add(a);
            info.ArgumentList.Add("--data-dir");
            info.ArgumentList.Add(_dir.File("data"));
            info.Environment["DISPLAY"] = display;
            info.Environment.Remove("TAPWAY_DATA_DIR");
            info.Environment[Tapway.Game.ads.AdSettings.FailuresVariable] = "100";
            GameCrash.WantDumps(info);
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
            // The pointer away from where the window opens, so the keyboard does not follow it there first.
            Run(display, "xdotool", "mousemove", "0", "0");
            var game = new LiveGame(screen, display, args);
            try
            {
                if (!game.WaitFor(() => game.FindWindow(), Deadline))
                    throw new Xunit.Sdk.XunitException("the game's window never came up:\n" + string.Join("\n", game.Lines));
                game.Focus();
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

        /// <summary>
        /// Gives the window the keyboard, and waits until the X server says it has it: every key and
        /// click sent after this goes to the window. Done once, while the game boots, so a run never
        /// sees the window's focus change.
        /// </summary>
        private void Focus()
        {
            Xdo("windowfocus", Window);
            Assert.True(WaitFor(() => Run(_display, "xdotool", "getwindowfocus").Output.Trim() == Window, Deadline),
                "the window never got the keyboard:\n" + string.Join("\n", _lines));
            Xdo("mousemove", "--window", Window, "20", "20");
        }

        public void Xdo(params string[] args)
        {
            var (code, output) = Run(_display, "xdotool", args);
            Assert.True(code == 0, $"xdotool {string.Join(' ', args)}: {output}");
        }

        /// <summary>Waits for the game to log exactly this line.</summary>
        public void WaitForLine(string text)
        {
            Assert.True(WaitFor(() => _lines.Any(l => l == text), Deadline), $"the game never said \"{text}\":\n" + string.Join("\n", _lines));
        }

        public bool WaitFor(Func<bool> condition) => WaitFor(condition, Deadline);

        public bool WaitFor(Func<bool> condition, TimeSpan limit)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < limit)
            {
                if (_game.HasExited)
                {
                    // The output read on the side is complete only once this returns.
                    _game.WaitForExit();
                    throw new Xunit.Sdk.XunitException("the game ended: " + GameCrash.Describe(_game.ExitCode, _game.Id, _lines));
                }
                if (condition()) return true;
                Thread.Sleep(50);
            }
            return condition();
        }

        /// <summary>Reads what the window shows until it passes the test (a panel may still be sliding in).</summary>
        public bool WaitForPicture(Func<Png, bool> test) =>
            WaitFor(() => XWindowPicture.Take(_display, Window) is { } png && test(png), Deadline);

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
