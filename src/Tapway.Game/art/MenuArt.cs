using System.Numerics;
using Tapway.Engine;

namespace Tapway.Game.art;

/// <summary>
/// The menu's sprites: song cards (open and locked), the star badges, pills and round
/// buttons, the panels and their veil, the settings toggles and the help picture.
/// One palette with the rest of the game: deep indigo glass on the night sky, warm white,
/// orange for what to press, gold for stars.
/// </summary>
public static class MenuArt
{
    // Names the menu's behaviours look up.
    public const string LevelOpen = "bg_level_id";
    public const string LevelLock = "bg_level_lock";
    public const string LevelStar = "bg_level_star_";
    public const string TextUpdate = "textUpdate";
    public const string SettingOn = "btnsetting1";
    public const string SettingOff = "btnsetting2";

    // Names only the scene uses.
    public const string Sky = "bg_menu";
    public const string Veil = "menu_veil";
    public const string TopShade = "menu_shade";
    public const string Panel = "menu_panel";
    public const string PillOrange = "pill_orange";
    public const string PillSoft = "pill_soft";
    public const string PillDark = "pill_dark";
    public const string Round = "btn_round";
    public const string IconGear = "icon_gear";
    public const string IconCharacter = "icon_character";
    public const string IconPlus = "icon_plus";
    public const string IconClose = "icon_close";
    public const string IconVideo = "icon_video";
    public const string IconStar = "icon_star";
    public const string CardFlash = "card_flash";
    public const string Path = "menu_path";
    public const string Joint = "menu_joint";
    public const string EndMark = "menu_end";
    public const string RateBadge = "rate_badge";
    public const string StarsRow = "stars_row";
    public const string HelpPicture = "help_picture";

    public const int CardWidth = 620;
    public const int CardHeight = 236;
    /// <summary>Where the badge sits on a card, from its left edge and its top (pixels).</summary>
    public const float BadgeX = 110, BadgeY = 104;
    /// <summary>The most stars a run can store.</summary>
    public const int MaxStars = 3;
    public const int BadgeSize = 140;

    private static readonly Color Glass = Color.Hex("#332D78");
    private static readonly Color GlassLow = Color.Hex("#251F5C");
    private static readonly Color Rim = Color.Hex("#FFFFFF38");
    private static readonly Color LockGlass = Color.Hex("#1F1B45");
    private static readonly Color LockGlassLow = Color.Hex("#17142F");
    private static readonly Color Rose = Color.Hex("#FF5E7E");

    public static void AddAll(SpriteLibrary sprites)
    {
        sprites.Add(new Sprite(Sky, GameArt.Sky(Palette.Skies[0], seed: 21)));
        sprites.Add(new Sprite(Veil, Solid(4, 4, Color.White)));
        sprites.Add(new Sprite(TopShade, Shade(8, 64)));
        sprites.Add(new Sprite(Panel, PanelImage(), border: new Vector4(56)));
        sprites.Add(new Sprite(PillOrange, Pill(Palette.Orange, Color.Hex("#FF6A3D"), null), border: new Vector4(44)));
        sprites.Add(new Sprite(PillSoft, Pill(Color.Hex("#FFFFFF24"), Color.Hex("#FFFFFF18"), Rim), border: new Vector4(44)));
        sprites.Add(new Sprite(PillDark, Pill(Color.Hex("#0B0A1AA8"), Color.Hex("#0B0A1AA8"), Rim), border: new Vector4(44)));
        sprites.Add(new Sprite(Round, RoundButton()));
        sprites.Add(new Sprite(IconGear, Gear(56)));
        sprites.Add(new Sprite(IconCharacter, CharacterIcon(56)));
        sprites.Add(new Sprite(IconPlus, Plus(44)));
        sprites.Add(new Sprite(IconClose, Close(40)));
        sprites.Add(new Sprite(IconVideo, VideoIcon(60, 42)));
        sprites.Add(new Sprite(IconStar, StarIcon(56, Palette.Gold)));
        sprites.Add(new Sprite(LevelOpen, Card(locked: false)));
        sprites.Add(new Sprite(LevelLock, Card(locked: true)));
        for (var stars = 0; stars <= MaxStars; stars++)
            sprites.Add(new Sprite(LevelStar + stars, Badge(stars)));
        sprites.Add(new Sprite(CardFlash, Flash()));
        sprites.Add(new Sprite(TextUpdate, EndOfList(514, 35)));
        sprites.Add(new Sprite(Path, PathTile()) { Tiles = true });
        sprites.Add(new Sprite(Joint, JointDot()));
        sprites.Add(new Sprite(EndMark, EndMarkImage(84)));
        sprites.Add(new Sprite(RateBadge, RateBadgeImage(112)));
        sprites.Add(new Sprite(StarsRow, Stars(5, 340, 72)));
        sprites.Add(new Sprite(SettingOn, Toggle(on: true)));
        sprites.Add(new Sprite(SettingOff, Toggle(on: false)));
        sprites.Add(new Sprite(HelpPicture, HelpImage(460, 230)));
    }

