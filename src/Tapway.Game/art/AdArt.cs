using System.Numerics;
using Tapway.Engine;

namespace Tapway.Game.art;

/// <summary>
/// The house ads' panel (song covers, the close and play marks, the halo) and the character
/// shop (cells, lock, the selection ring, the dot's core the characters stand on), plus the
/// shop's characters beyond the first six. Same language as the menus: glass cards on the
/// night sky, warm white, orange for what to press, gold for what is yours.
/// </summary>
public static class AdArt
{
    public const string CoverPrefix = "ad_cover_";
    public const int Covers = 3;
    public const string Halo = "ad_halo";
    public const string Close = "ad_close";
    public const string Play = "ad_play";

    public const string ShopCell = "shop_cell";
    public const string ShopLockVeil = "shop_lock_veil";
    public const string ShopLock = "shop_lock";
    public const string ShopFocus = "shop_focus";
    public const string ShopCore = "shop_core";

    public const int CoverSize = 320;
    public const int CellWidth = 140, CellHeight = 176;

    /// <summary>The characters the shop sells; the first six are drawn with the player dot's art.</summary>
    public const int CharacterCount = 8;

    private static readonly string[] CharacterNames = ["Sunny", "Ember", "Bloop", "Goldie", "Luna", "Berry", "Sprout", "Bit"];

    /// <summary>The shop's name for character n (1 based).</summary>
    public static string NameOf(int character) =>
        character >= 1 && character <= CharacterNames.Length ? CharacterNames[character - 1] : CharacterArt.NameOf(character);

    public static void AddAll(SpriteLibrary sprites)
    {
        foreach (var (name, image) in Pictures.Value) sprites.Add(new Sprite(name, image));
        CharacterArt.AddMissing(sprites);
        foreach (var (name, image) in Characters.Value)
            if (!sprites.Contains(name)) sprites.Add(new Sprite(name, image));
    }

    // Drawn once a process: every world (every test, too) shares the pictures, which nothing changes once drawn.
    private static readonly Lazy<(string Name, Image Image)[]> Pictures = new(() =>
    [
        .. Enumerable.Range(0, Covers).Select(i => (CoverPrefix + i, Cover(i))),
        (Halo, HaloImage(220)),
        (Close, CloseImage(76)),
        (Play, PlayImage(40)),
        (ShopCell, CellImage(Color.Hex("#3A3384F2"), Color.Hex("#272160F2"), Color.Hex("#FFFFFF40"))),
        (ShopLockVeil, CellImage(Color.Hex("#0B0A1A9A"), Color.Hex("#0B0A1AB0"), null)),
        (ShopLock, LockImage(44)),
        (ShopFocus, FocusImage(132)),
        (ShopCore, CoreImage(104)),
    ]);

    private static readonly Lazy<(string Name, Image Image)[]> Characters = new(() =>
    [
        (CharacterArt.NameOf(7), Sprout()),
        (CharacterArt.NameOf(8), Bit()),
    ]);

    /// <summary>Which cover a song's ad shows.</summary>
    public static string CoverOf(int idSong) => CoverPrefix + ((idSong % Covers + Covers) % Covers);

    // ---- the house ad ----

