using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tapway.Engine;
using Tapway.Game.art;

namespace Tapway;

/// <summary>
/// The game in a resizable portrait window. Frames are drawn into a 720 x 1280 picture,
/// which is scaled into the window with black bars; game frames follow real time through
/// <see cref="FrameStepper"/>, and only the last game frame of a window frame is drawn.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const int StartWidth = 540;
    public const int StartHeight = 960;
    public const int MinWidth = 270;
    public const int MinHeight = 480;

    private readonly GameSession _session;
    private readonly LaunchSettings _settings;
    private readonly RaylibInput _input = new();
    private readonly FrameStepper _stepper = new();
    private readonly RenderTexture2D _picture;
    private readonly WorldRenderer _renderer;
    private bool _drawThisFrame;
    private bool _shotTaken;
    private bool _shotFailed;
    // Update and draw time of each window frame (the wait for the next frame left out), for the exit report.
    private readonly double[] _frameCosts = new double[1 << 16];
    private int _frameCostCount;

    private World World => _session.World;

    private DesktopHost(GameSession session, LaunchSettings settings)
    {
        _session = session;
        _settings = settings;
        _picture = Raylib.LoadRenderTexture((int)Letterbox.VirtualWidth, (int)Letterbox.VirtualHeight);
        Raylib.SetTextureFilter(_picture.Texture, TextureFilter.Bilinear);
        _renderer = new WorldRenderer(session.World);
        session.World.Draw = DrawPicture;
    }

    public static int Run(GameSession session, LaunchSettings settings)
    {
        if (!OpenWindow(session.Log)) return ExitCodes.NoWindow;
        try
        {
            using var host = new DesktopHost(session, settings);
            host.SetIcon();
            using var sound = SoundOutput.Start(session.World);
            return host.Loop();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Opens the window; the launcher has already made sure a display is there (<see cref="DisplayProbe"/>).</summary>
    private static bool OpenWindow(ILog log)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No HighDPI flag: with it, raylib 5.5 gets the window size wrong after a resize.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(StartWidth, StartHeight, "Tapway");
        if (!Raylib.IsWindowReady())
        {
            log.Error("no window could be opened; --headless --frames N runs without one");
            return false;
        }
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null); // Esc belongs to the game (back), not to closing the window
        Raylib.SetTargetFPS(60);
        return true;
    }

    private unsafe void SetIcon()
    {
        if (World.Sprites.Get(GameArt.LogoDot) is not { } logo) return;
        fixed (byte* data = logo.Image.Pixels)
        {
            Raylib.SetWindowIcon(new Raylib_cs.Image
            {
                Data = data,
                Width = logo.Image.Width,
                Height = logo.Image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }

    private int Loop()
    {
        var shotFrame = _settings.ScreenshotPath == null ? (long?)null : _settings.ScreenshotFrame ?? _settings.Frames;
        var lastFrame = _settings.Frames;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;

        while (!Raylib.WindowShouldClose())
        {
            var box = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _input.Poll(box);

            var now = clock.Elapsed;
            var elapsed = (now - last).TotalSeconds;
            last = now;

            // Stop exactly on the frames asked for, so a screenshot shows that frame.
            var limit = FrameStepper.MaxCatchUp;
            long? stopAt = shotFrame is { } s && !_shotTaken ? s : lastFrame;
            if (stopAt is { } stop) limit = (int)Math.Min(limit, stop - World.Clock.Frame);

            var frames = _stepper.Advance(elapsed, limit);
            var workStart = clock.Elapsed;
            for (var i = 0; i < frames; i++)
            {
                World.Input.BeginSample();
                if (i == 0) _input.Deliver(World.Input);
                _settings.Script.Apply(World.Clock.Frame + 1, World.Input);
                _drawThisFrame = i == frames - 1;
                World.RunFrame();
                if (World.Clock.Frame == shotFrame && !_shotTaken) SaveScreenshot();
            }

            if (frames > 0 && _frameCostCount < _frameCosts.Length)
                _frameCosts[_frameCostCount++] = (clock.Elapsed - workStart).TotalMilliseconds;
            Present(box);
            if (lastFrame is { } end && World.Clock.Frame >= end) break;
            if (lastFrame == null && _shotTaken) break;
        }

        if (_settings.ScreenshotPath != null && !_shotTaken) SaveScreenshot();
        ReportFrameCosts();
        if (_stepper.Dropped > 0)
            _session.Log.Info($"{_stepper.Dropped:0.00} s of hitches were too long to catch up and were skipped");
        return _shotFailed ? ExitCodes.Failed : ExitCodes.Ok;
    }

    private void ReportFrameCosts()
    {
        if (_frameCostCount < 10) return;
        var costs = _frameCosts.AsSpan(0, _frameCostCount);
        costs.Sort();
        _session.Log.Info($"frame cost (update and draw) over {costs.Length} window frames: " +
                          $"median {costs[costs.Length / 2]:0.00} ms, p99 {costs[(int)(costs.Length * 0.99)]:0.00} ms, max {costs[^1]:0.00} ms");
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
        _renderer.Render(world);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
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
        if (saved) _session.Log.Info($"screenshot of frame {World.Clock.Frame} saved to {path}");
        else
        {
            _session.Log.Error($"screenshot could not be saved to {path}");
            _shotFailed = true;
        }
    }

    public void Dispose()
    {
        World.Draw = null;
        _renderer.Dispose();
        Raylib.UnloadRenderTexture(_picture);
    }
}
