using System.Numerics;
using Raylib_cs;
using Tapway.Engine;

namespace Tapway;

/// <summary>
/// Shows the world's notices one after another as a pill at the bottom of the picture:
/// each fades in, stays a few seconds and fades out, timed in game frames.
/// </summary>
public sealed class NoticeToast
{
    public const int ShowFrames = 300;
    public const int FadeFrames = 15;
    public const float TextSize = 24f;
    public const float MaxTextWidth = 600f;
    private const float PadX = 28f;
    private const float PadY = 18f;
    private const float BottomGap = 40f;

    private int _next;
    private string? _text;
    private Vector2 _textSize;
    private long _shownAt;

    /// <summary>The notice on screen now, if any (wrapped into lines).</summary>
    public string? Current => _text;

    /// <summary>How opaque the toast is at a frame: fading in, fully shown, fading out, gone.</summary>
    public static float Opacity(long age)
    {
        if (age < 0 || age >= ShowFrames) return 0;
        var fadeIn = (age + 1) / (float)FadeFrames;
        var fadeOut = (ShowFrames - age) / (float)FadeFrames;
        return Math.Clamp(MathF.Min(fadeIn, fadeOut), 0, 1);
    }

    /// <summary>Moves on to the next notice when the current one has had its time.</summary>
    public void Advance(World world, GameFonts.Face face)
    {
        var frame = world.Clock.Frame;
        if (_text != null && frame - _shownAt >= ShowFrames) _text = null;
        if (_text != null || _next >= world.Notices.Count) return;
        _text = GameFonts.Wrap(face, world.Notices[_next++], TextSize, MaxTextWidth);
        _textSize = GameFonts.Measure(face, _text, TextSize);
        _shownAt = frame;
    }

    public void Draw(World world, GameFonts.Face face)
    {
        Advance(world, face);
        if (_text == null) return;
        var opacity = Opacity(world.Clock.Frame - _shownAt);
        if (opacity <= 0) return;

        var width = _textSize.X + 2 * PadX;
        var height = _textSize.Y + 2 * PadY;
        var rise = (1 - opacity) * 16f; // slides up a little as it fades in
        var centre = new Vector2(Letterbox.VirtualWidth / 2, Letterbox.VirtualHeight - BottomGap - height / 2 + rise);
        var box = new Rectangle(centre.X - width / 2, centre.Y - height / 2, width, height);
        // Roundness is relative to the shorter side: 1 makes the ends full half-circles.
        var roundness = MathF.Min(1f, 2 * 26f / MathF.Min(width, height));
        // Opaque enough that a card's text under it does not show through; a faint rim parts it from the dark cards.
        Raylib.DrawRectangleRounded(box, roundness, 16, new Raylib_cs.Color(11, 10, 26, (int)(250 * opacity)));
        Raylib.DrawRectangleRoundedLinesEx(box, roundness, 16, 2f, new Raylib_cs.Color(255, 255, 255, (int)(46 * opacity)));

        var toScreen = Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(centre);
        GameFonts.Draw(face, _text, TextSize, TextAlign.Center, toScreen, new Raylib_cs.Color(244, 241, 234, (int)(255 * opacity)));
    }
}
