using System.Numerics;
using Raylib_cs;

namespace Tapway;

/// <summary>
/// Emits textured quads straight into raylib's batch. Corners come already placed on
/// the screen, so rotation, flips and the camera are all one matrix away.
/// </summary>
internal static class Quads
{
    /// <summary>Quads emitted since the count was last taken (the exit report sets a bare loop beside them).</summary>
    public static long Drawn;

    /// <summary>Picture pixels those quads covered, overdraw counted.</summary>
    public static double Filled;

    private static void Count(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        Drawn++;
        // Two triangles' areas: the quad's on the picture, whatever its turn or skew.
        Filled += 0.5 * (MathF.Abs(Cross(b - a, c - a)) + MathF.Abs(Cross(c - a, d - a)));
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    public static Raylib_cs.Color ToRaylib(Tapway.Engine.Color c, float opacity = 1f) => new(
        (byte)(Math.Clamp(c.R, 0, 1) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0, 1) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0, 1) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A * opacity, 0, 1) * 255f + 0.5f));

    /// <summary>
    /// The local rectangle [x0,x1] x [y0,y1] (y up) through <paramref name="toScreen"/>,
    /// with texture coordinates u0..u1 left to right and v0 at the top, v1 at the bottom.
    /// </summary>
    public static void Draw(uint texture, in Matrix3x2 toScreen, float x0, float y0, float x1, float y1,
        float u0, float v0, float u1, float v1, Raylib_cs.Color tint)
    {
        var tl = Vector2.Transform(new Vector2(x0, y1), toScreen);
        var bl = Vector2.Transform(new Vector2(x0, y0), toScreen);
        var br = Vector2.Transform(new Vector2(x1, y0), toScreen);
        var tr = Vector2.Transform(new Vector2(x1, y1), toScreen);
        Count(tl, bl, br, tr);

        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// One piece of a ribbon: the quad between two cross-sections (each a left and a right
    /// corner already on the screen), coloured per end, the texture's u running left to
    /// right and v given per end (a ribbon keeps to the middle row; a round cap runs out to the rim).
    /// </summary>
    public static void Ribbon(uint texture, Vector2 left0, Vector2 right0, Raylib_cs.Color c0,
        Vector2 left1, Vector2 right1, Raylib_cs.Color c1, float v0 = 0.5f, float v1 = 0.5f)
    {
        Count(left0, right0, right1, left1);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A);
        Rlgl.TexCoord2f(0, v0); Rlgl.Vertex2f(left0.X, left0.Y);
        Rlgl.TexCoord2f(1, v0); Rlgl.Vertex2f(right0.X, right0.Y);
        Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A);
        Rlgl.TexCoord2f(1, v1); Rlgl.Vertex2f(right1.X, right1.Y);
        Rlgl.TexCoord2f(0, v1); Rlgl.Vertex2f(left1.X, left1.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Glow: colours add light to the picture. The picture's opacity still only adds up,
    /// as with the plain blend.
    /// </summary>
    public static void UseAdditiveBlend()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA,
            Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Back to the picture's plain blend (the one the window host sets for the whole picture).</summary>
    public static void UsePlainBlend()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA,
            Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>False when the local rectangle lands wholly outside the 720 x 1280 picture.</summary>
    public static bool OnScreen(in Matrix3x2 toScreen, float x0, float y0, float x1, float y1)
    {
        var a = Vector2.Transform(new Vector2(x0, y0), toScreen);
        var b = Vector2.Transform(new Vector2(x1, y0), toScreen);
        var c = Vector2.Transform(new Vector2(x0, y1), toScreen);
        var d = Vector2.Transform(new Vector2(x1, y1), toScreen);
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return maxX >= 0 && minX <= Letterbox.VirtualWidth && maxY >= 0 && minY <= Letterbox.VirtualHeight;
    }
}