    public static Image Solid(int w, int h, Color colour)
    {
        var c = new Canvas(w, h);
        c.Fill((_, _) => colour);
        return c.ToImage();
    }

    /// <summary>Dark at the top fading to nothing: softens the edge where the list slides under the bar.</summary>
    private static Image Shade(int w, int h)
    {
        var c = new Canvas(w, h);
        c.Fill((_, y) => Palette.Ink.WithAlpha(0.55f * (1 - y / h) * (1 - y / h)));
        return c.ToImage();
    }

    /// <summary>A rounded rectangle with a fine light rim and a gentle top-to-bottom shade.</summary>
    private static void GlassRect(Canvas c, float left, float top, float w, float h, float radius, Color high, Color low, Color? rim)
    {
        if (rim is { } r)
        {
            c.RoundedRect(left, top, w, h, radius, r);
            left += 2; top += 2; w -= 4; h -= 4; radius -= 2;
        }
        for (var y = (int)top; y < (int)MathF.Ceiling(top + h); y++)
        {
            var colour = GameArt.Lerp(high, low, Math.Clamp((y + 0.5f - top) / h, 0, 1));
            for (var x = (int)left; x < (int)MathF.Ceiling(left + w); x++)
            {
                var d = Canvas.RoundedRectDistance(x + 0.5f, y + 0.5f, left, top, w, h, radius);
                var cover = Math.Clamp(0.5f - d, 0, 1);
                if (cover > 0) c.Blend(x, y, colour, cover);
            }
        }
    }

    private static Image PanelImage()
    {
        var c = new Canvas(160, 160);
        GlassRect(c, 0, 0, 160, 160, 48, Color.Hex("#2E2870F8"), Color.Hex("#1E1A4BF8"), Color.Hex("#FFFFFF40"));
        return c.ToImage();
    }

    private static Image Pill(Color high, Color low, Color? rim)
    {
        var c = new Canvas(120, 88);
        GlassRect(c, 0, 0, 120, 88, 44, high, low, rim);
        return c.ToImage();
    }

    private static Image RoundButton()
    {
        var c = new Canvas(100, 100);
        c.Circle(50, 50, 48, Rim);
        c.Circle(50, 50, 46, Color.Hex("#0B0A1AA0"));
        return c.ToImage();
    }

    private static Image Gear(int s)
    {
        var c = new Canvas(s, s);
        var m = s / 2f;
        Span<Vector2> tooth = stackalloc Vector2[4];
        for (var k = 0; k < 8; k++)
        {
            var a = k * MathF.PI / 4;
            var (sin, cos) = MathF.SinCos(a);
            var along = new Vector2(cos, sin);
            var across = new Vector2(-sin, cos);
            var centre = new Vector2(m, m);
            tooth[0] = centre + along * 14 - across * 5;
            tooth[1] = centre + along * 25 - across * 4;
            tooth[2] = centre + along * 25 + across * 4;
            tooth[3] = centre + along * 14 + across * 5;
            c.Polygon(tooth, Palette.Track);
        }
        c.Ring(m, m, 14, 9, Palette.Track);
        return c.ToImage();
    }

