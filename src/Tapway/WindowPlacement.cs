using System.Text.Json;
using Tapway.Engine;

namespace Tapway;

/// <summary>The monitor's area in screen pixels (where the window may stand).</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height);

/// <summary>
/// Where the window stands and how big it is, remembered between starts in
/// <c>window.json</c> beside the saved progress. The first start (or a file that cannot be
/// read) gets the largest portrait window that fits the monitor; a remembered one is
/// brought back onto the monitor if the screen has changed since. A damaged or hostile file
/// is only ever a reason to use the first-start window, never a crash.
/// </summary>
public sealed record WindowPlacement
{
    public const string FileName = "window.json";
    /// <summary>The first window is this share of the monitor's height.</summary>
    public const double ScreenShare = 0.9;
    /// <summary>At least this much of a remembered window must be on the monitor, or it is centred again.</summary>
    public const int MinVisible = 120;

    public int Width { get; init; }
    public int Height { get; init; }
    public int X { get; init; }
    public int Y { get; init; }
    public bool Fullscreen { get; init; }

    /// <summary>The largest 9:16 window within about nine tenths of the monitor's height, centred on it.</summary>
    public static WindowPlacement FirstFor(ScreenArea screen)
    {
        var height = (int)Math.Floor(screen.Height * ScreenShare);
        var width = (int)Math.Round(height * 9 / 16.0);
        if (width > screen.Width * ScreenShare)
        {
            width = (int)Math.Floor(screen.Width * ScreenShare);
            height = (int)Math.Round(width * 16 / 9.0);
        }
        width = Math.Max(DesktopHost.MinWidth, width);
        height = Math.Max(DesktopHost.MinHeight, height);
        return Centred(screen, width, height);
    }

    private static WindowPlacement Centred(ScreenArea screen, int width, int height) => new()
    {
        Width = width,
        Height = height,
        X = screen.X + (screen.Width - width) / 2,
        Y = screen.Y + Math.Max(0, (screen.Height - height) / 2),
    };

    /// <summary>
    /// This placement made to fit the monitor: enough of it on it to grab. A window as large as
    /// the monitor or larger (one remembered from a bigger screen) would stand partly off it, its
    /// foot cut off: it gets the first window of this monitor instead.
    /// </summary>
    public WindowPlacement FitTo(ScreenArea screen)
    {
        if (Width >= screen.Width || Height >= screen.Height) return FirstFor(screen) with { Fullscreen = Fullscreen };
        var width = Math.Clamp(Width, DesktopHost.MinWidth, Math.Max(DesktopHost.MinWidth, screen.Width));
        var height = Math.Clamp(Height, DesktopHost.MinHeight, Math.Max(DesktopHost.MinHeight, screen.Height));
        var visibleX = Math.Min(X + width, screen.X + screen.Width) - Math.Max(X, screen.X);
        var visibleY = Math.Min(Y + height, screen.Y + screen.Height) - Math.Max(Y, screen.Y);
        var onScreen = visibleX >= Math.Min(MinVisible, width) && visibleY >= Math.Min(MinVisible, height) && Y >= screen.Y;
        return onScreen ? this with { Width = width, Height = height } : Centred(screen, width, height) with { Fullscreen = Fullscreen };
    }

    /// <summary>The remembered placement, or null (first start, or a file that does not hold one: said in the log).</summary>
    public static WindowPlacement? Load(string dataDir, ILog log)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > 4096) throw new InvalidDataException("it is far too large for a window's place");
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            var placement = new WindowPlacement
            {
                Width = Whole(root, "width"),
                Height = Whole(root, "height"),
                X = Whole(root, "x"),
                Y = Whole(root, "y"),
                Fullscreen = root.TryGetProperty("fullscreen", out var f) && f.ValueKind == JsonValueKind.True,
            };
            if (placement.Width <= 0 || placement.Height <= 0) throw new InvalidDataException("its size is not positive");
            return placement;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException
                                       or InvalidOperationException or FormatException)
        {
            log.Warn($"{path} could not be read ({e.Message}); the window opens at its first-start size");
            return null;
        }
    }

    private static int Whole(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var v) || !v.TryGetInt32(out var i))
            throw new InvalidDataException($"\"{name}\" is missing or not a whole number");
        if (i is < -100_000 or > 100_000) throw new InvalidDataException($"\"{name}\" is out of any screen");
        return i;
    }

    /// <summary>Remembers the placement; a folder that cannot be written only costs the memory of it.</summary>
    public void Save(string dataDir, ILog log)
    {
        var path = Path.Combine(dataDir, FileName);
        var json = JsonSerializer.Serialize(new { width = Width, height = Height, x = X, y = Y, fullscreen = Fullscreen });
        var temp = path + ".new";
        try
        {
            File.WriteAllText(temp, json);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"the window's size and place could not be saved to {path}: {e.Message}");
            try { File.Delete(temp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
        }
    }
}
