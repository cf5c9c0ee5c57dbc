using System.Numerics;
using Tapway.Engine;

namespace Tapway.Game.art;

/// <summary>
/// The sprites of a run's own screens: the veil and the rounded card of the result panel,
/// the star row (star_0 to star_3), the pill buttons, and the slim progress bar with its
/// marker. Cards and pills are nine-sliced, so one small picture serves every size.
/// </summary>
public static class RunArt
{
    public const string Veil = "run_veil";
    public const string Card = "run_card";
    public const string ButtonHome = "run_btn_home";
    public const string ButtonReplay = "run_btn_replay";
    public const string ButtonResume = "run_btn_resume";
    public const string ButtonRestart = "run_btn_restart";
    /// <summary>The wide pill of "Watch best run", on the result panel and the song cards.</summary>
    public const string ButtonWatch = "run_btn_watch";
    public static readonly Vector2 WatchSize = new(330, 76);
    /// <summary>The glowing outline around the control the keyboard has in focus (nine-sliced).</summary>
    public const string FocusRing = "focus_ring";
    public const string TimeLineTrack = "run_timeline_track";
    public const string TimeLineFill = "run_timeline_fill";
    public const string TimeLineMarker = "run_timeline_marker";
    /// <summary>"star_" + stars: the result panel's row of three stars.</summary>
    public const string StarPrefix = "star_";

    public const float TimeLineLength = 400f;
    public const float TimeLineThickness = 14f;
    public static readonly Vector2 ButtonSize = new(250, 96);
    public static readonly Vector2 StarRowSize = new(420, 140);

    private const int CardRadius = 44;
    private static readonly Color CardBody = Color.Hex("#1D1938F5");
    private static readonly Color CardRim = Color.Hex("#FFFFFF24");
    private static readonly Color PillGlass = Color.Hex("#FFFFFF26");
    private static readonly Color StarEmpty = Color.Hex("#FFFFFF2E");

    public static void AddAll(SpriteLibrary sprites)
    {
        sprites.Add(new Sprite(Veil, Solid(8, Color.White)));
        var card = CardRadius + 12;
        sprites.Add(new Sprite(Card, CardImage(160), border: new Vector4(card, card, card, card)));
        sprites.Add(new Sprite(ButtonHome, PillButton(PillGlass, HomeIcon)));
        sprites.Add(new Sprite(ButtonReplay, PillButton(Palette.Orange, ReplayIcon)));
        sprites.Add(new Sprite(ButtonResume, PillButton(Palette.Orange, PlayIcon)));
        sprites.Add(new Sprite(ButtonRestart, PillButton(PillGlass, ReplayIcon)));
        sprites.Add(new Sprite(ButtonWatch, PillButton(PillGlass, WatchIcon, WatchSize)));
        var ring = FocusRingSize / 2;
        sprites.Add(new Sprite(FocusRing, FocusRingImage(FocusRingSize), border: new Vector4(ring, ring, ring, ring)));
        sprites.Add(new Sprite(TimeLineTrack, Groove((int)TimeLineLength, (int)TimeLineThickness)));
        sprites.Add(new Sprite(TimeLineFill, GameArt.PillImage((int)TimeLineLength, (int)TimeLineThickness, Palette.Orange)));
        sprites.Add(new Sprite(TimeLineMarker, Marker(44)));
        for (var stars = 0; stars <= 3; stars++)
            sprites.Add(new Sprite(StarPrefix + stars, StarRow(stars)));
    }

    public static Image Solid(int size, Color colour)
    {
        var c = new Canvas(size, size);
        c.Fill((_, _) => colour);
        return c.ToImage();
    }

    /// <summary>A dark rounded card with a faint light rim, to be stretched by its borders.</summary>
    public static Image CardImage(int size)
    {
        var c = new Canvas(size, size);
        c.RoundedRect(0, 0, size, size, CardRadius, CardRim);
        c.RoundedRect(2, 2, size - 4, size - 4, CardRadius - 2, CardBody);
        return c.ToImage();
    }

    /// <summary>The bar's groove: dark inside a light rim, so it reads over the sky and over the white track alike.</summary>
    public static Image Groove(int w, int h)
    {
        var c = new Canvas(w, h);
        c.RoundedRect(0, 0, w, h, h / 2f, Color.Hex("#FFFFFF40"));
        c.RoundedRect(1.5f, 1.5f, w - 3, h - 3, h / 2f - 1.5f, Color.Hex("#14112AB0"));
        return c.ToImage();
    }

    /// <summary>A pill with its icon on the left; the word is a text label on top.</summary>
    private static Image PillButton(Color body, Action<Canvas, float, float, float> icon, Vector2? size = null)
    {
        var s = size ?? ButtonSize;
        int w = (int)s.X, h = (int)s.Y;
        var c = new Canvas(w, h);
        c.RoundedRect(0, 0, w, h, h / 2f, Color.Hex("#FFFFFF30"));
        c.RoundedRect(2, 2, w - 4, h - 4, h / 2f - 2, body);
        icon(c, h * 0.56f, h / 2f, h * 0.22f);
        return c.ToImage();
    }

