using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tapway.Engine;

namespace Tapway;

/// <summary>
/// The game's TTF in its two weights, rasterised once at the largest size drawn and
/// mipmapped, so a 30-pixel label is as clean as the 112-pixel title. Text is laid out
/// here glyph by glyph, which needs no per-frame strings and turns with its object.
/// </summary>
public sealed unsafe class GameFonts : IDisposable
{
    /// <summary>The size the glyphs are rasterised at; the title is the largest text (112).</summary>
    public const int AtlasSize = 128;
    /// <summary>Distance between baselines, in font sizes.</summary>
    public const float LineSpacing = 1.2f;

    public const string RegularFile = "fonts/DejaVuSans.ttf";
    public const string BoldFile = "fonts/DejaVuSans-Bold.ttf";

    private readonly Face _regular;
    private readonly Face _bold;

    public GameFonts(Resources resources, ILog log, Prepared? prepared = null)
    {
        _regular = Face.Load(resources.FullPath(RegularFile), log, prepared?.Regular);
        _bold = Face.Load(resources.FullPath(BoldFile), log, prepared?.Bold);
    }

    /// <summary>
    /// Rasterising the glyphs and packing the atlases is the slow part of loading the fonts
    /// and needs no window: it runs on a pool thread while the game and the window start,
    /// and only the atlases' upload is left for the window's thread.
    /// </summary>
    public sealed class Prepared
    {
        public required Task<Atlas?> Regular;
        public required Task<Atlas?> Bold;

        public static Prepared Start(Resources resources) => new()
        {
            Regular = Task.Run(() => Atlas.Make(resources.FullPath(RegularFile))),
            Bold = Task.Run(() => Atlas.Make(resources.FullPath(BoldFile))),
        };
    }

    /// <summary>One weight's glyphs and packed atlas with its mip levels, not yet on the graphics card.</summary>
    public sealed class Atlas
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
        public int Width, Height;
        /// <summary>
        /// Every level (<see cref="MipChain"/>), outside the managed heap so they are given back the
        /// moment they are uploaded; null from then on. One byte a texel, the opacity, when
        /// <see cref="OpacityOnly"/>; else grey and opacity, as raylib packs them.
        /// </summary>
        public byte* Levels;

        /// <summary>
        /// raylib's atlas is white throughout, its grey byte always full: only the opacity is kept,
        /// half the memory on the card, and the texture reads it back as white with that opacity.
        /// </summary>
        public bool OpacityOnly;

        public static Atlas? Make(string? path)
        {
            if (path == null || !File.Exists(path)) return null;
            byte[] data;
            try { data = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            var codepoints = Face.Codepoints();
            GlyphInfo* glyphs;
            fixed (byte* bytes = data)
            fixed (int* cps = codepoints)
                glyphs = Raylib.LoadFontData(bytes, data.Length, AtlasSize, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, AtlasSize, GlyphPadding, 0);
            if (image.Data == null)
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
                return null;
            }
            // Each glyph's own picture is in the atlas now; text is drawn from the atlas alone.
            for (var i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            CropToGlyphs(ref image, recs, codepoints.Length);
            var packed = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * AtlasChannels);
            var opacityOnly = AllWhite(packed);
            var channels = opacityOnly ? 1 : AtlasChannels;
            var size = MipChain.Bytes(image.Width, image.Height, channels);
            var levels = (byte*)NativeMemory.Alloc((nuint)size);
            var chain = new Span<byte>(levels, size);
            if (opacityOnly)
                for (var i = 0; i < image.Width * image.Height; i++) chain[i] = packed[2 * i + 1];
            else packed.CopyTo(chain);
            Raylib.UnloadImage(image);
            // Each level is the plain mean of the one above, channel by channel: the opacity's levels
            // are the same alone as beside a grey that is full everywhere.
            MipChain.Build(chain, image.Width, image.Height, channels);
            return new Atlas
            {
                Glyphs = glyphs,
                Recs = recs,
                Count = codepoints.Length,
                Width = image.Width,
                Height = image.Height,
                Levels = levels,
                OpacityOnly = opacityOnly,
            };
        }

        private static bool AllWhite(ReadOnlySpan<byte> greyAndOpacity)
        {
            for (var i = 0; i < greyAndOpacity.Length; i += 2)
                if (greyAndOpacity[i] != 255) return false;
            return true;
        }

