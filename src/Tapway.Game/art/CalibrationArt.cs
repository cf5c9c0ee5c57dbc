using Tapway.Engine;
using Tapway.Game.play;

namespace Tapway.Game.art;

/// <summary>
/// The calibration screen's sprites: a round piece of track in warm white with its glow, the
/// dot that rides it, and the tick that marks where a tap landed. The beat rings are the
/// track's own tap dots, so the screen looks like a little run.
/// </summary>
public static class CalibrationArt
{
    public const string Loop = "calibrate_loop";
    public const string Dot = "calibrate_dot";
    public const string Tick = "calibrate_tick";
    /// <summary>The loop's radius on screen, through the middle of its band.</summary>
    public const float LoopRadius = 150f;
    private const float Band = 16f;
    private const float GlowWidth = 14f;

    public static void AddMissing(SpriteLibrary sprites)
    {
        Add(sprites, Loop, LoopImage);
        Add(sprites, Dot, () => PlayArt.Core(64));
        Add(sprites, Tick, TickImage);
    }

    private static void Add(SpriteLibrary sprites, string name, Func<Image> draw)
    {
        if (!sprites.Contains(name)) sprites.Add(new Sprite(name, draw()));
    }

    private static Image LoopImage()
    {
        var size = (int)(2 * (LoopRadius + Band + GlowWidth)) + 4;
        var c = new Canvas(size, size);
        var m = size / 2f;
        c.Ring(m, m, LoopRadius, Band + GlowWidth * 1.4f, Palette.Track.WithAlpha(0.10f));
        c.Ring(m, m, LoopRadius, Band + GlowWidth * 0.6f, Palette.Track.WithAlpha(0.16f));
        c.Ring(m, m, LoopRadius, Band, Palette.Track);
        return c.ToImage();
    }

    /// <summary>A short rounded bar, white: the colour of the tap's timing is given when it is shown.</summary>
    private static Image TickImage()
    {
        var c = new Canvas(14, 34);
        c.RoundedRect(0, 0, 14, 34, 7, Palette.Ink.WithAlpha(0.5f));
        c.RoundedRect(2, 2, 10, 30, 5, Color.White);
        return c.ToImage();
    }
}
