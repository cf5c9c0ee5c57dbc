using System.Globalization;
using System.Numerics;
using Tapway.Engine;

namespace Tapway.Game.art;

/// <summary>
/// The six night skies a run cycles through, "bg1" to "bg6": the palette's gradients,
/// kept dark enough that the warm-white track, the orange and gold dots and the HUD read
/// over every one, a soft vignette, and each its own faint pattern (stars, ripples, bokeh
/// rings, grain under a low sun, fireflies, grain and dust), so a change of sky shows
/// even between two that are close in colour. Drawn once per process: every world shares
/// the same pictures.
/// </summary>
public static class BackgroundArt
{
    public const int Count = 6;
    public const int Width = 360;
    public const int Height = 640;
    /// <summary>No sky is brighter than this (0 to 255), so the track stays the brightest thing on screen.</summary>
    private const float MaxLuma = 100f;

    private static readonly Color Night = Color.Hex("#07060F");
    private static readonly Lazy<Image[]> Drawn = new(() => Enumerable.Range(1, Count).AsParallel().AsOrdered().Select(Draw).ToArray());

    public static string NameOf(int number) => "bg" + number.ToString(CultureInfo.InvariantCulture);

    public static void AddAll(SpriteLibrary sprites)
    {
        var images = Drawn.Value;
        for (var n = 1; n <= Count; n++) sprites.Add(new Sprite(NameOf(n), images[n - 1]));
    }

    public static Image Draw(int number)
    {
        var sky = Palette.Skies[(number - 1) % Palette.Skies.Length];
        var top = Deepen(sky.Top);
        var bottom = Deepen(sky.Bottom);
        var c = new Canvas(Width, Height);
        var random = new Random(100 + number);
        switch (number)
        {
            case 2:
                c.Fill((x, y) => Ripples(Base(top, bottom, x, y), x, y));
                Stars(c, random, 40, 0.35f);
                break;
            case 3:
                c.Fill((x, y) => Base(top, bottom, x, y));
                Bokeh(c, random, GameArt.Lerp(Palette.Violet, Color.White, 0.3f));
                Stars(c, random, 50, 0.35f);
                break;
            case 4:
                c.Fill((x, y) => Grain(Sun(Base(top, bottom, x, y), x, y), x, y, 0.035f));
                break;
            case 5:
                c.Fill((x, y) => Base(top, bottom, x, y));
                Fireflies(c, random);
                break;
            case 6:
                c.Fill((x, y) => Grain(Base(top, bottom, x, y), x, y, 0.03f));
                Stars(c, random, 90, 0.45f);
                break;
            default:
                c.Fill((x, y) => Base(top, bottom, x, y));
                Stars(c, random, 150, 0.6f);
                Sparkles(c, random, 7);
                break;
        }
        return c.ToImage();
    }

    /// <summary>A colour darkened towards the night, keeping its hue, until it is no brighter than <see cref="MaxLuma"/>.</summary>
    private static Color Deepen(Color c)
    {
        var luma = 255f * (0.299f * c.R + 0.587f * c.G + 0.114f * c.B);
        return luma <= MaxLuma ? c : GameArt.Lerp(c, Night, 1 - MaxLuma / luma);
    }

    /// <summary>The gradient, a faint light high on one side, and a vignette that frames the middle.</summary>
    private static Color Base(Color top, Color bottom, float x, float y)
    {
        var t = y / Height;
        var colour = GameArt.Lerp(top, bottom, t * t * (3 - 2 * t));
        var light = Vector2.Distance(new(x / Width, y / Width), new(0.78f, 0.2f));
        colour = GameArt.Lerp(colour, GameArt.Lerp(top, Color.White, 0.35f), 0.16f * Fall(light, 0.75f));
        var edge = new Vector2((x / Width - 0.5f) * 1.7f, (y / Height - 0.5f) * 1.25f).Length();
        return GameArt.Lerp(colour, Night, 0.42f * Smooth(0.45f, 1.1f, edge));
    }

    /// <summary>Rings spreading from below the bottom-left corner, fading as they spread.</summary>
    private static Color Ripples(Color under, float x, float y)
    {
        const float spacing = 34f;
        var d = Vector2.Distance(new(x, y), new(Width * 0.12f, Height * 1.04f));
        var phase = MathF.Abs(d / spacing - MathF.Round(d / spacing)) * spacing;
        var line = Math.Clamp(1.4f - phase, 0, 1);
        var fade = 0.13f * Fall(d / Height, 1.15f);
        return GameArt.Lerp(under, Palette.Cyan, line * fade);
    }

