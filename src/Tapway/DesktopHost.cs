using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tapway.Engine;
using Tapway.Game.art;

namespace Tapway;

/// <summary>
/// The game in a resizable portrait window. Frames are drawn into a 720 x 1280 picture,
/// which is scaled into the window with black bars; game frames follow real time through
/// <see cref="FramePacer"/> (by the song during a run, a stopwatch otherwise), and only the last game frame of a window frame is drawn.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const int StartWidth = 540;
    public const int StartHeight = 960;
    public const int MinWidth = 270;
    public const int MinHeight = 480;

    private readonly GameSession _session;
    private readonly LaunchSettings _settings;
    private readonly RaylibInput _raylibInput;
    private readonly InputQueue _input = new();
    private readonly FramePacer _pacer;
    // Turns a press's stamp into game time, for the input queue (one delegate, made once).
    private readonly Func<double, double> _gameTimeAt;
    private ISoundOutput? _sound;
    private RunTrace? _trace;
    private bool _soundReported;
    private readonly RenderTexture2D _picture;
    private readonly WorldRenderer _renderer;
    private bool _drawThisFrame;
    private bool _texturesReady;
    private bool _shotTaken;
    private bool _shotFailed;
    // The whole of each window frame, from its input to the end of its present (only the wait for
    // the next one left out), and the quads drawn, for the exit report.
    private readonly double[] _frameCosts = new double[1 << 16];
    private int _frameCostCount;
    private long _quadsCounted;
    private double _fillCounted;
    private int _picturesCounted;

    /// <summary>A window frame lasts this long; the loop waits out what its work leaves of it.</summary>
    private const double FrameSeconds = 1.0 / 60;

    private World World => _session.World;

    private DesktopWindow? _window;
    private CodeWarmup? _warmup;

    private DesktopHost(GameSession session, LaunchSettings settings, GameFonts.Prepared fonts)
    {
        _session = session;
        _settings = settings;
        _raylibInput = new RaylibInput(session.Log)
        {
            ReportFocusLoss = settings.Frames == null && settings.ScreenshotPath == null && settings.Script.IsEmpty,
        };
        _picture = Raylib.LoadRenderTexture((int)Letterbox.VirtualWidth, (int)Letterbox.VirtualHeight);
        Raylib.SetTextureFilter(_picture.Texture, TextureFilter.Bilinear);
        _renderer = new WorldRenderer(session.World, fonts);
        _pacer = new FramePacer(session.World);
        _gameTimeAt = _pacer.GameTimeAt;
        session.World.Draw = DrawPicture;
    }

    /// <summary>Plays a session that has already started in a window.</summary>
    public static int Run(GameSession session, LaunchSettings settings) =>
        Run(Task.FromResult(session), settings, GameFonts.Prepared.Start(session.World.Resources));

    /// <summary>Opens the window while the session is still starting, then plays it.</summary>
    public static int Run(Task<GameSession> starting, LaunchSettings settings, GameFonts.Prepared fonts)
    {
        var opened = OpenWindow(out var why);
        var session = starting.GetAwaiter().GetResult();
        session.Open(); // here, on the thread that runs the frames
        if (!opened)
        {
            session.Log.Error($"no window could be opened ({why}); --headless --frames N runs without one");
            return ExitCodes.NoWindow;
        }
        var warmup = settings.AuthorLevel == null
            ? CodeWarmup.For(settings.PlayLevel ?? settings.Watch?.LevelId, session.World.CacheDirectory, session.Log)
            : null;
        StartupTimes.Mark("window (with the save, world and sprites beside it)");
        DesktopWindow? window = null;
        try
        {
            window = DesktopWindow.Place(session.DataDir, session.Log);
            using var host = new DesktopHost(session, settings, fonts) { _window = window, _warmup = warmup };
            StartupTimes.Mark("picture and fonts");
            host.SetIcon();
            using var trace = RunTrace.Open(settings.TracePath, session.World);
            host._trace = trace;
            try { return host.Loop(); }
            finally { host._sound?.Dispose(); }
        }
        finally
        {
            warmup?.Stop();
            window?.Remember();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Opens the window; false, with the reason, when the display turns it away.</summary>
    private static bool OpenWindow(out string why)
    {
        // Held until raylib has its own connection, so the display cannot reset in between (see DisplayProbe).
        if (!DisplayProbe.TryConnect(out var held, out why)) return false;
        using (held) return InitWindow(out why);
    }

    private static bool InitWindow(out string why)
    {
        why = "the window system did not start";
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No HighDPI flag: with it, raylib 5.5 gets the window size wrong after a resize.
        // Hidden until it has its size and place, so it never flashes up at the wrong size.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(StartWidth, StartHeight, "Tapway");
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null); // Esc belongs to the game (back), not to closing the window
        // No frame cap of raylib's: the host waits for each game frame's own time (FramePacer).
        Raylib.SetTargetFPS(0);
        return true;
    }

    private unsafe void SetIcon()
    {
        if (World.Sprites.Get(GameArt.LogoDot) is not { Image: { HasPixels: true } logo }) return;
        // Read for the moment it takes: the sprite itself keeps its pixels where they are kept.
        var data = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)logo.ByteCount);
        try
        {
            logo.CopyPixelsTo(new Span<byte>(data, logo.ByteCount));
            Raylib.SetWindowIcon(new Raylib_cs.Image
            {
                Data = data,
                Width = logo.Width,
                Height = logo.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
        finally { System.Runtime.InteropServices.NativeMemory.Free(data); }
    }

    private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private readonly List<string> _dropped = new();

    private int Loop()
    {
        var shotFrame = _settings.ScreenshotPath == null ? (long?)null : _settings.ScreenshotFrame ?? _settings.Frames;
        var lastFrame = _settings.Frames;
        var clock = Stopwatch.StartNew();
        ShowFirstPicture(keep: shotFrame == 0);
        // The sound card opens once the first picture is up (looking for one can take a while); no
        // game frame has run yet, so the first one already keeps time by it.
        _sound = SoundOutput.Start(World);
        _pacer.Output = _sound?.Clock;
        _warmup?.Begin();
        var started = Now();
        _pacer.Refresh(started);

        // The first picture was the one asked for: no frame needs to run.
        var done = _shotTaken && lastFrame == null;
        while (!done && !Raylib.WindowShouldClose())
        {
            var box = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _raylibInput.Box = box;
            _raylibInput.Poll(_input, Now());
            // Song files dropped onto the window go to the next game frame; the game imports them.
            if (Raylib.IsFileDropped()) _dropped.AddRange(Raylib.GetDroppedFiles());
            if (!WaitForNextFrame()) break;
            var frameStart = clock.Elapsed;

            var now = Now();
            _pacer.Refresh(now);
            ReportSound(now - started);
            if (_pacer.Output != null && _sound?.Failure is { } failure)
            {
                // The sound server went away: the game mixes for itself again and keeps time by the stopwatch.
                _session.Log.Warn($"audio: the sound server stopped ({failure}); the game runs silent");
                _pacer.Output = null;
            }

            // Stop exactly on the frames asked for, so a screenshot shows that frame.
            var limit = FramePacer.MaxCatchUp;
            long? stopAt = shotFrame is { } s && !_shotTaken ? s : lastFrame;
            if (stopAt is { } stop) limit = (int)Math.Min(limit, stop - World.Clock.Frame);

            var frames = _pacer.FramesDue(now, limit);
            for (var i = 0; i < frames; i++)
            {
                World.Input.BeginSample();
                _input.DeliverFrame(World.Input, (World.Clock.Frame + 1) / (double)FrameClock.FramesPerSecond, _gameTimeAt);
                if (_dropped.Count > 0)
                {
                    World.Input.DropFiles(_dropped);
                    _dropped.Clear();
                }
                _settings.Script.Apply(World.Clock.Frame + 1, World.Input);
                _drawThisFrame = i == frames - 1;
                var paced = World.RunClock.Leads && _pacer.Output is { IsRunning: true };
                _pacer.BeginFrame();
                var ranAt = Now();
                World.RunFrame();
                _pacer.EndFrame();
                _trace?.Frame(ranAt, _pacer, _pacer.Output, paced);
                if (DesktopWindow.AskedToToggle(World.Input)) _window?.ToggleFullscreen();
                if (World.Clock.Frame == shotFrame && !_shotTaken) SaveScreenshot();
            }
            _trace?.Poll(_pacer.Output, _pacer.LastLead);

            if (frames > 0) Present(box);
            // What is left of the frame puts the sprites on the card while the loading bar runs.
            if (!_texturesReady) _texturesReady = _renderer.Textures.UploadSome(World.Sprites, FrameSeconds / 2 - (clock.Elapsed - frameStart).TotalSeconds);
            var spent = (clock.Elapsed - frameStart).TotalSeconds;
            if (frames > 0 && _frameCostCount < _frameCosts.Length) _frameCosts[_frameCostCount++] = spent * 1000;
            if (frames > 0) NoteSceneLoad(spent * 1000);
            if (lastFrame is { } end && World.Clock.Frame >= end) break;
            if (lastFrame == null && _shotTaken) break;
            if (World.QuitRequested) break;
        }

        if (_settings.ScreenshotPath != null && !_shotTaken) SaveScreenshot();
        ReportFrameCosts();
        if (_pacer.Dropped > 0)
            _session.Log.Info($"{_pacer.Dropped:0.00} s of hitches were too long to catch up and were skipped");
        if (_sound is { Faults: > 0 } sound) _session.Log.Warn($"audio: {sound.Faults} blocks failed to mix and played as silence");
        return _shotFailed ? ExitCodes.Failed : ExitCodes.Ok;
    }

    /// <summary>
    /// Waits for the next game frame's time, reading input about every millisecond meanwhile.
    /// Sleeps while the frame is far, yields the last stretch. False when the window is closing.
    /// </summary>
    private bool WaitForNextFrame()
    {
        var waitedSince = Now();
        while (true)
        {
            var now = Now();
            _pacer.Refresh(now);
            var left = _pacer.NextTime(now) - now;
            if (left <= 0) return true;
            // A device that has gone quiet can hold the run for long: keep the window alive meanwhile.
            if (now - waitedSince > 0.1) return true;
            if (left > 0.002) Thread.Sleep(1);
            else Thread.Yield();
            Raylib.PollInputEvents();
            _raylibInput.Poll(_input, Now());
            if (Raylib.WindowShouldClose()) return false;
        }
    }

    /// <summary>Once the sound has played a moment: what it really runs at, for the log.</summary>
    private void ReportSound(double elapsed)
    {
        if (_soundReported || _sound == null || elapsed < 2) return;
        _soundReported = true;
        _session.Log.Info("audio: " + _sound.Describe());
    }

    // The longest window frame from each scene load through its first frames, where first draws and loads would hitch.
    private readonly List<(string Scene, double LongestMs)> _loads = [];
    private string? _lastScene;
    private int _loadFramesLeft;
    private const int FramesWatchedAfterLoad = 30;

    private void NoteSceneLoad(double ms)
    {
        if (World.SceneName != _lastScene)
        {
            _lastScene = World.SceneName;
            _loads.Add((_lastScene ?? "(none)", 0));
            _loadFramesLeft = FramesWatchedAfterLoad;
        }
        if (_loadFramesLeft <= 0) return;
        _loadFramesLeft--;
        if (ms > _loads[^1].LongestMs) _loads[^1] = (_loads[^1].Scene, ms);
    }

    private void ReportFrameCosts()
    {
        if (_loads.Count > 0)
            _session.Log.Info($"scene loads, longest window frame through each load's first {FramesWatchedAfterLoad} frames: " +
                              string.Join(", ", _loads.Select(l => $"{l.Scene} {l.LongestMs:0.0} ms")));
        if (_frameCostCount < 10) return;
        var costs = _frameCosts.AsSpan(0, _frameCostCount);
        costs.Sort();
        _session.Log.Info($"window frame (whole, present included) over {costs.Length} frames: " +
                          $"median {costs[costs.Length / 2]:0.00} ms, p99 {costs[(int)(costs.Length * 0.99)]:0.00} ms, max {costs[^1]:0.00} ms");
        if (_picturesCounted > 0)
            _session.Log.Info($"drawn: {_quadsCounted / (double)_picturesCounted:0} quads a picture, " +
                              $"covering {_fillCounted / _picturesCounted / (Letterbox.VirtualWidth * Letterbox.VirtualHeight):0.00} pictures");
    }

    /// <summary>The world's drawing step: paints the picture, for the last game frame of a window frame only.</summary>
    private void DrawPicture(World world)
    {
        if (!_drawThisFrame) return;
        Raylib.BeginTextureMode(_picture);
        // Colours blend as usual, but the picture's own opacity only ever adds up: with the
        // plain blend a translucent sprite would leave see-through pixels, and the window's
        // black would show through them.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA,
            Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var quads = Quads.Drawn;
        var filled = Quads.Filled;
        _renderer.Render(world);
        _quadsCounted += Quads.Drawn - quads;
        _fillCounted += Quads.Filled - filled;
        _picturesCounted++;
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// The window's very first frame shows the boot scene as it stands before its first game
    /// frame, never a blank picture; the time from the process start is reported.
    /// <paramref name="keep"/> saves the picture it showed as the screenshot.
    /// </summary>
    private void ShowFirstPicture(bool keep)
    {
        _drawThisFrame = true;
        DrawPicture(World);
        Present(Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        if (keep) SaveScreenshot();
        var now = StartupTimes.Now;
        StartupTimes.Mark("first picture");
        _session.Log.Info($"first frame drawn {now:0} ms after the process started ({StartupTimes.Breakdown} ms)");
    }

    private void Present(Letterbox box)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        // Render textures are stored bottom-up; a negative source height turns the picture upright.
        var source = new Rectangle(0, 0, Letterbox.VirtualWidth, -Letterbox.VirtualHeight);
        var target = new Rectangle(box.Offset.X, box.Offset.Y, box.Width, box.Height);
        Raylib.DrawTexturePro(_picture.Texture, source, target, Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Saves the 720 x 1280 picture. Read back from its texture (raylib's own screenshot
    /// would drop the folder part of the path and capture the window, bars and all).
    /// </summary>
    private void SaveScreenshot()
    {
        _shotTaken = true;
        var path = _settings.ScreenshotPath!;
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _session.Log.Error($"screenshot folder for {path} could not be made: {e.Message}");
            _shotFailed = true;
            return;
        }
        var image = Raylib.LoadImageFromTexture(_picture.Texture);
        Raylib.ImageFlipVertical(ref image);
        var saved = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        var what = World.Clock.Frame == 0 ? "the first picture" : $"frame {World.Clock.Frame}";
        if (saved) _session.Log.Info($"screenshot of {what} saved to {path}");
        else
        {
            _session.Log.Error($"screenshot could not be saved to {path}");
            _shotFailed = true;
        }
    }

    public void Dispose()
    {
        World.Draw = null;
        _raylibInput.Dispose();
        _renderer.Dispose();
        Raylib.UnloadRenderTexture(_picture);
    }
}