    /// <summary>
    /// A song's cover: a night sky with a piece of track climbing through two corners, the rings
    /// lit where the dot has passed, the dot with its trail, and the gold finish at the top.
    /// </summary>
    private static Image Cover(int variant)
    {
        var s = CoverSize;
        var c = new Canvas(s, s);
        var random = new Random(40 + variant);
        for (var i = 0; i < 46; i++)
            c.Circle((float)random.NextDouble() * s, (float)random.NextDouble() * s, 0.5f + (float)random.NextDouble(),
                Color.White.WithAlpha(0.25f + (float)random.NextDouble() * 0.4f));

        Vector2[] road = [new(-10, 262), new(96, 262), new(160, 198), new(160, 136), new(222, 74), new(262, 74)];
        for (var i = 0; i + 1 < road.Length; i++) Capsule(c, road[i], road[i + 1], 17, Palette.Track.WithAlpha(0.16f));
        for (var i = 0; i + 1 < road.Length; i++) Capsule(c, road[i], road[i + 1], 9, Palette.Track);

        var dot = new Vector2(160, 176);
        for (var i = 0; i < 48; i++)
        {
            var t = i / 48f;
            var at = t < 0.5f ? Vector2.Lerp(new Vector2(70, 262), road[1], t * 2) : Vector2.Lerp(road[1], road[2], (t - 0.5f) * 2);
            c.Circle(at.X, at.Y, 3 + t * 5, Palette.Cyan.WithAlpha(0.04f + t * 0.16f));
        }
        for (var i = 1; i <= 4; i++)
        {
            var p = road[i];
            var passed = i <= 2;
            if (passed) c.Glow(p.X, p.Y, 15, 10, Palette.Orange.WithAlpha(0.5f));
            c.Circle(p.X, p.Y, 15, passed ? Palette.Orange : Palette.Ink.WithAlpha(0.85f));
            c.Ring(p.X, p.Y, 15, 5, Color.White);
        }
        c.Glow(dot.X, dot.Y, 13, 14, Palette.Cyan.WithAlpha(0.6f));
        c.Circle(dot.X, dot.Y, 13, Color.White);

        var end = road[^1];
        c.Glow(end.X, end.Y, 18, 14, Palette.Gold.WithAlpha(0.45f));
        c.Circle(end.X, end.Y, 18, Palette.Track);
        c.Ring(end.X, end.Y, 11, 5, Palette.Gold);
        c.Circle(end.X, end.Y, 6, Palette.Gold);

        var image = c.ToImage();
        var sky = Palette.Skies[variant * 2 % Palette.Skies.Length];
        var ringsFrom = new Vector2(s * 0.82f, s * 0.12f);
        PaintUnder(image, (x, y) =>
        {
            // The sky, with faint rings spreading from the top right.
            var d = Vector2.Distance(new Vector2(x, y), ringsFrom) - 60;
            var toRing = d < -1 ? float.MaxValue : MathF.Abs(d - MathF.Round(d / 46) * 46);
            var ring = Math.Clamp(1.3f - toRing, 0, 1) * 0.05f;
            return GameArt.Lerp(GameArt.Lerp(sky.Top, sky.Bottom, y / s), Color.White, ring);
        });
        RoundCorners(image, 34);
        return image;
    }

    /// <summary>A soft light behind the cover, breathing while the ad is up.</summary>
    private static Image HaloImage(int s)
    {
        var image = new Image(s, s);
        var inner = s * 0.3f;
        var reach = s * 0.2f;
        PaintUnder(image, (x, y) =>
        {
            var d = Canvas.RoundedRectDistance(x, y, s / 2f - inner, s / 2f - inner, inner * 2, inner * 2, inner * 0.25f);
            var t = d <= 0 ? 1 : Math.Clamp(1 - d / reach, 0, 1);
            return GameArt.Lerp(Palette.Violet, Palette.Cyan, y / s).WithAlpha(0.55f * t * t);
        });
        return image;
    }

    private static Image CloseImage(int s)
    {
        var c = new Canvas(s, s);
        var m = s / 2f;
        c.Circle(m, m, m - 1, Color.Hex("#FFFFFF40"));
        c.Circle(m, m, m - 3, Color.Hex("#0B0A1AD0"));
        foreach (var sign in new[] { 1f, -1f })
        {
            var d = new Vector2(1, sign) * 0.7071f * (s * 0.17f);
            Capsule(c, new Vector2(m, m) - d, new Vector2(m, m) + d, 2.8f, Color.White);
        }
        return c.ToImage();
    }

    private static Image PlayImage(int s)
    {
        var c = new Canvas(s, s);
        Span<Vector2> play = stackalloc Vector2[] { new(s * 0.22f, s * 0.12f), new(s * 0.9f, s * 0.5f), new(s * 0.22f, s * 0.88f) };
        c.Polygon(play, Color.White);
        return c.ToImage();
    }