    /// <summary>A house: a roof and walls in warm white with a dark door.</summary>
    private static void HomeIcon(Canvas c, float cx, float cy, float r)
    {
        Span<Vector2> house = stackalloc Vector2[]
        {
            new(cx, cy - r * 1.15f), new(cx + r * 1.15f, cy - r * 0.05f), new(cx + r * 0.8f, cy - r * 0.05f),
            new(cx + r * 0.8f, cy + r * 1.0f), new(cx - r * 0.8f, cy + r * 1.0f), new(cx - r * 0.8f, cy - r * 0.05f),
            new(cx - r * 1.15f, cy - r * 0.05f),
        };
        c.Polygon(house, Palette.Track);
        c.RoundedRect(cx - r * 0.28f, cy + r * 0.3f, r * 0.56f, r * 0.7f, r * 0.12f, Palette.Ink.WithAlpha(0.85f));
    }

    /// <summary>An eye: a pointed oval in warm white with a dark pupil, for watching a run back.</summary>
    private static void WatchIcon(Canvas c, float cx, float cy, float r)
    {
        c.Shape((x, y) =>
        {
            // Two circle arcs meeting at the corners of the eye.
            var size = r * 1.35f;
            var dx = (x - cx) / size;
            var dy = MathF.Abs(y - cy) / size;
            return (dy + 0.55f * dx * dx - 0.55f) * size;
        }, Palette.Track);
        c.Shape((x, y) => Vector2.Distance(new(x, y), new(cx, cy)) - r * 0.42f, Palette.Ink.WithAlpha(0.9f));
    }

    /// <summary>A play triangle with softened corners.</summary>
    private static void PlayIcon(Canvas c, float cx, float cy, float r)
    {
        Span<Vector2> play = stackalloc Vector2[]
        {
            new(cx - r * 0.7f, cy - r * 1.05f), new(cx + r * 1.05f, cy), new(cx - r * 0.7f, cy + r * 1.05f),
        };
        c.Polygon(play, Palette.Track);
    }

    private const int FocusRingSize = 96;

    /// <summary>A gold rim with a faint halo outside it, stretched around whatever has the keyboard's focus.</summary>
    public static Image FocusRingImage(int size)
    {
        var c = new Canvas(size, size);
        const float inset = 12;
        var radius = size / 2f - inset;
        float Edge(float x, float y) => Canvas.RoundedRectDistance(x, y, inset, inset, size - 2 * inset, size - 2 * inset, radius);
        for (var k = 3; k >= 1; k--)
        {
            var at = 2.5f + 2.6f * k;
            c.Shape((x, y) => MathF.Abs(Edge(x, y) - at) - 1.3f, Palette.Gold.WithAlpha(0.3f / k));
        }
        c.Shape((x, y) => MathF.Abs(Edge(x, y)) - 2.5f, Palette.Gold);
        return c.ToImage();
    }

    /// <summary>A circular arrow: three quarters of a ring and an arrow head at its open end.</summary>
    private static void ReplayIcon(Canvas c, float cx, float cy, float r)
    {
        var thickness = r * 0.38f;
        c.Shape((x, y) =>
        {
            var ring = MathF.Abs(Vector2.Distance(new(x, y), new(cx, cy)) - r) - thickness / 2;
            // Leave the upper-right quarter open for the arrow head.
            var open = x > cx && y < cy;
            return open ? MathF.Max(ring, MathF.Min(x - cx, cy - y)) : ring;
        }, Palette.Track, cx - r - thickness, cy - r - thickness, cx + r + thickness, cy + r + thickness);
        Span<Vector2> head = stackalloc Vector2[]
        {
            new(cx - r * 0.05f, cy - r - thickness * 1.6f), new(cx + r * 0.65f, cy - r), new(cx - r * 0.05f, cy - r + thickness * 1.6f),
        };
        c.Polygon(head, Palette.Track);
    }

    /// <summary>The marker on the progress bar: a white core in an orange glow.</summary>
    public static Image Marker(int size)
    {
        var c = new Canvas(size, size);
        var m = size / 2f;
        c.Glow(m, m, size * 0.2f, size * 0.28f, Palette.Orange.WithAlpha(0.6f));
        c.Circle(m, m, size * 0.22f, Palette.Orange);
        c.Circle(m, m, size * 0.13f, Color.White);
        return c.ToImage();
    }

    /// <summary>Three stars in a row, the middle one raised and larger; the first <paramref name="earned"/> are gold.</summary>
    public static Image StarRow(int earned)
    {
        int w = (int)StarRowSize.X, h = (int)StarRowSize.Y;
        var c = new Canvas(w, h);
        for (var i = 0; i < 3; i++)
        {
            var middle = i == 1;
            var r = middle ? 58f : 46f;
            var cx = w / 2f + (i - 1) * 138f;
            var cy = middle ? h / 2f - 4 : h / 2f + 10;
            var gold = i < earned;
            if (gold) c.Glow(cx, cy, r * 0.55f, r * 0.6f, Palette.Gold.WithAlpha(0.35f));
            Star(c, cx, cy, r, gold ? Palette.Gold : StarEmpty);
            if (gold) Star(c, cx - r * 0.08f, cy - r * 0.1f, r * 0.42f, Color.White.WithAlpha(0.28f));
        }
        return c.ToImage();
    }

    private static void Star(Canvas c, float cx, float cy, float r, Color colour)
    {
        Span<Vector2> points = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var rr = i % 2 == 0 ? r : r * 0.45f;
            points[i] = new Vector2(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
        }
        c.Polygon(points, colour);
    }
}
