using System.Numerics;
using Tapway.Engine;
using Tapway.Game.track;
using G = Tapway.Game.track.TrackGeometry;

namespace Tapway.Game.art;

/// <summary>
/// The track's sprites: a warm-white band with a soft glow, round joints of the same
/// band so corners meet without a seam, pads for start and end, and the tap dots as
/// white rings (orange when touched, gold for the star dots).
/// </summary>
public static class TrackArt
{
    private const float GlowAlpha = 0.42f;

    public static void AddAll(SpriteLibrary sprites)
    {
        sprites.Add(new Sprite(TrackSprites.Line, LineTile()) { Tiles = true });
        sprites.Add(new Sprite(TrackSprites.Conner, Joint()));
        sprites.Add(new Sprite(TrackSprites.Start, StartPad()));
        sprites.Add(new Sprite(TrackSprites.End, EndPad()));
        sprites.Add(new Sprite(TrackSprites.Jump, JumpGap()));
        sprites.Add(new Sprite(TrackSprites.Small, SmallStud()));
        sprites.Add(new Sprite(TrackSprites.DotWhite, DotRing(null)));
        sprites.Add(new Sprite(TrackSprites.DotOrange, DotRing(Palette.Orange)));
        sprites.Add(new Sprite(TrackSprites.DotStar, StarDot()));
    }

    /// <summary>Coverage of the band and its glow at a distance from the band's middle.</summary>
    private static float Band(float d, float half)
    {
        var core = Math.Clamp(half + 0.5f - d, 0, 1);
        var t = Math.Clamp(1 - (d - half) / G.GlowWidth, 0, 1);
        return core + (1 - core) * GlowAlpha * t * t;
    }

    /// <summary>One tile of the straight line, repeated along its length: the glow runs only across.</summary>
    public static Image LineTile()
    {
        var w = (int)G.LineSpriteWidth;
        var c = new Canvas(w, 32);
        c.Fill((x, _) => Palette.Track.WithAlpha(Band(MathF.Abs(x - w / 2f), G.TrackWidth / 2)));
        return c.ToImage();
    }

    /// <summary>The round joint at a corner: the band's own cross-section turned about the tap point.</summary>
    public static Image Joint()
    {
        var w = (int)G.LineSpriteWidth;
        var c = new Canvas(w, w);
        var m = w / 2f;
        c.Fill((x, y) => Palette.Track.WithAlpha(Band(Vector2.Distance(new(x, y), new(m, m)), G.TrackWidth / 2)));
        return c.ToImage();
    }

    public static Image StartPad()
    {
        var size = (int)(2 * (G.StartRadius + G.GlowWidth)) + 4;
        var c = new Canvas(size, size);
        var m = size / 2f;
        c.Fill((x, y) => Palette.Track.WithAlpha(Band(Vector2.Distance(new(x, y), new(m, m)), G.StartRadius)));
        c.Ring(m, m, G.StartRadius - 14, 5, Palette.Cyan.WithAlpha(0.85f));
        c.Circle(m, m, 9, Palette.Cyan);
        return c.ToImage();
    }

    public static Image EndPad()
    {
        var size = (int)(2 * (G.EndRadius + 20)) + 4;
        var c = new Canvas(size, size);
        var m = size / 2f;
        c.Glow(m, m, G.EndRadius, 20, Palette.Gold.WithAlpha(0.35f));
        c.Circle(m, m, G.EndRadius, Palette.Track);
        c.Ring(m, m, G.EndRadius - 16, 8, Palette.Gold);
        c.Circle(m, m, 20, Palette.Gold);
        return c.ToImage();
    }

    /// <summary>The jump: a faint chevron in the gap, pointing the way across.</summary>
    public static Image JumpGap()
    {
        var w = (int)G.TrackWidth;
        var h = (int)(G.JumpLanding - G.JumpTakeOff);
        var c = new Canvas(w, h);
        // Rows run from the top, which is the far side of the gap.
        Span<Vector2> chevron = stackalloc Vector2[]
        {
            new(w * 0.5f, h * 0.18f), new(w * 0.85f, h * 0.62f), new(w * 0.70f, h * 0.78f),
            new(w * 0.5f, h * 0.52f), new(w * 0.30f, h * 0.78f), new(w * 0.15f, h * 0.62f),
        };
        c.Polygon(chevron, Palette.Track.WithAlpha(0.6f));
        return c.ToImage();
    }

    /// <summary>The small piece: a diamond stud pressed into the band.</summary>
    public static Image SmallStud()
    {
        const int s = 32;
        var c = new Canvas(s, s);
        Span<Vector2> diamond = stackalloc Vector2[] { new(16, 4), new(28, 16), new(16, 28), new(4, 16) };
        c.Polygon(diamond, Palette.Ink.WithAlpha(0.28f));
        return c.ToImage();
    }

    /// <summary>A tap dot: a white ring with a dark rim so it reads on the white band; filled when given a colour.</summary>
    public static Image DotRing(Color? fill)
    {
        var size = (int)(2 * G.DotRadius) + 8;
        var c = new Canvas(size, size);
        var m = size / 2f;
        var r = G.DotRadius - 5;
        c.Ring(m, m, r, 13, Palette.Ink.WithAlpha(0.45f));
        if (fill is { } f)
        {
            c.Glow(m, m, r, 8, f.WithAlpha(0.5f));
            c.Circle(m, m, r, f);
        }
        c.Ring(m, m, r, 7, Color.White);
        return c.ToImage();
    }

    public static Image StarDot()
    {
        var size = (int)(2 * G.DotRadius) + 8;
        var c = new Canvas(size, size);
        var m = size / 2f;
        var r = G.DotRadius - 5;
        c.Glow(m, m, r, 8, Palette.Gold.WithAlpha(0.55f));
        c.Circle(m, m, r, Palette.Gold);
        c.Ring(m, m, r, 6, Color.White);
        Span<Vector2> star = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var rr = i % 2 == 0 ? r * 0.62f : r * 0.26f;
            star[i] = new Vector2(m + MathF.Cos(a) * rr, m + MathF.Sin(a) * rr);
        }
        c.Polygon(star, Color.White);
        return c.ToImage();
    }
}
