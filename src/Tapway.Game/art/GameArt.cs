using System.Numerics;
using Tapway.Engine;

namespace Tapway.Game.art;

/// <summary>Draws the sprites the boot and menu screens use, once at start-up.</summary>
public static class GameArt
{
    public const string BootSky = "bg_boot";
    public const string BarTrack = "bar_track";
    public const string BarFill = "bar_fill";
    public const string LogoDot = "logo_dot";
    public const string Diamond = "icon_diamond";
    public const string Pill = "pill";

    /// <summary>Paints every sprite of the boot, menus, tracks, skies and ads (a launch reads them from <see cref="ArtCache"/>).</summary>
    public static void PaintAll(SpriteLibrary sprites)
    {
        // The groups paint side by side, each into a library of its own, and are put together
        // in this order: the same sprites, in the same order, as painting them one after another.
        Action<SpriteLibrary>[] groups = [AddBoot, TrackArt.AddAll, MenuArt.AddAll, RunArt.AddAll, BackgroundArt.AddAll, AdArt.AddAll];
        foreach (var group in groups.AsParallel().AsOrdered().Select(PaintInto))
            foreach (var sprite in group.All) sprites.Add(sprite);
        CharacterArt.AddMissing(sprites);
        CalibrationArt.AddMissing(sprites);
    }

    /// <summary>What <paramref name="paint"/> adds to an empty library.</summary>
    public static SpriteLibrary PaintInto(Action<SpriteLibrary> paint)
    {
        var library = new SpriteLibrary();
        paint(library);
        return library;
    }

    private static void AddBoot(SpriteLibrary sprites)
    {
        sprites.Add(new Sprite(BootSky, Sky(Palette.Skies[0], seed: 7)));
        sprites.Add(new Sprite(BarTrack, PillImage(480, 24, Color.Hex("#FFFFFF33"))));
        sprites.Add(new Sprite(BarFill, PillImage(480, 24, Palette.Orange)));
        sprites.Add(new Sprite(Pill, PillImage(360, 96, Color.Hex("#FFFFFF22"))));
        sprites.Add(new Sprite(LogoDot, Dot(160)));
        sprites.Add(new Sprite(Diamond, DiamondImage(64)));
    }

    /// <summary>A night sky: a vertical gradient with a faint field of stars.</summary>
    public static Image Sky((Color Top, Color Bottom) sky, int seed, int width = 360, int height = 640)
    {
        var c = new Canvas(width, height);
        c.Fill((x, y) => Lerp(sky.Top, sky.Bottom, y / height));
        var random = new Random(seed);
        for (var i = 0; i < 90; i++)
        {
            var x = (float)random.NextDouble() * width;
            var y = (float)random.NextDouble() * height;
            var r = 0.4f + (float)random.NextDouble() * 1.1f;
            c.Circle(x, y, r, Color.White.WithAlpha(0.25f + (float)random.NextDouble() * 0.45f));
        }
        return c.ToImage();
    }

    public static Image PillImage(int w, int h, Color colour)
    {
        var c = new Canvas(w, h);
        c.RoundedRect(0, 0, w, h, h / 2f, colour);
        return c.ToImage();
    }

    /// <summary>The player dot as the logo: a white core with a cyan glow.</summary>
    public static Image Dot(int size)
    {
        var c = new Canvas(size, size);
        var m = size / 2f;
        c.Glow(m, m, size * 0.22f, size * 0.28f, Palette.Cyan.WithAlpha(0.45f));
        c.Circle(m, m, size * 0.22f, Palette.Track);
        return c.ToImage();
    }

    public static Image DiamondImage(int size)
    {
        var c = new Canvas(size, size);
        var s = size;
        Span<Vector2> outline = stackalloc Vector2[]
        {
            new(s * 0.25f, s * 0.18f), new(s * 0.75f, s * 0.18f), new(s * 0.95f, s * 0.40f),
            new(s * 0.5f, s * 0.90f), new(s * 0.05f, s * 0.40f),
        };
        c.Polygon(outline, Palette.Cyan);
        Span<Vector2> facet = stackalloc Vector2[]
        {
            new(s * 0.05f, s * 0.40f), new(s * 0.95f, s * 0.40f), new(s * 0.5f, s * 0.90f),
        };
        c.Polygon(facet, Color.Hex("#3FB8E0"));
        Span<Vector2> shine = stackalloc Vector2[]
        {
            new(s * 0.30f, s * 0.22f), new(s * 0.48f, s * 0.22f), new(s * 0.38f, s * 0.38f),
        };
        c.Polygon(shine, Color.White.WithAlpha(0.7f));
        return c.ToImage();
    }

    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
