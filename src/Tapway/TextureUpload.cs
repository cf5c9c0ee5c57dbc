using System.Runtime.InteropServices;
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
internal static unsafe class TextureUpload
{
    public static Texture2D Load(in Raylib_cs.Image image)
    {
        var texture = Raylib.LoadTextureFromImage(image);
        if (texture.Id != 0) Settle(texture);
        return texture;
    }

    /// <summary>
    /// Whether a one-channel texture can be read as white with that channel as its opacity: the
    /// card's library gives its texture settings directly (raylib has no call for this one).
    /// </summary>
    public static bool CanReadAsOpacity => TexParameteri != null;

    /// <summary>A one-channel picture (<see cref="PixelFormat.UncompressedGrayscale"/>) read as white with that channel as its opacity.</summary>
    public static Texture2D LoadOpacity(in Raylib_cs.Image image)
    {
        var texture = Raylib.LoadTextureFromImage(image);
        if (texture.Id == 0) return texture;
        Rlgl.EnableTexture(texture.Id);
        TexParameteri(Gl.Texture2D, Gl.SwizzleR, Gl.One);
        TexParameteri(Gl.Texture2D, Gl.SwizzleG, Gl.One);
        TexParameteri(Gl.Texture2D, Gl.SwizzleB, Gl.One);
        TexParameteri(Gl.Texture2D, Gl.SwizzleA, Gl.Red);
        Rlgl.DisableTexture();
        Settle(texture);
        return texture;
    }

    private static class Gl
    {
        public const int Texture2D = 0x0DE1;
        public const int SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
        public const int One = 1;
        public const int Red = 0x1903;
    }

    private static readonly delegate* unmanaged<int, int, int, void> TexParameteri = FindTexParameteri();

    /// <summary>glTexParameteri from the system's OpenGL library, the one raylib's context runs on; null where there is none.</summary>
    private static delegate* unmanaged<int, int, int, void> FindTexParameteri()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libOpenGL.so.0"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glTexParameteri", out var f))
                return (delegate* unmanaged<int, int, int, void>)f;
        return null;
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
