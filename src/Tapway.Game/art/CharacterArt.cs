using System.Globalization;
using System.Numerics;
using Tapway.Engine;

namespace Tapway.Game.art;

/// <summary>
/// The characters that ride on the player dot, sprites named by their number ("1" to "6"):
/// small round faces in the game's palette, flat with a soft rim, drawn to sit on the
/// dot's white core.
/// </summary>
public static class CharacterArt
{
    public const int Count = 6;
    public const int Size = 48;

    private static readonly Color Ink = Palette.Ink;
    private static readonly Color Blush = Palette.Orange.WithAlpha(0.4f);

    public static string NameOf(int number) => number.ToString(CultureInfo.InvariantCulture);

    /// <summary>Adds characters 1 to <see cref="Count"/> that are not in the library yet.</summary>
    public static void AddMissing(SpriteLibrary sprites)
    {
        for (var n = 1; n <= Count; n++)
            if (!sprites.Contains(NameOf(n))) sprites.Add(new Sprite(NameOf(n), Draw(n)));
    }

    public static Image Draw(int number) => number switch
    {
        2 => Ember(),
        3 => Bloop(),
        4 => Goldie(),
        5 => Luna(),
        6 => Berry(),
        _ => Sunny(),
    };

    private const float M = Size / 2f;
    private const float R = 18.5f;

    private static Canvas Face(Color skin)
    {
        var c = new Canvas(Size, Size);
        c.Circle(M, M + 0.5f, R + 1.5f, Ink.WithAlpha(0.25f)); // a soft rim against the white core
        c.Circle(M, M, R, skin);
        return c;
    }

    /// <summary>1: the warm-white smiler.</summary>
    private static Image Sunny()
    {
        var c = Face(Palette.Track);
        Eyes(c, 2.6f);
        Arc(c, M, M + 1, 7.5f, 200, 340, 2.4f, Ink);
        c.Circle(M - 11, M + 4, 3.2f, Blush);
        c.Circle(M + 11, M + 4, 3.2f, Blush);
        return c.ToImage();
    }

    /// <summary>2: the orange cat.</summary>
    private static Image Ember()
    {
        var c = new Canvas(Size, Size);
        Span<Vector2> left = stackalloc Vector2[] { new(M - 16, M - 6), new(M - 13, M - 22), new(M - 3, M - 15) };
        Span<Vector2> right = stackalloc Vector2[] { new(M + 16, M - 6), new(M + 13, M - 22), new(M + 3, M - 15) };
        c.Polygon(left, Palette.Orange);
        c.Polygon(right, Palette.Orange);
        c.Circle(M, M + 0.5f, R + 1.5f, Ink.WithAlpha(0.25f));
        c.Circle(M, M, R, Palette.Orange);
        Eyes(c, 2.6f);
        Span<Vector2> nose = stackalloc Vector2[] { new(M - 2.5f, M + 2), new(M + 2.5f, M + 2), new(M, M + 4.5f) };
        c.Polygon(nose, Ink);
        Arc(c, M - 2.8f, M + 4.5f, 2.8f, 200, 360, 1.6f, Ink);
        Arc(c, M + 2.8f, M + 4.5f, 2.8f, 180, 340, 1.6f, Ink);
        return c.ToImage();
    }

    /// <summary>3: the cyan one-eyed bloop.</summary>
    private static Image Bloop()
    {
        var c = Face(Palette.Cyan);
        c.Circle(M, M - 2, 8.5f, Color.White);
        c.Circle(M + 1, M - 1, 4.5f, Ink);
        c.Circle(M + 2.5f, M - 3, 1.5f, Color.White);
        Arc(c, M, M + 8, 3.5f, 200, 340, 2f, Ink);
        return c.ToImage();
    }

    /// <summary>4: the gold grinner with happy, closed eyes.</summary>
    private static Image Goldie()
    {
        var c = Face(Palette.Gold);
        Arc(c, M - 6.5f, M - 2, 3.2f, 20, 160, 2.2f, Ink);
        Arc(c, M + 6.5f, M - 2, 3.2f, 20, 160, 2.2f, Ink);
        Span<Vector2> mouth = stackalloc Vector2[] { new(M - 6, M + 4), new(M + 6, M + 4), new(M + 3.5f, M + 9), new(M - 3.5f, M + 9) };
        c.Polygon(mouth, Ink);
        c.Circle(M, M + 7.6f, 2.2f, Palette.Orange);
        c.Circle(M - 12, M + 3, 3, Palette.Orange.WithAlpha(0.45f));
        c.Circle(M + 12, M + 3, 3, Palette.Orange.WithAlpha(0.45f));
        return c.ToImage();
    }

    /// <summary>5: the sleepy violet moon.</summary>
    private static Image Luna()
    {
        var c = Face(Palette.Violet);
        // A pale crescent along the upper left, as if lit from there.
        c.Shape((x, y) =>
        {
            var outer = Vector2.Distance(new(x, y), new(M, M)) - R;
            var inner = Vector2.Distance(new(x, y), new(M + 4, M + 4)) - R;
            return MathF.Max(outer, -inner);
        }, Color.White.WithAlpha(0.35f));
        Arc(c, M - 6.5f, M - 1, 3.2f, 200, 340, 2f, Ink);
        Arc(c, M + 6.5f, M - 1, 3.2f, 200, 340, 2f, Ink);
        c.Circle(M, M + 7, 2.2f, Ink);
        return c.ToImage();
    }

    /// <summary>6: the berry with a leaf on top.</summary>
    private static Image Berry()
    {
        var berry = Color.Hex("#FF6F9E");
        var c = Face(berry);
        Span<Vector2> leaf = stackalloc Vector2[] { new(M, M - 17), new(M + 9, M - 23), new(M + 13, M - 19), new(M + 5, M - 14) };
        c.Polygon(leaf, Color.Hex("#3FD08A"));
        foreach (var (sx, sy) in new[] { (-10f, 6f), (10f, 6f), (-4f, 12f), (5f, 12f), (-12f, -6f), (12f, -6f) })
            c.Circle(M + sx, M + sy, 1.1f, Color.White.WithAlpha(0.7f));
        Eyes(c, 2.4f);
        Arc(c, M, M + 2, 4.5f, 210, 330, 2f, Ink);
        return c.ToImage();
    }

    private static void Eyes(Canvas c, float r)
    {
        c.Circle(M - 6.5f, M - 2.5f, r, Ink);
        c.Circle(M + 6.5f, M - 2.5f, r, Ink);
        c.Circle(M - 5.7f, M - 3.4f, r * 0.35f, Color.White);
        c.Circle(M + 7.3f, M - 3.4f, r * 0.35f, Color.White);
    }

    /// <summary>A round-capped stroke along an arc; angles in degrees, counter-clockwise with y up (the picture runs y down).</summary>
    private static void Arc(Canvas c, float cx, float cy, float r, float from, float to, float width, Color colour)
    {
        var f = from * MathF.PI / 180f;
        var t = to * MathF.PI / 180f;
        var e0 = new Vector2(MathF.Cos(f), MathF.Sin(f)) * r;
        var e1 = new Vector2(MathF.Cos(t), MathF.Sin(t)) * r;
        c.Shape((x, y) =>
        {
            var v = new Vector2(x - cx, cy - y);
            var a = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
            if (a < from) a += 360;
            var d = a <= to ? MathF.Abs(v.Length() - r) : MathF.Min(Vector2.Distance(v, e0), Vector2.Distance(v, e1));
            return d - width / 2;
        }, colour, cx - r - width, cy - r - width, cx + r + width, cy + r + width);
    }
}
