using System.Numerics;
using Tapway.Engine;
using Tapway.Game.art;

namespace Tapway.Game.play;

/// <summary>
/// The run's own sprites: the player dot's glowing core, the star icons, and the grade
/// words "Per" (gold), "Great" (cyan) and "Cool" (soft violet), lettered in round, bold
/// strokes with a dark rim and a glow so they read over the track and every sky.
/// </summary>
public static class PlayArt
{
    public const string PlayerCore = "player_core";
    public const string StarIcon = "icon_star";
    public const string StarIconEmpty = "icon_star_empty";
    /// <summary>A checkpoint of a practice run, planted beside its tap dot.</summary>
    public const string CheckpointFlag = "practice_flag";
    public const int FlagSize = 88;

    /// <summary>Adds the sprites the play scene needs that are not there yet.</summary>
    public static void AddMissing(SpriteLibrary sprites)
    {
        Add(sprites, PlayerCore, () => Core(72));
        Add(sprites, StarIcon, () => Star(56, Palette.Gold, filled: true));
        Add(sprites, StarIconEmpty, () => Star(56, Color.White, filled: false));
        Add(sprites, CheckpointFlag, () => Flag(FlagSize));
        Add(sprites, StatusTap.PictureOf(StatusTap.Per), () => Word("Per", Palette.Gold));
        Add(sprites, StatusTap.PictureOf(StatusTap.Great), () => Word("Great", Palette.Cyan));
        Add(sprites, StatusTap.PictureOf(StatusTap.Cool), () => Word("Cool", Palette.Violet));
        CharacterArt.AddMissing(sprites);
    }

    private static void Add(SpriteLibrary sprites, string name, Func<Image> draw)
    {
        if (!sprites.Contains(name)) sprites.Add(new Sprite(name, draw()));
    }

    /// <summary>The dot: a warm-white disc in a soft cyan halo; the character sits on it.</summary>
    public static Image Core(int size)
    {
        var c = new Canvas(size, size);
        var m = size / 2f;
        var r = size * 0.31f;
        c.Glow(m, m, r, size * 0.19f, Palette.Cyan.WithAlpha(0.55f));
        c.Circle(m, m, r, Palette.Track);
        c.Ring(m, m, r - 1.5f, 2.5f, Color.White);
        return c.ToImage();
    }

    /// <summary>A pennant on a pole: cyan cloth and a white pole, both rimmed in ink so they read over the warm-white track and every sky.</summary>
    public static Image Flag(int size)
    {
        var c = new Canvas(size, size);
        var pole = size * 0.28f;
        var top = size * 0.1f;
        var foot = size * 0.9f;
        c.Glow(size * 0.52f, size * 0.3f, size * 0.2f, size * 0.14f, Palette.Cyan.WithAlpha(0.45f));
        c.RoundedRect(pole - 5f, top, 10f, foot - top, 5f, Palette.Ink);
        c.RoundedRect(pole - 2.5f, top + 2f, 5f, foot - top - 4f, 2.5f, Palette.Track);
        Span<Vector2> rim = [new(pole + 1, top + 1), new(size * 0.92f, size * 0.29f), new(pole + 1, size * 0.52f)];
        c.Polygon(rim, Palette.Ink);
        Span<Vector2> cloth = [new(pole + 4, top + 6), new(size * 0.82f, size * 0.29f), new(pole + 4, size * 0.46f)];
        c.Polygon(cloth, Palette.Cyan);
        c.Circle(pole, top, 6f, Palette.Ink);
        c.Circle(pole, top, 4f, Palette.Track);
        c.Circle(pole, foot, 7f, Palette.Ink);
        c.Circle(pole, foot, 4.5f, Palette.Track);
        return c.ToImage();
    }

