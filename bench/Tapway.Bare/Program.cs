using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The yardstick for the game's window figures: a bare Raylib-cs program that opens the same
// window, draws the same number of textured quads into the same 720 x 1280 picture and presents
// it the same way, and reports in the game's own words: start-up, whole window frame, peak memory.
//   Tapway.Bare [--quads N] [--sky] [--frames F]
// --sky also paints one full-picture texture under the quads each frame, as the game's sky does.

var quads = 400;
var frames = 600;
var sky = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--quads": quads = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--sky": sky = true; break;
        default:
            Console.Error.WriteLine($"unknown argument {args[i]}");
            return 2;
    }
}

const int width = 720, height = 1280;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(540, 960, "Bare");
if (!Raylib.IsWindowReady()) return 3;
Raylib.SetTargetFPS(0); // paced below, so the frame's cost can be told from its wait

var picture = Raylib.LoadRenderTexture(width, height);
Raylib.SetTextureFilter(picture.Texture, TextureFilter.Bilinear);
var dotImage = Raylib.GenImageGradientRadial(64, 64, 0.4f, Color.White, Color.Blank);
var dot = Raylib.LoadTextureFromImage(dotImage);
Raylib.UnloadImage(dotImage);
var skyImage = Raylib.GenImageGradientLinear(width, height, 0, new Color(40, 30, 90, 255), new Color(110, 40, 140, 255));
var skyTexture = Raylib.LoadTextureFromImage(skyImage);
Raylib.UnloadImage(skyImage);

var random = new Random(1);
var places = new Vector2[quads];
for (var i = 0; i < quads; i++) places[i] = new Vector2(random.Next(width - 48), random.Next(height - 48));

var costs = new double[frames];
var clock = Stopwatch.StartNew();
var frameSeconds = 1.0 / 60;
for (var f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
{
    var start = clock.Elapsed.TotalSeconds;
    Raylib.BeginTextureMode(picture);
    Raylib.ClearBackground(new Color(15, 12, 30, 255));
    if (sky) Raylib.DrawTexturePro(skyTexture, new Rectangle(0, 0, width, height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
    var turn = f * 0.5f;
    for (var i = 0; i < quads; i++)
        Raylib.DrawTexturePro(dot, new Rectangle(0, 0, 64, 64), new Rectangle(places[i].X + 24, places[i].Y + 24, 48, 48),
            new Vector2(24, 24), turn, Color.White);
    Raylib.EndTextureMode();

    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    var scale = Math.Min(Raylib.GetScreenWidth() / (float)width, Raylib.GetScreenHeight() / (float)height);
    var w = width * scale;
    var h = height * scale;
    Raylib.DrawTexturePro(picture.Texture, new Rectangle(0, 0, width, -height),
        new Rectangle((Raylib.GetScreenWidth() - w) / 2, (Raylib.GetScreenHeight() - h) / 2, w, h), Vector2.Zero, 0, Color.White);
    Raylib.EndDrawing();

    var end = clock.Elapsed.TotalSeconds;
    costs[f] = (end - start) * 1000;
    if (f == 0)
    {
        using var self = Process.GetCurrentProcess();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"first frame drawn {(DateTime.Now - self.StartTime).TotalMilliseconds:0} ms after the process started"));
    }
    var left = frameSeconds - (end - start);
    if (left > 0) Raylib.WaitTime(left);
}

Raylib.UnloadTexture(dot);
Raylib.UnloadTexture(skyTexture);
Raylib.UnloadRenderTexture(picture);
Raylib.CloseWindow();

var measured = costs.AsSpan(Math.Min(10, frames / 10)).ToArray(); // the first frames warm up
Array.Sort(measured);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"window frame (whole, present included) over {measured.Length} frames, {quads} quads{(sky ? " and a sky" : "")}: " +
    $"median {measured[measured.Length / 2]:0.00} ms, p99 {measured[(int)(measured.Length * 0.99)]:0.00} ms, max {measured[^1]:0.00} ms"));
using (var self = Process.GetCurrentProcess())
    Console.WriteLine($"peak memory {self.PeakWorkingSet64 / (1024 * 1024)} MB");
return 0;
