using System.Numerics;
using Tapway.Engine;

namespace Tapway.Game.art;

/// <summary>
/// Paints the game's flat, soft-edged sprites into an image: shapes are signed
/// distance fields with a one-pixel smooth edge, so everything is anti-aliased.
/// It paints straight into the image's own bytes (4 a pixel): a launch that paints every
/// sprite needs no room beyond the sprites themselves.
/// </summary>
public sealed class Canvas
{
    private const float ToUnit = 1f / 255f;

    private readonly Image _image;
    private readonly byte[] _rgba;

    public int Width { get; }
    public int Height { get; }

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _image = new Image(width, height);
        _rgba = _image.Pixels;
    }

    /// <summary>Blends a colour over the pixel with the given coverage (straight alpha).</summary>
    public void Blend(int x, int y, Color c, float coverage)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var a = Math.Clamp(c.A * coverage, 0, 1);
        if (a <= 0) return;
        var i = (y * Width + x) * 4;
        var da = _rgba[i + 3] * ToUnit;
        if (da <= 0)
        {
            // Over nothing the colour is the colour: no sum to round twice.
            _rgba[i] = ToByte(c.R);
            _rgba[i + 1] = ToByte(c.G);
            _rgba[i + 2] = ToByte(c.B);
            _rgba[i + 3] = ToByte(a);
            return;
        }
        var under = da * (1 - a);
        var outA = a + under;
        var scale = 1 / outA;
        _rgba[i] = ToByte((c.R * a + _rgba[i] * ToUnit * under) * scale);
        _rgba[i + 1] = ToByte((c.G * a + _rgba[i + 1] * ToUnit * under) * scale);
        _rgba[i + 2] = ToByte((c.B * a + _rgba[i + 2] * ToUnit * under) * scale);
        _rgba[i + 3] = ToByte(outA);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Fills every pixel by a function of its centre (gradients, patterns).</summary>
    public void Fill(Func<float, float, Color> colour)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                Blend(x, y, colour(x + 0.5f, y + 0.5f), 1);
    }

    /// <summary>Paints a shape given by its signed distance (negative inside), anti-aliased.</summary>
    public void Shape(Func<float, float, float> distance, Color c, float x0 = 0, float y0 = 0, float x1 = float.MaxValue, float y1 = float.MaxValue)
    {
        var xa = Math.Max(0, (int)MathF.Floor(x0) - 2);
        var ya = Math.Max(0, (int)MathF.Floor(y0) - 2);
        var xb = Math.Min(Width, x1 >= float.MaxValue ? Width : (int)MathF.Ceiling(x1) + 2);
        var yb = Math.Min(Height, y1 >= float.MaxValue ? Height : (int)MathF.Ceiling(y1) + 2);
        for (var y = ya; y < yb; y++)
            for (var x = xa; x < xb; x++)
            {
                var d = distance(x + 0.5f, y + 0.5f);
                var cover = Math.Clamp(0.5f - d, 0, 1);
                if (cover > 0) Blend(x, y, c, cover);
            }
    }

    public void Circle(float cx, float cy, float r, Color c) =>
        Shape((x, y) => Vector2.Distance(new(x, y), new(cx, cy)) - r, c, cx - r, cy - r, cx + r, cy + r);

    public void Ring(float cx, float cy, float r, float thickness, Color c) =>
        Shape((x, y) => MathF.Abs(Vector2.Distance(new(x, y), new(cx, cy)) - r) - thickness / 2, c,
            cx - r - thickness, cy - r - thickness, cx + r + thickness, cy + r + thickness);

    /// <summary>A soft glow: opacity falling off smoothly from the edge of a circle.</summary>
    public void Glow(float cx, float cy, float r, float spread, Color c)
    {
        var reach = r + spread;
        for (var y = (int)(cy - reach); y <= (int)(cy + reach); y++)
            for (var x = (int)(cx - reach); x <= (int)(cx + reach); x++)
            {
                var d = Vector2.Distance(new(x + 0.5f, y + 0.5f), new(cx, cy));
                if (d > reach) continue;
                var t = d <= r ? 1 : 1 - (d - r) / spread;
                Blend(x, y, c, t * t);
            }
    }

    public static float RoundedRectDistance(float x, float y, float left, float top, float w, float h, float radius)
    {
        var cx = left + w / 2;
        var cy = top + h / 2;
        var qx = MathF.Abs(x - cx) - (w / 2 - radius);
        var qy = MathF.Abs(y - cy) - (h / 2 - radius);
        var outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    public void RoundedRect(float left, float top, float w, float h, float radius, Color c) =>
        Shape((x, y) => RoundedRectDistance(x, y, left, top, w, h, radius), c, left, top, left + w, top + h);

    /// <summary>A polygon given clockwise or counter-clockwise (convex or not), by crossing count with soft edges.</summary>
    public void Polygon(ReadOnlySpan<Vector2> points, Color c)
    {
        var pts = points.ToArray();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in pts)
        {
            minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y);
        }
        Shape((x, y) => PolygonDistance(pts, new Vector2(x, y)), c, minX, minY, maxX, maxY);
    }

    private static float PolygonDistance(Vector2[] pts, Vector2 p)
    {
        var best = float.MaxValue;
        var inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[j];
            var b = pts[i];
            var ab = b - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / Vector2.Dot(ab, ab), 0, 1);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X)) inside = !inside;
        }
        return inside ? -best : best;
    }

    /// <summary>The image painted into (the same one each call).</summary>
    public Image ToImage() => _image;
}
