using System.Numerics;
using Tapway.Engine;

namespace Tapway.Game.art;

/// <summary>
/// The two things that fly off the player dot during a run: the touched tap dot, an
/// orange bead with a white heart that shrinks into the progress bar, and the star, a
/// glowing gold star that flies into its icon.
/// </summary>
public static class FlightArt
{
    public const string FlyDot = "fly_dot";
    public const string FlyStar = "fly_star";

    /// <summary>Adds the pictures that are not there yet.</summary>
    public static void AddMissing(SpriteLibrary sprites)
    {
        if (!sprites.Contains(FlyDot)) sprites.Add(new Sprite(FlyDot, Dot(96)));
        if (!sprites.Contains(FlyStar)) sprites.Add(new Sprite(FlyStar, Star(84)));
    }

    public static Image Dot(int size)
    {
        var c = new Canvas(size, size);
        var m = size / 2f;
        var r = size * 0.25f;
        c.Glow(m, m, r, size * 0.24f, Palette.Orange.WithAlpha(0.55f));
        c.Circle(m, m, r, Palette.Orange);
        c.Ring(m, m, r - 1.2f, 2.4f, GameArt.Lerp(Palette.Orange, Color.White, 0.5f));
        c.Circle(m, m, r * 0.42f, Color.White.WithAlpha(0.95f));
        return c.ToImage();
    }

    public static Image Star(int size)
    {
        var c = new Canvas(size, size);
        var m = size / 2f;
        c.Glow(m, m, size * 0.16f, size * 0.32f, Palette.Gold.WithAlpha(0.5f));
        Span<Vector2> star = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var rr = i % 2 == 0 ? size * 0.34f : size * 0.15f;
            star[i] = new Vector2(m + MathF.Cos(a) * rr, m + MathF.Sin(a) * rr);
        }
        c.Polygon(star, Palette.Gold);
        Span<Vector2> shine = stackalloc Vector2[] { star[9], star[0], star[1], new(m, m) };
        c.Polygon(shine, Color.White.WithAlpha(0.4f));
        return c.ToImage();
    }
}