    /// <summary>The player's dot with a stroke of its cyan trail.</summary>
    private static Image CharacterIcon(int s)
    {
        var c = new Canvas(s, s);
        for (var i = 0; i < 14; i++)
            c.Circle(10 + i * 1.4f, s - 10 - i * 1.4f, 3 + i * 0.35f, Palette.Cyan.WithAlpha(0.25f + i * 0.04f));
        c.Glow(s * 0.6f, s * 0.4f, 13, 8, Palette.Cyan.WithAlpha(0.5f));
        c.Circle(s * 0.6f, s * 0.4f, 13, Palette.Track);
        return c.ToImage();
    }

    private static Image Plus(int s)
    {
        var c = new Canvas(s, s);
        var m = s / 2f;
        c.Circle(m, m, m - 1, Palette.Orange);
        c.RoundedRect(m - 11, m - 3, 22, 6, 3, Color.White);
        c.RoundedRect(m - 3, m - 11, 6, 22, 3, Color.White);
        return c.ToImage();
    }

    private static Image Close(int s)
    {
        var c = new Canvas(s, s);
        var m = s / 2f;
        c.Circle(m, m, m - 1, Color.Hex("#FFFFFF22"));
        Span<Vector2> bar = stackalloc Vector2[4];
        foreach (var sign in new[] { 1f, -1f })
        {
            var d = new Vector2(1, sign) * 0.7071f;
            var n = new Vector2(-d.Y, d.X);
            var o = new Vector2(m, m);
            bar[0] = o - d * 10 - n * 2.2f;
            bar[1] = o + d * 10 - n * 2.2f;
            bar[2] = o + d * 10 + n * 2.2f;
            bar[3] = o - d * 10 + n * 2.2f;
            c.Polygon(bar, Color.White);
        }
        return c.ToImage();
    }

    private static Image VideoIcon(int w, int h)
    {
        var c = new Canvas(w, h);
        c.RoundedRect(0, 0, w, h, 10, Palette.Orange);
        Span<Vector2> play = stackalloc Vector2[] { new(w * 0.40f, h * 0.26f), new(w * 0.68f, h * 0.5f), new(w * 0.40f, h * 0.74f) };
        c.Polygon(play, Color.White);
        return c.ToImage();
    }

    private static void Star(Canvas c, float cx, float cy, float r, Color colour)
    {
        Span<Vector2> star = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var rr = i % 2 == 0 ? r : r * 0.45f;
            star[i] = new Vector2(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
        }
        c.Polygon(star, colour);
    }

    private static Image StarIcon(int s, Color colour)
    {
        var c = new Canvas(s, s);
        Star(c, s / 2f, s / 2f + 2, s * 0.46f, colour);
        return c.ToImage();
    }

    /// <summary>A song card: glass on the sky, a socket for the badge; the locked one darker, with a padlock and a price slot.</summary>
    private static Image Card(bool locked)
    {
        var c = new Canvas(CardWidth, CardHeight);
        if (locked) GlassRect(c, 0, 0, CardWidth, CardHeight, 44, LockGlass.WithAlpha(0.94f), LockGlassLow.WithAlpha(0.94f), Color.Hex("#FFFFFF22"));
        else GlassRect(c, 0, 0, CardWidth, CardHeight, 44, Glass.WithAlpha(0.94f), GlassLow.WithAlpha(0.94f), Rim);

        if (!locked)
        {
            c.Circle(BadgeX, BadgeY + 8, 70, Color.Hex("#0B0A1A40"));
            return c.ToImage();
        }

        // The padlock where the badge would be, and the slot for the price below it.
        var lx = BadgeX;
        var ly = BadgeY - 14;
        c.Circle(lx, ly + 6, 58, Color.Hex("#0B0A1A55"));
        var shackle = Color.Hex("#A79FD6");
        c.Ring(lx, ly - 6, 19, 9, shackle);
        c.RoundedRect(lx - 32, ly - 4, 64, 48, 10, shackle);
        c.RoundedRect(lx - 28, ly, 56, 40, 8, Color.Hex("#8C84C2"));
        c.Circle(lx, ly + 16, 6, LockGlassLow);
        c.RoundedRect(lx - 3, ly + 16, 6, 14, 3, LockGlassLow);
        c.RoundedRect(lx - 70, 168, 140, 50, 25, Color.Hex("#0B0A1A80"));
        return c.ToImage();
    }