        /// <summary>The levels as raylib packs them (grey and opacity), for a card that cannot read opacity alone.</summary>
        internal byte* ToGreyAndOpacity()
        {
            var texels = MipChain.Bytes(Width, Height, 1);
            var both = (byte*)NativeMemory.Alloc((nuint)(2 * texels));
            for (var i = 0; i < texels; i++)
            {
                both[2 * i] = 255;
                both[2 * i + 1] = Levels[i];
            }
            return both;
        }
    }

    /// <summary>
    /// raylib packs the glyphs into a square atlas and leaves about half of it empty: the rows
    /// below the last glyph go, in whole blocks of <see cref="CropBlock"/> rows, so the mip levels
    /// labels are drawn from keep exactly the texels they had, at half the memory and upload.
    /// </summary>
    private static void CropToGlyphs(ref Raylib_cs.Image image, Rectangle* recs, int count)
    {
        float bottom = 0;
        for (var i = 0; i < count; i++) bottom = MathF.Max(bottom, recs[i].Y + recs[i].Height + GlyphPadding);
        var height = ((int)MathF.Ceiling(bottom) + CropBlock - 1) / CropBlock * CropBlock;
        if (height < image.Height) Raylib.ImageCrop(ref image, new Rectangle(0, 0, image.Width, height));
    }

    /// <summary>Rows kept at a time: a texel of mip level 7, far smaller than any label, covers 128.</summary>
    private const int CropBlock = 128;

    /// <summary>raylib packs its atlas as grey and opacity.</summary>
    private const int AtlasChannels = 2;

    /// <summary>Room around each glyph in the atlas, as raylib leaves it, so filtering never picks up a neighbour.</summary>
    private const int GlyphPadding = 4;

    public Face Pick(bool bold) => bold ? _bold : _regular;

    public void Dispose()
    {
        _regular.Dispose();
        _bold.Dispose();
    }

    /// <summary>
    /// Draws lines of text whose block is centred vertically on the local origin and
    /// aligned to it horizontally; local units are y up, <paramref name="size"/> units a line.
    /// </summary>
    public static void Draw(Face face, string text, float size, TextAlign align, in Matrix3x2 toScreen, Raylib_cs.Color tint)
    {
        var lines = 1;
        foreach (var ch in text) if (ch == '\n') lines++;
        var scale = size / face.Font.BaseSize;
        var advance = size * LineSpacing;
        var lineTop = (size + (lines - 1) * advance) / 2;

        var start = 0;
        while (start <= text.Length)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            var line = text.AsSpan(start, end - start);
            var width = face.Measure(line, size);
            var x = align switch { TextAlign.Left => 0f, TextAlign.Right => -width, _ => -width / 2 };
            face.DrawLine(line, x, lineTop, scale, toScreen, tint);
            lineTop -= advance;
            start = end + 1;
        }
    }

    /// <summary>The size of a block of lines at a font size, in the same units.</summary>
    public static Vector2 Measure(Face face, string text, float size)
    {
        float widest = 0;
        var lines = 0;
        for (var start = 0; start <= text.Length; lines++)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            widest = MathF.Max(widest, face.Measure(text.AsSpan(start, end - start), size));
            start = end + 1;
        }
        return new Vector2(widest, size + (lines - 1) * size * LineSpacing);
    }

    /// <summary>
    /// Breaks text into lines no wider than <paramref name="maxWidth"/> at spaces, and a
    /// word that is wider on its own (a file name) between characters. Once per message, not per frame.
    /// </summary>
    public static string Wrap(Face face, string text, float size, float maxWidth)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (face.Measure(candidate, size) <= maxWidth)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) lines.Add(line);
                line = word;
                while (line.Length > 1 && face.Measure(line, size) > maxWidth)
                {
                    var fits = 1;
                    while (fits < line.Length - 1 && face.Measure(line.AsSpan(0, fits + 1), size) <= maxWidth) fits++;
                    lines.Add(line[..fits]);
                    line = line[fits..];
                }
            }
            lines.Add(line);
        }
        return string.Join('\n', lines);
    }

    /// <summary>One weight of the font, with a direct table from character to glyph.</summary>
    public sealed class Face : IDisposable
    {
        // raylib finds a glyph by walking the whole glyph list; a table keeps that off the frame.
        private const int TableSize = 0x2800;
        private readonly int[] _glyphOf = new int[TableSize];
        private readonly int _fallback;
        private readonly bool _owned;

        public Font Font;

        private Face(Font font, bool owned)
        {
            Font = font;
            _owned = owned;
            Array.Fill(_glyphOf, -1);
            for (var i = 0; i < font.GlyphCount; i++)
            {
                var cp = font.Glyphs[i].Value;
                if ((uint)cp < TableSize && _glyphOf[cp] < 0) _glyphOf[cp] = i;
            }
            _fallback = _glyphOf['?'] >= 0 ? _glyphOf['?'] : 0;
        }

        private static Texture2D Upload(Atlas atlas)
        {
            var image = new Raylib_cs.Image
            {
                Data = atlas.Levels,
                Width = atlas.Width,
                Height = atlas.Height,
                Mipmaps = MipChain.Levels(atlas.Width, atlas.Height),
                Format = PixelFormat.UncompressedGrayAlpha,
            };
            if (!atlas.OpacityOnly) return TextureUpload.Load(image);
            if (TextureUpload.CanReadAsOpacity) return TextureUpload.LoadOpacity(image with { Format = PixelFormat.UncompressedGrayscale });
            var both = atlas.ToGreyAndOpacity();
            try { return TextureUpload.Load(image with { Data = both }); }
            finally { NativeMemory.Free(both); }
        }

        public static Face Load(string? path, ILog log, Task<Atlas?>? prepared = null)
        {
            if (prepared?.Result is { } atlas && atlas.Levels != null)
            {
                var made = new Font
                {
                    BaseSize = AtlasSize,
                    GlyphCount = atlas.Count,
                    GlyphPadding = GlyphPadding,
                    Glyphs = atlas.Glyphs,
                    Recs = atlas.Recs,
                };
                made.Texture = Upload(atlas);
                NativeMemory.Free(atlas.Levels);
                atlas.Levels = null;
                Raylib.SetTextureFilter(made.Texture, TextureFilter.Trilinear);
                return new Face(made, owned: true);
            }
            if (path != null && File.Exists(path))
            {
                var codepoints = Codepoints();
                var font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
                if (Raylib.IsFontValid(font))
                {
                    Raylib.GenTextureMipmaps(ref font.Texture);
                    Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                    return new Face(font, owned: true);
                }
                log.Error($"font {path} could not be loaded; text uses raylib's built-in font");
            }
            else
            {
                log.Error($"font {path ?? "(outside the assets folder)"} is missing; text uses raylib's built-in font");
            }
            return new Face(Raylib.GetFontDefault(), owned: false);
        }

        /// <summary>Printable ASCII, Latin-1 and the few symbols the screens use.</summary>
        internal static int[] Codepoints()
        {
            var list = new List<int>();
            for (var c = 32; c < 127; c++) list.Add(c);
            for (var c = 160; c < 256; c++) list.Add(c);
            list.AddRange([
                0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
                0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2665, 0x266A, 0x266B, 0x2212, 0x2713, 0x2715,
            ]);
            return list.ToArray();
        }

        private int GlyphIndex(int codepoint) =>
            (uint)codepoint < TableSize && _glyphOf[codepoint] >= 0 ? _glyphOf[codepoint] : _fallback;

        private static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
        {
            var c = text[i++];
            if (char.IsHighSurrogate(c) && i < text.Length && char.IsLowSurrogate(text[i]))
                return char.ConvertToUtf32(c, text[i++]);
            return c;
        }

        private float Advance(int glyph)
        {
            var g = Font.Glyphs[glyph];
            return g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[glyph].Width + g.OffsetX;
        }

        /// <summary>The width of one line at a font size.</summary>
        public float Measure(ReadOnlySpan<char> line, float size)
        {
            float width = 0;
            for (var i = 0; i < line.Length;) width += Advance(GlyphIndex(NextCodepoint(line, ref i)));
            return width * size / Font.BaseSize;
        }

        internal void DrawLine(ReadOnlySpan<char> line, float x, float top, float scale, in Matrix3x2 toScreen, Raylib_cs.Color tint)
        {
            var texture = Font.Texture;
            float texW = texture.Width, texH = texture.Height;
            float pad = Font.GlyphPadding;
            for (var i = 0; i < line.Length;)
            {
                var cp = NextCodepoint(line, ref i);
                var glyph = GlyphIndex(cp);
                if (cp != ' ' && cp != '\t' && cp != 0xA0)
                {
                    var rec = Font.Recs[glyph];
                    var info = Font.Glyphs[glyph];
                    var x0 = x + (info.OffsetX - pad) * scale;
                    var y1 = top - (info.OffsetY - pad) * scale;
                    var x1 = x0 + (rec.Width + 2 * pad) * scale;
                    var y0 = y1 - (rec.Height + 2 * pad) * scale;
                    Quads.Draw(texture.Id, toScreen, x0, y0, x1, y1,
                        (rec.X - pad) / texW, (rec.Y - pad) / texH,
                        (rec.X + rec.Width + pad) / texW, (rec.Y + rec.Height + pad) / texH, tint);
                }
                x += Advance(glyph) * scale;
            }
        }

        public void Dispose()
        {
            if (_owned) Raylib.UnloadFont(Font);
        }
    }
}
