using System.Numerics;
using Tapway.Engine;

namespace Tapway;

/// <summary>
/// Where the 720 x 1280 game picture sits in a window of any size: as large as fits,
/// centred, the rest black. The pointer is mapped back with the same scale and offset.
/// </summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset)
{
    public const float VirtualWidth = Camera2D.ViewWidth;
    public const float VirtualHeight = Camera2D.ViewHeight;

    public static Letterbox For(float windowWidth, float windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(1, Vector2.Zero);
        var scale = MathF.Min(windowWidth / VirtualWidth, windowHeight / VirtualHeight);
        var offset = new Vector2((windowWidth - VirtualWidth * scale) / 2, (windowHeight - VirtualHeight * scale) / 2);
        return new Letterbox(scale, offset);
    }

    public float Width => VirtualWidth * Scale;
    public float Height => VirtualHeight * Scale;

    public Vector2 WindowToVirtual(Vector2 window) => (window - Offset) / Scale;
    public Vector2 VirtualToWindow(Vector2 point) => point * Scale + Offset;
}