    // ---- the shop ----

    private static Image CellImage(Color high, Color low, Color? rim)
    {
        var image = new Image(CellWidth, CellHeight);
        const float radius = 30;
        var inset = rim == null ? 0f : 2f;
        PaintUnder(image, (x, y) =>
        {
            var outer = Math.Clamp(0.5f - Canvas.RoundedRectDistance(x, y, 0, 0, CellWidth, CellHeight, radius), 0, 1);
            if (outer <= 0) return Color.Clear;
            var inner = Math.Clamp(0.5f - Canvas.RoundedRectDistance(x, y, inset, inset, CellWidth - 2 * inset, CellHeight - 2 * inset, radius - inset), 0, 1);
            var glass = GameArt.Lerp(high, low, Math.Clamp(y / CellHeight, 0, 1));
            var edge = rim ?? glass;
            var colour = GameArt.Lerp(edge, glass, inner);
            return colour.WithAlpha(colour.A * outer);
        });
        return image;
    }

    /// <summary>A padlock on a dark disc: sits on a locked character's corner.</summary>
    private static Image LockImage(int s)
    {
        var c = new Canvas(s, s);
        var m = s / 2f;
        c.Circle(m, m, m - 1, Color.Hex("#0B0A1AD8"));
        var metal = Color.Hex("#C9C3E6");
        c.Ring(m, m - 3, 7, 3.4f, metal);
        c.RoundedRect(m - 10, m - 2, 20, 15, 4, metal);
        c.Circle(m, m + 4, 2.4f, Color.Hex("#0B0A1A"));
        return c.ToImage();
    }

    /// <summary>The selection: a gold ring with a soft glow around the chosen character.</summary>
    private static Image FocusImage(int s)
    {
        var c = new Canvas(s, s);
        var m = s / 2f;
        var r = s * 0.4f;
        c.Glow(m, m, r, s * 0.09f, Palette.Gold.WithAlpha(0.35f));
        c.Circle(m, m, r - 2, Palette.Ink.WithAlpha(0.6f));
        c.Ring(m, m, r, 5, Palette.Gold);
        return c.ToImage();
    }

    /// <summary>The player dot's warm-white core in its cyan halo, larger, for the shop.</summary>
    private static Image CoreImage(int s)
    {
        var c = new Canvas(s, s);
        var m = s / 2f;
        var r = s * 0.33f;
        c.Glow(m, m, r, s * 0.16f, Palette.Cyan.WithAlpha(0.5f));
        c.Circle(m, m, r, Palette.Track);
        c.Ring(m, m, r - 1.5f, 2.5f, Color.White);
        return c.ToImage();
    }

    // ---- characters 7 and 8, in the manner of the first six ----

    private const int Face = CharacterArt.Size;
    private const float M = Face / 2f;

    /// <summary>7: the green sprout, two eyes on stalks above its head.</summary>
    private static Image Sprout()
    {
        var c = new Canvas(Face, Face);
        var green = Color.Hex("#3FD08A");
        var rim = Palette.Ink.WithAlpha(0.25f);
        foreach (var side in new[] { -1f, 1f })
        {
            c.Circle(M + side * 9, M - 13.5f, 7.5f, rim);
            c.Circle(M + side * 9, M - 14, 6.5f, green);
        }
        c.Circle(M, M + 2.5f, 17.5f, rim);
        c.Circle(M, M + 2, 16, green);
        foreach (var side in new[] { -1f, 1f })
        {
            c.Circle(M + side * 9, M - 14, 4.2f, Color.White);
            c.Circle(M + side * 9 + 0.6f, M - 13.5f, 2.3f, Palette.Ink);
        }
        c.Shape((x, y) =>
        {
            var v = new Vector2(x - M, y - (M + 3));
            var arc = MathF.Abs(v.Length() - 8) - 1.2f;
            return v.Y < 1 ? MathF.Max(arc, 1 - v.Y) : arc;
        }, Palette.Ink);
        c.Circle(M - 11, M + 6, 2.6f, Color.Hex("#1E8A5A"));
        c.Circle(M + 11, M + 6, 2.6f, Color.Hex("#1E8A5A"));
        return c.ToImage();
    }