    /// <summary>A large low sun behind thin horizontal gaps, barely there.</summary>
    private static Color Sun(Color under, float x, float y)
    {
        var centre = new Vector2(Width * 0.5f, Height * 0.74f);
        var d = Vector2.Distance(new(x, y), centre) / (Width * 0.42f);
        var disc = Math.Clamp((1 - d) * 40f, 0, 1);
        var band = y > centre.Y - Width * 0.1f && ((int)(y / 9) % 2 == 0) ? 0.45f : 1f;
        var glow = 0.1f * Fall(d, 2.2f);
        var warm = GameArt.Lerp(Palette.Gold, Palette.Orange, 0.5f);
        return GameArt.Lerp(under, warm, glow + 0.13f * disc * band);
    }

    /// <summary>Fine noise, the same every time: a hash of the pixel, not a random draw.</summary>
    private static Color Grain(Color under, float x, float y, float amount)
    {
        var h = (uint)((int)x * 73856093 ^ (int)y * 19349663);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        var n = (h & 0xFFFF) / 65535f * 2 - 1;
        var k = n * amount;
        return new Color(Math.Clamp(under.R + k, 0, 1), Math.Clamp(under.G + k, 0, 1), Math.Clamp(under.B + k, 0, 1), under.A);
    }

    private static void Stars(Canvas c, Random random, int count, float brightest)
    {
        for (var i = 0; i < count; i++)
        {
            var x = (float)random.NextDouble() * Width;
            var y = (float)random.NextDouble() * Height;
            var r = 0.35f + (float)(random.NextDouble() * random.NextDouble()) * 1.1f;
            c.Circle(x, y, r, Color.White.WithAlpha(0.12f + (float)random.NextDouble() * brightest));
        }
    }

    /// <summary>A few brighter stars with a soft halo and a four-pointed glint.</summary>
    private static void Sparkles(Canvas c, Random random, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var x = 20 + (float)random.NextDouble() * (Width - 40);
            var y = 20 + (float)random.NextDouble() * (Height - 40);
            var arm = 5f + (float)random.NextDouble() * 5f;
            c.Glow(x, y, 0.8f, 6f, Palette.Violet.WithAlpha(0.22f));
            c.Shape((px, py) =>
            {
                var dx = MathF.Abs(px - x);
                var dy = MathF.Abs(py - y);
                return MathF.Min(MathF.Max(dx - arm * 0.08f, dy - arm), MathF.Max(dy - arm * 0.08f, dx - arm)) - 0.2f;
            }, Color.White.WithAlpha(0.5f), x - arm, y - arm, x + arm, y + arm);
            c.Circle(x, y, 1.2f, Color.White.WithAlpha(0.9f));
        }
    }

    /// <summary>Out-of-focus lights: faint discs with a brighter rim.</summary>
    private static void Bokeh(Canvas c, Random random, Color tint)
    {
        for (var i = 0; i < 16; i++)
        {
            var x = (float)random.NextDouble() * Width;
            var y = (float)random.NextDouble() * Height;
            var r = 14 + (float)random.NextDouble() * 46;
            c.Circle(x, y, r, tint.WithAlpha(0.03f));
            c.Ring(x, y, r, 1.6f, tint.WithAlpha(0.085f));
        }
    }

    /// <summary>Soft yellow-green lights drifting low over the green.</summary>
    private static void Fireflies(Canvas c, Random random)
    {
        var light = Color.Hex("#D9FF8C");
        for (var i = 0; i < 46; i++)
        {
            var x = (float)random.NextDouble() * Width;
            var y = Height * (0.25f + 0.75f * (float)Math.Sqrt(random.NextDouble()));
            var r = 0.7f + (float)random.NextDouble() * 1.4f;
            c.Glow(x, y, r, r * 5, light.WithAlpha(0.12f + (float)random.NextDouble() * 0.14f));
            c.Circle(x, y, r, light.WithAlpha(0.35f + (float)random.NextDouble() * 0.3f));
        }
    }

    private static float Fall(float d, float reach) => d >= reach ? 0 : (1 - d / reach) * (1 - d / reach);

    private static float Smooth(float from, float to, float v)
    {
        var t = Math.Clamp((v - from) / (to - from), 0, 1);
        return t * t * (3 - 2 * t);
    }
}