    private static Image Flash()
    {
        var c = new Canvas(CardWidth, CardHeight);
        c.RoundedRect(0, 0, CardWidth, CardHeight, 44, Color.White);
        return c.ToImage();
    }

    /// <summary>The star badge of an open song: a warm disc, a white rim, and three star places along its foot.</summary>
    private static Image Badge(int stars)
    {
        var s = BadgeSize;
        var c = new Canvas(s, s);
        var m = s / 2f;
        var r = 48f;
        c.Glow(m, m, r, 10, Palette.Orange.WithAlpha(stars == MaxStars ? 0.55f : 0.3f));
        c.Shape((x, y) => Vector2.Distance(new(x, y), new(m, m)) - r, Palette.Orange, m - r, m - r, m + r, m + r);
        for (var y = (int)(m - r); y < (int)(m + r); y++)
            for (var x = (int)(m - r); x < (int)(m + r); x++)
            {
                var d = Vector2.Distance(new(x + 0.5f, y + 0.5f), new(m, m)) - r;
                var cover = Math.Clamp(0.5f - d, 0, 1);
                if (cover > 0) c.Blend(x, y, Rose, cover * Math.Clamp((y - (m - r)) / (2 * r), 0, 1) * 0.8f);
            }
        c.Ring(m, m, r, 4, Color.White.WithAlpha(0.9f));
        // Earned stars fill from the left; the places still to earn stay dim.
        for (var i = 0; i < MaxStars; i++)
        {
            var a = (132 - i * 42) * MathF.PI / 180f;
            var sx = m + MathF.Cos(a) * (r + 5);
            var sy = m + MathF.Sin(a) * (r + 5);
            Star(c, sx, sy, 16, Palette.Ink);
            Star(c, sx, sy, 13, i < stars ? Palette.Gold : Color.Hex("#6A63A0"));
        }
        return c.ToImage();
    }

    /// <summary>The end of the road: the track's dashes thinning out both ways from three dots.</summary>
    private static Image EndOfList(int w, int h)
    {
        var c = new Canvas(w, h);
        var m = h / 2f;
        for (var x = 10f; x < w / 2f - 50; x += 22)
        {
            var k = x / (w / 2f - 50);
            var colour = Palette.Track.WithAlpha(0.15f + 0.55f * k);
            c.RoundedRect(x, m - 2.5f, 12, 5, 2.5f, colour);
            c.RoundedRect(w - x - 12, m - 2.5f, 12, 5, 2.5f, colour);
        }
        for (var i = -1; i <= 1; i++)
            c.Circle(w / 2f + i * 22, m, i == 0 ? 8 : 5.5f, i == 0 ? Palette.Gold : Palette.Track.WithAlpha(0.85f));
        return c.ToImage();
    }

    /// <summary>One dash of the little road that joins one card to the next (tiled downwards).</summary>
    private static Image PathTile()
    {
        var c = new Canvas(14, 22);
        c.RoundedRect(3, 3, 8, 12, 4, Palette.Track.WithAlpha(0.7f));
        return c.ToImage();
    }

    private static Image JointDot()
    {
        var c = new Canvas(30, 30);
        c.Glow(15, 15, 8, 6, Palette.Orange.WithAlpha(0.5f));
        c.Circle(15, 15, 8, Palette.Orange);
        c.Ring(15, 15, 9, 3.5f, Color.White);
        return c.ToImage();
    }

    /// <summary>The closing item's mark: the finish pad of a track, gold in a white ring.</summary>
    private static Image EndMarkImage(int s)
    {
        var c = new Canvas(s, s);
        var m = s / 2f;
        c.Glow(m, m, 24, 16, Palette.Gold.WithAlpha(0.35f));
        c.Circle(m, m, 24, Palette.Track);
        c.Ring(m, m, 16, 6, Palette.Gold);
        c.Circle(m, m, 8, Palette.Gold);
        return c.ToImage();
    }

