using Raylib_cs;

namespace Tapway;

/// <summary>
/// Puts a picture with its smaller copies on the card. The software renderer keeps a texture
/// whose levels came one by one in a makeshift form of about 1.8 times its size until the
/// texture is first drawn, when it lays it out whole and lets the makeshift go: a texture
/// that waits for a scene to draw it (most of the menu's and the ads' sprites in a run) held
/// that all along, and every sprite put up during the loading bar held it at once. Drawing each
/// one once, unseen, as it goes up leaves only one such texture at a time.
/// </summary>
internal static class TextureUpload
{
    public static Texture2D Load(in Raylib_cs.Image image)
    {
        var texture = Raylib.LoadTextureFromImage(image);
        if (texture.Id != 0) Settle(texture);
        return texture;
    }

    /// <summary>
    /// One pixel of it drawn fully transparent (no blend the game uses changes a pixel for it),
    /// flushed at once, so the driver sees the texture in use now. What raylib had batched goes
    /// first, in its order.
    /// </summary>
    private static void Settle(Texture2D texture)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(0, 0, 0, 0);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, 1);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(1, 1);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(1, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }
}