    /// <summary>8: Bit the robot, square-headed, a cyan visor and an antenna with an orange light.</summary>
    private static Image Bit()
    {
        var c = new Canvas(Face, Face);
        var steel = Color.Hex("#9AA4C8");
        Capsule(c, new Vector2(M, M - 12), new Vector2(M, M - 20), 1.4f, Palette.Ink.WithAlpha(0.7f));
        c.Glow(M, M - 21, 2.5f, 3, Palette.Orange.WithAlpha(0.6f));
        c.Circle(M, M - 21, 3, Palette.Orange);
        c.RoundedRect(M - 17.5f, M - 13.5f, 35, 31, 8, Palette.Ink.WithAlpha(0.25f));
        c.RoundedRect(M - 16, M - 12, 32, 28, 7, steel);
        c.RoundedRect(M - 12, M - 6, 24, 10, 5, Palette.Ink);
        c.RoundedRect(M - 9.5f, M - 3.5f, 6, 5, 2.5f, Palette.Cyan);
        c.RoundedRect(M + 3.5f, M - 3.5f, 6, 5, 2.5f, Palette.Cyan);
        for (var i = -1; i <= 1; i++) c.RoundedRect(M - 1.5f + i * 5, M + 8, 3, 4, 1.5f, Palette.Ink.WithAlpha(0.6f));
        return c.ToImage();
    }

    // ---- helpers ----

    /// <summary>A thick segment with round ends.</summary>
    private static void Capsule(Canvas c, Vector2 a, Vector2 b, float radius, Color colour)
    {
        var ab = b - a;
        var len2 = MathF.Max(Vector2.Dot(ab, ab), 1e-6f);
        c.Shape((x, y) =>
        {
            var p = new Vector2(x, y);
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
            return Vector2.Distance(p, a + ab * t) - radius;
        }, colour, MathF.Min(a.X, b.X) - radius, MathF.Min(a.Y, b.Y) - radius, MathF.Max(a.X, b.X) + radius, MathF.Max(a.Y, b.Y) + radius);
    }

    /// <summary>
    /// Fills in what lies under the picture's pixels, one colour a pixel centre, straight into
    /// the image: far cheaper than a canvas fill for the large backgrounds drawn at start-up.
    /// </summary>
    private static void PaintUnder(Image image, Func<float, float, Color> under)
    {
        var px = image.Pixels;
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                var i = (y * image.Width + x) * 4;
                var b = under(x + 0.5f, y + 0.5f);
                var ta = px[i + 3] / 255f;
                var outA = ta + b.A * (1 - ta);
                if (outA <= 0) continue;
                var keep = b.A * (1 - ta);
                px[i] = Byte((px[i] / 255f * ta + b.R * keep) / outA);
                px[i + 1] = Byte((px[i + 1] / 255f * ta + b.G * keep) / outA);
                px[i + 2] = Byte((px[i + 2] / 255f * ta + b.B * keep) / outA);
                px[i + 3] = Byte(outA);
            }
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Cuts the picture to a rounded square, so nothing drawn near a corner shows outside it.</summary>
    private static void RoundCorners(Image image, float radius)
    {
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                var d = Canvas.RoundedRectDistance(x + 0.5f, y + 0.5f, 0, 0, image.Width, image.Height, radius);
                var cover = Math.Clamp(0.5f - d, 0, 1);
                if (cover >= 1) continue;
                var i = (y * image.Width + x) * 4 + 3;
                image.Pixels[i] = (byte)MathF.Round(image.Pixels[i] * cover);
            }
    }
}