    private static Image RateBadgeImage(int s)
    {
        var c = new Canvas(s, s);
        var m = s / 2f;
        var r = s * 0.38f;
        c.Glow(m, m, r, s * 0.1f, Palette.Gold.WithAlpha(0.45f));
        c.Circle(m, m, r, Color.Hex("#FFB13D"));
        c.Circle(m, m - 3, r - 5, Palette.Gold);
        c.Ring(m, m, r, 4, Color.White);
        Star(c, m, m + 3, r * 0.62f, Color.White);
        return c.ToImage();
    }

    private static Image Stars(int count, int w, int h)
    {
        var c = new Canvas(w, h);
        var step = w / (float)count;
        for (var i = 0; i < count; i++)
        {
            c.Glow(step * (i + 0.5f), h / 2f, h * 0.3f, h * 0.15f, Palette.Gold.WithAlpha(0.3f));
            Star(c, step * (i + 0.5f), h / 2f + 3, h * 0.44f, Palette.Gold);
        }
        return c.ToImage();
    }

    /// <summary>A switch: orange with the knob to the right when on, grey with the knob to the left when off.</summary>
    private static Image Toggle(bool on)
    {
        const int w = 124, h = 66;
        var c = new Canvas(w, h);
        c.RoundedRect(0, 0, w, h, h / 2f, on ? Palette.Orange : Color.Hex("#FFFFFF30"));
        var kx = on ? w - h / 2f : h / 2f;
        c.Circle(kx, h / 2f + 2, h / 2f - 6, Color.Hex("#0B0A1A50"));
        c.Circle(kx, h / 2f, h / 2f - 7, on ? Color.White : Color.Hex("#C9C3E6"));
        return c.ToImage();
    }

    /// <summary>How to play, drawn: the dot running along the track towards a corner, a tap ring lit at the turn.</summary>
    private static Image HelpImage(int w, int h)
    {
        var c = new Canvas(w, h);
        c.RoundedRect(0, 0, w, h, 28, Palette.Ink.WithAlpha(0.85f));
        var band = Palette.Track;
        var corner = new Vector2(250, 160);
        var end = new Vector2(370, 40);
        // The straight before the corner, the corner itself and the diagonal after it.
        c.Glow(corner.X, corner.Y, 9, 10, band.WithAlpha(0.3f));
        c.RoundedRect(30, corner.Y - 9, corner.X - 30, 18, 9, band);
        Span<Vector2> diagonal = stackalloc Vector2[4];
        var dir = Vector2.Normalize(end - corner);
        var n = new Vector2(-dir.Y, dir.X) * 9;
        diagonal[0] = corner - n; diagonal[1] = end - n; diagonal[2] = end + n; diagonal[3] = corner + n;
        c.Polygon(diagonal, band);
        c.Circle(corner.X, corner.Y, 9, band);
        c.Circle(end.X, end.Y, 9, band);
        // The tap ring at the corner, lit orange.
        c.Glow(corner.X, corner.Y, 20, 10, Palette.Orange.WithAlpha(0.55f));
        c.Circle(corner.X, corner.Y, 20, Palette.Orange);
        c.Ring(corner.X, corner.Y, 20, 6, Color.White);
        // A tap ring still to come, white, along the diagonal.
        var next = corner + dir * 85;
        c.Ring(next.X, next.Y, 17, 6, Palette.Ink.WithAlpha(0.5f));
        c.Ring(next.X, next.Y, 17, 5, Color.White);
        // The player's dot with its trail, just before the corner.
        var dot = new Vector2(190, corner.Y);
        for (var i = 0; i < 20; i++)
            c.Circle(dot.X - 130 + i * 6.5f, dot.Y, 3 + i * 0.35f, Palette.Cyan.WithAlpha(0.12f + i * 0.03f));
        c.Glow(dot.X, dot.Y, 14, 9, Palette.Cyan.WithAlpha(0.55f));
        c.Circle(dot.X, dot.Y, 14, Color.White);
        // The tap itself: ripples where a finger meets the screen.
        var tap = new Vector2(395, 180);
        c.Ring(tap.X, tap.Y, 30, 3, Palette.Track.WithAlpha(0.35f));
        c.Ring(tap.X, tap.Y, 19, 3, Palette.Track.WithAlpha(0.6f));
        c.Circle(tap.X, tap.Y, 9, Palette.Track);
        return c.ToImage();
    }
}