    /// <summary>A five-pointed star with rounded look: gold and glowing when filled, a faint outline when not.</summary>
    public static Image Star(int size, Color colour, bool filled)
    {
        var c = new Canvas(size, size);
        var m = size / 2f;
        Span<Vector2> star = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var rr = i % 2 == 0 ? size * 0.42f : size * 0.19f;
            star[i] = new Vector2(m + MathF.Cos(a) * rr, m + 2 + MathF.Sin(a) * rr);
        }
        if (filled)
        {
            c.Glow(m, m + 2, size * 0.2f, size * 0.24f, colour.WithAlpha(0.45f));
            c.Polygon(star, colour);
            Span<Vector2> shine = stackalloc Vector2[] { star[9], star[0], star[1], new(m, m + 2) };
            c.Polygon(shine, Color.White.WithAlpha(0.35f));
        }
        else
        {
            c.Polygon(star, colour.WithAlpha(0.28f));
        }
        return c.ToImage();
    }

    // ---- lettering ----

    private const float Em = 76f;
    private const float Stroke = 0.17f;   // of the em
    private const float Rim = 5f;         // pixels of dark rim around the strokes
    private const float GlowReach = 12f;
    private const float LetterGap = 0.09f;

    /// <summary>One stroke of a letter, in em units, y up from the baseline: a straight segment or an arc (degrees, counter-clockwise).</summary>
    private readonly record struct StrokePart(Vector2 A, Vector2 B, float Radius, float From, float To)
    {
        public static StrokePart Line(float x0, float y0, float x1, float y1) => new(new(x0, y0), new(x1, y1), 0, 0, 0);
        public static StrokePart Arc(float cx, float cy, float r, float from, float to) => new(new(cx, cy), default, r, from, to);
    }

    private readonly record struct Glyph(float Width, StrokePart[] Parts);

    private const float Cap = 0.76f;
    private const float XHeight = 0.54f;

    private static readonly Dictionary<char, Glyph> Glyphs = new()
    {
        ['P'] = new(0.60f,
        [
            StrokePart.Line(0.08f, 0, 0.08f, Cap),
            StrokePart.Line(0.08f, Cap, 0.32f, Cap),
            StrokePart.Line(0.08f, 0.34f, 0.32f, 0.34f),
            StrokePart.Arc(0.32f, (Cap + 0.34f) / 2, (Cap - 0.34f) / 2, -90, 90),
        ]),
        ['e'] = new(0.56f,
        [
            StrokePart.Arc(0.28f, XHeight / 2, XHeight / 2, 0, 325),
            StrokePart.Line(0.02f, XHeight / 2, 0.54f, XHeight / 2),
        ]),
        ['r'] = new(0.44f,
        [
            StrokePart.Line(0.08f, 0, 0.08f, XHeight),
            StrokePart.Arc(0.32f, 0.28f, 0.24f, 70, 180),
        ]),
        ['G'] = new(0.80f,
        [
            StrokePart.Arc(0.40f, Cap / 2, Cap / 2, 40, 360),
            StrokePart.Line(0.46f, Cap / 2, 0.78f, Cap / 2),
        ]),
        ['a'] = new(0.60f,
        [
            StrokePart.Arc(0.27f, XHeight / 2, XHeight / 2, 0, 360),
            StrokePart.Line(0.54f, 0, 0.54f, XHeight),
        ]),
        ['t'] = new(0.42f,
        [
            StrokePart.Line(0.18f, 0.16f, 0.18f, 0.74f),
            StrokePart.Line(0.02f, XHeight, 0.38f, XHeight),
            StrokePart.Arc(0.34f, 0.16f, 0.16f, 180, 290),
        ]),
        ['C'] = new(0.76f,
        [
            StrokePart.Arc(0.40f, Cap / 2, Cap / 2, 48, 312),
        ]),
        ['o'] = new(0.56f,
        [
            StrokePart.Arc(0.28f, XHeight / 2, XHeight / 2, 0, 360),
        ]),
        ['l'] = new(0.16f,
        [
            StrokePart.Line(0.08f, 0, 0.08f, 0.80f),
        ]),
    };

    /// <summary>A grade word: glow, dark rim, then the coloured strokes with a lighter top.</summary>
    public static Image Word(string text, Color colour)
    {
        var pad = Rim + GlowReach + 4;
        var width = 0f;
        foreach (var ch in text) width += Glyphs[ch].Width;
        width += LetterGap * (text.Length - 1) + Stroke;
        var w = (int)MathF.Ceiling(width * Em + 2 * pad);
        var h = (int)MathF.Ceiling((Cap + Stroke) * Em + 2 * pad);
        var baseline = h - pad - Stroke / 2 * Em;
        var left = pad + Stroke / 2 * Em;

        // Every stroke in pixels, so each layer is one distance lookup a pixel.
        var parts = new List<StrokePart>();
        var x = left;
        foreach (var ch in text)
        {
            var g = Glyphs[ch];
            foreach (var p in g.Parts)
            {
                var a = new Vector2(x + p.A.X * Em, baseline - p.A.Y * Em);
                var b = new Vector2(x + p.B.X * Em, baseline - p.B.Y * Em);
                parts.Add(p with { A = a, B = b, Radius = p.Radius * Em });
            }
            x += (g.Width + LetterGap) * Em;
        }

        var half = Stroke * Em / 2;
        var distance = new float[w * h];
        for (var py = 0; py < h; py++)
            for (var px = 0; px < w; px++)
                distance[py * w + px] = Nearest(parts, new Vector2(px + 0.5f, py + 0.5f)) - half;

        var c = new Canvas(w, h);
        var glow = colour.WithAlpha(0.5f);
        var rim = Palette.Ink.WithAlpha(0.78f);
        var top = GameArt.Lerp(colour, Color.White, 0.45f);
        var capTop = baseline - Cap * Em;
        for (var py = 0; py < h; py++)
            for (var px = 0; px < w; px++)
            {
                var d = distance[py * w + px];
                if (d < Rim + GlowReach)
                {
                    var t = Math.Clamp(1 - (d - Rim) / GlowReach, 0, 1);
                    c.Blend(px, py, glow, t * t);
                }
                c.Blend(px, py, rim, Math.Clamp(Rim + 0.5f - d, 0, 1));
                var fill = Math.Clamp(0.5f - d, 0, 1);
                if (fill <= 0) continue;
                // A little lighter towards the top of the letters, like light from above.
                var shade = Math.Clamp((baseline - (py + 0.5f)) / (baseline - capTop), 0, 1);
                c.Blend(px, py, GameArt.Lerp(colour, top, shade * shade), fill);
            }
        return c.ToImage();
    }

    private static float Nearest(List<StrokePart> parts, Vector2 p)
    {
        var best = float.MaxValue;
        foreach (var s in parts)
            best = MathF.Min(best, s.Radius > 0 ? ArcDistance(s, p) : SegmentDistance(s.A, s.B, p));
        return best;
    }

    private static float SegmentDistance(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        var len = Vector2.Dot(ab, ab);
        var t = len == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Distance to an arc; the canvas runs y down, so angles are measured with y flipped.</summary>
    private static float ArcDistance(StrokePart s, Vector2 p)
    {
        var v = new Vector2(p.X - s.A.X, s.A.Y - p.Y);
        var angle = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
        if (angle < s.From) angle += 360;
        if (angle > s.From + 360) angle -= 360;
        if (angle <= s.To) return MathF.Abs(v.Length() - s.Radius);
        var from = s.From * MathF.PI / 180f;
        var to = s.To * MathF.PI / 180f;
        var e0 = new Vector2(MathF.Cos(from), MathF.Sin(from)) * s.Radius;
        var e1 = new Vector2(MathF.Cos(to), MathF.Sin(to)) * s.Radius;
        return MathF.Min(Vector2.Distance(v, e0), Vector2.Distance(v, e1));
    }
}
