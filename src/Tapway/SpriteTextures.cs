using System.Runtime.InteropServices;
using Raylib_cs;
using Tapway.Engine;

namespace Tapway;

/// <summary>
/// The game's sprites on the graphics card: each is uploaded the first time it is drawn,
/// again if the library's sprite of that name is replaced, and a second, repeating copy
/// is made only for sprites that are drawn tiled.
/// </summary>
public sealed unsafe class SpriteTextures : IDisposable
{
    private sealed class Entry
    {
        public required Sprite Sprite;
        public Texture2D Clamped;
        public Texture2D? Repeating;
    }

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    private Texture2D? _softDot;

    public int UploadCount { get; private set; }

    /// <summary>
    /// The game executable's own window lets each sprite's pixels go once the sprite and any
    /// repeating copy are on the card: nothing in its process reads them again (its other worlds
    /// are headless and only place sprites), and they are about 15 MB. Off by default, for
    /// processes where a later window or a picture check reads the same shared sprites.
    /// </summary>
    public static bool DropPixelsOnceUp { get; set; }

    private Texture2D? _softDisc;

    /// <summary>
    /// The built-in soft round dot particles and glows are drawn with: white, melting away
    /// from the middle out to the rim.
    /// </summary>
    public Texture2D SoftDot => _softDot ??= Upload(SoftDotImage(64, 0.3f), TextureWrap.Clamp);

    /// <summary>
    /// A fuller disc with a soft rim, for the body of a trail: its middle row is the
    /// ribbon's cross-section and its halves are the ribbon's round ends.
    /// </summary>
    public Texture2D SoftDisc => _softDisc ??= Upload(SoftDotImage(64, 0.45f), TextureWrap.Clamp);

    /// <summary>A white disc whose opacity is full out to <paramref name="solid"/> of its radius, then fades smoothly to the rim.</summary>
    public static Tapway.Engine.Image SoftDotImage(int size, float solid)
    {
        var image = new Tapway.Engine.Image(size, size);
        var px = image.Pixels;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2 - 1;
                var dy = (y + 0.5f) / size * 2 - 1;
                var i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(SoftDotAlpha(MathF.Sqrt(dx * dx + dy * dy), solid) * 255f + 0.5f);
            }
        return image;
    }

    /// <summary>Opacity at a distance from the middle, 0 (middle) to 1 (edge of the picture).</summary>
    public static float SoftDotAlpha(float r, float solid) => r >= 1f ? 0f : 1f - SmoothStep(solid, 1f, r);

    private static float SmoothStep(float from, float to, float x)
    {
        var t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>
    /// Puts sprites of the library not yet on the card there, one after another, until the time
    /// given is used up (at least one each call); true once every one is there. The window host
    /// calls it while the loading bar runs, so no scene uploads anything at its first frame.
    /// </summary>
    public bool UploadSome(SpriteLibrary sprites, double seconds)
    {
        if (_uploadedVersion == sprites.Version && _uploadedAll) return true;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var any = false;
        foreach (var sprite in sprites.All)
        {
            if (_entries.TryGetValue(sprite.Name, out var entry) && ReferenceEquals(entry.Sprite, sprite)
                && (!sprite.Tiles || entry.Repeating != null)) continue;
            if (any && clock.Elapsed.TotalSeconds >= seconds) return false;
            For(sprite, tiled: false);
            if (sprite.Tiles) For(sprite, tiled: true);
            any = true;
        }
        if (DropPixelsOnceUp)
            foreach (var sprite in sprites.All)
                if (_entries.TryGetValue(sprite.Name, out var up) && ReferenceEquals(up.Sprite, sprite) && (!sprite.Tiles || up.Repeating != null))
                    sprite.Image.DropPixels();
        _uploadedVersion = sprites.Version;
        _uploadedAll = true;
        FreeChain();
        return true;
    }

    private int _uploadedVersion = -1;
    private bool _uploadedAll;

    public Texture2D For(Sprite sprite, bool tiled)
    {
        if (!_entries.TryGetValue(sprite.Name, out var entry) || !ReferenceEquals(entry.Sprite, sprite))
        {
            if (entry != null) Unload(entry);
            entry = new Entry { Sprite = sprite, Clamped = Upload(sprite.Image, TextureWrap.Clamp, sprite.EdgesBled) };
            _entries[sprite.Name] = entry;
        }
        if (!tiled) return entry.Clamped;
        return entry.Repeating ??= Upload(sprite.Image, TextureWrap.Repeat, sprite.EdgesBled);
    }

    // The sprite and its smaller copies while they go up, kept for the next one while the bar runs.
    // Outside the managed heap, so it is given back the moment the sprites are all up.
    private byte* _chain;
    private int _chainBytes;

    private Texture2D Upload(Tapway.Engine.Image image, TextureWrap wrap, bool bled = false)
    {
        // A picture whose pixels were let go would go up as garbage: say so instead.
        if (!image.HasPixels) throw new InvalidOperationException("a sprite's pixels were let go before it was put on the card");
        UploadCount++;
        var bytes = MipChain.Bytes(image.Width, image.Height, 4);
        if (_chainBytes < bytes)
        {
            FreeChain();
            _chain = (byte*)NativeMemory.Alloc((nuint)bytes);
            _chainBytes = bytes;
        }
        var chain = new Span<byte>(_chain, bytes);
        // The game's own sprites come with their edges already coloured: they go up as they are,
        // read straight from where they are kept.
        if (bled) image.CopyPixelsTo(chain);
        else BleedEdges(image).CopyTo(chain);
        MipChain.Build(chain, image.Width, image.Height, 4);
        var raw = new Raylib_cs.Image
        {
            Data = _chain,
            Width = image.Width,
            Height = image.Height,
            Mipmaps = MipChain.Levels(image.Width, image.Height),
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var texture = TextureUpload.Load(raw);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, wrap);
        // The odd sprite replaced after the bar gets a buffer of its own, given back at once.
        if (_uploadedAll) FreeChain();
        return texture;
    }

    private void FreeChain()
    {
        NativeMemory.Free(_chain);
        _chain = null;
        _chainBytes = 0;
    }

    /// <summary>The pixels with their transparent edge coloured (see <see cref="Tapway.Engine.Image.BleedEdges"/>).</summary>
    public static byte[] BleedEdges(Tapway.Engine.Image image) => Tapway.Engine.Image.BleedEdges(image);

    private static void Unload(Entry entry)
    {
        Raylib.UnloadTexture(entry.Clamped);
        if (entry.Repeating is { } repeating) Raylib.UnloadTexture(repeating);
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Unload(entry);
        _entries.Clear();
        if (_softDot is { } dot) Raylib.UnloadTexture(dot);
        if (_softDisc is { } disc) Raylib.UnloadTexture(disc);
        _softDot = _softDisc = null;
        FreeChain();
    }
}
