using System.Numerics;

namespace Tapway.Engine;

/// <summary>A colour with opacity, each channel 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(1, 1, 1, 0);

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>From "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        var s = hex.TrimStart('#');
        float C(int i) => Convert.ToInt32(s.Substring(i, 2), 16) / 255f;
        return new Color(C(0), C(2), C(4), s.Length >= 8 ? C(6) : 1f);
    }
}

/// <summary>Fills a picture's pixels (4 bytes a pixel, rows from the top) from where they are kept.</summary>
public delegate void PixelReader(Span<byte> into);

/// <summary>
/// An RGBA picture, 8 bits a channel, rows from the top: in memory, or kept elsewhere (a file)
/// and read only when asked for, so a picture that goes straight to the graphics card is never
/// held whole by the game.
/// </summary>
public sealed class Image
{
    public int Width { get; }
    public int Height { get; }

    private byte[]? _pixels;
    private readonly PixelReader? _reader;
    private readonly object _gate = new();

    /// <summary>
    /// The pixels, read from where they are kept the first time they are asked for (and held from
    /// then on); empty once <see cref="DropPixels"/> has let go of pixels that are kept nowhere else.
    /// </summary>
    public byte[] Pixels
    {
        get
        {
            if (_pixels != null || _reader == null) return _pixels ?? [];
            lock (_gate)
            {
                if (_pixels != null) return _pixels;
                var read = new byte[ByteCount];
                _reader(read);
                return _pixels = read;
            }
        }
    }

    /// <summary>Bytes of its pixels.</summary>
    public int ByteCount => Width * Height * 4;

    /// <summary>False once pixels kept nowhere else were let go (the picture lives on the graphics card only).</summary>
    public bool HasPixels => _reader != null || _pixels?.Length == ByteCount;

    /// <summary>True when the pixels are kept elsewhere and read on request.</summary>
    public bool IsKeptElsewhere => _reader != null;

    /// <summary>
    /// Lets the pixels go once the picture is on the graphics card and nothing will read them again;
    /// its size stays for whoever places it (and pixels kept elsewhere can still be read).
    /// </summary>
    public void DropPixels()
    {
        lock (_gate) _pixels = _reader != null ? null : [];
    }

    /// <summary>Copies the pixels into <paramref name="into"/> (<see cref="ByteCount"/> long), without holding them here.</summary>
    public void CopyPixelsTo(Span<byte> into)
    {
        var held = _pixels;
        if (held != null && held.Length == ByteCount) held.CopyTo(into);
        else if (_reader != null) _reader(into[..ByteCount]);
        else throw new InvalidOperationException("the picture's pixels were let go");
    }

    public Image(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    /// <summary>A picture whose pixels <paramref name="reader"/> fills on request.</summary>
    public Image(int width, int height, PixelReader reader)
    {
        Width = width;
        Height = height;
        _reader = reader;
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of their nearest painted neighbours.
    /// Filtering mixes a pixel with the ones beside it; without this the black of "no
    /// colour" would seep into every soft edge as a dark fringe.
    /// </summary>
    public static byte[] BleedEdges(Image image)
    {
        var px = (byte[])image.Pixels.Clone();
        Bleed(px, image.Width, image.Height);
        return px;
    }

    /// <summary>As <see cref="BleedEdges"/>, in the image's own pixels (for an image nobody has drawn yet).</summary>
    public void BleedEdgesInPlace() => Bleed(Pixels, Width, Height);

    // Only pixels known before a ring are read while it fills others, so the ring can write where it reads.
    private static void Bleed(byte[] px, int w, int h)
    {
        var known = new bool[w * h];
        var pending = new List<int>();
        for (var i = 0; i < w * h; i++)
        {
            known[i] = px[i * 4 + 3] > 0;
            if (!known[i]) pending.Add(i);
        }
        if (pending.Count == 0 || pending.Count == w * h) return;

        var next = new List<int>(pending.Count);
        var filled = new List<int>();
        // Ring by ring outwards from the painted pixels; a handful of rings covers every mip level in use.
        for (var ring = 0; ring < 16 && pending.Count > 0; ring++)
        {
            next.Clear();
            filled.Clear();
            foreach (var i in pending)
            {
                int x = i % w, y = i / w, r = 0, g = 0, b = 0, n = 0;
                for (var dy = -1; dy <= 1; dy++)
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                        var j = ny * w + nx;
                        if (!known[j]) continue;
                        r += px[j * 4]; g += px[j * 4 + 1]; b += px[j * 4 + 2]; n++;
                    }
                if (n == 0) { next.Add(i); continue; }
                px[i * 4] = (byte)(r / n);
                px[i * 4 + 1] = (byte)(g / n);
                px[i * 4 + 2] = (byte)(b / n);
                filled.Add(i);
            }
            foreach (var i in filled) known[i] = true;
            (pending, next) = (next, pending);
        }
    }
}

/// <summary>A named picture: its image, its pivot (0..1 from bottom left) and world units per pixel.</summary>
public sealed class Sprite
{
    public string Name { get; }
    public Image Image { get; }
    public Vector2 Pivot { get; }
    public float UnitsPerPixel { get; }
    /// <summary>Borders (left, bottom, right, top, in pixels) that a tiled or stretched draw keeps unscaled.</summary>
    public Vector4 Border { get; }

    public Sprite(string name, Image image, Vector2? pivot = null, float unitsPerPixel = 1f, Vector4 border = default)
    {
        Name = name;
        Image = image;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        UnitsPerPixel = unitsPerPixel;
        Border = border;
    }

    public Vector2 Size => new(Image.Width * UnitsPerPixel, Image.Height * UnitsPerPixel);

    /// <summary>Drawn tiled somewhere: the host readies a repeating copy with the rest, not at its first tiled draw.</summary>
    public bool Tiles { get; init; }

    /// <summary>The image's transparent pixels already carry their neighbours' colour (<see cref="Image.BleedEdges"/>).</summary>
    public bool EdgesBled { get; init; }
}

/// <summary>Every sprite the game has, by name. A missing name draws nothing and is logged once.</summary>
public sealed class SpriteLibrary
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public void Add(Sprite sprite)
    {
        _sprites[sprite.Name] = sprite;
        Version++;
    }
    public bool Contains(string name) => _sprites.ContainsKey(name);
    public IEnumerable<Sprite> All => _sprites.Values;
    /// <summary>Moves on whenever a sprite is added or replaced.</summary>
    public int Version { get; private set; }

    public Sprite? Get(string? name, ILog? log = null)
    {
        if (name == null) return null;
        if (_sprites.TryGetValue(name, out var s)) return s;
        if (log != null && _reported.Add(name)) log.Warn($"sprite {name} is missing");
        return null;
    }

}

public enum SpriteDrawMode { Simple, Tiled }

/// <summary>Shared by everything the host draws: drawing order and a colour.</summary>
public abstract class Renderer : Component
{
    /// <summary>Higher orders are drawn over lower ones; equal orders keep creation order.</summary>
    public int Order;
    public Color Color = Color.White;
    public bool Visible = true;
    internal int Seq;
}

/// <summary>
/// A sprite by name. Simple: the picture at its size times the object's scale (a negative
/// scale flips). Tiled: the picture repeated to fill <see cref="Size"/> world units from
/// <see cref="Anchor"/>. <see cref="Fill"/> clips the picture at the right to a fraction
/// of its width (loading and progress bars).
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public string? SpriteName;
    public SpriteDrawMode Mode = SpriteDrawMode.Simple;
    /// <summary>Tiled size in world units (before the object's scale).</summary>
    public Vector2 Size;
    /// <summary>Where the object's origin sits in the tiled area, 0..1 from bottom left.</summary>
    public Vector2 Anchor = new(0.5f, 0.5f);
    /// <summary>Visible fraction of the width, clipped at the right, 0..1.</summary>
    public float Fill = 1f;
    /// <summary>Draw size for a simple sprite in world units; zero means the picture's own size.</summary>
    public Vector2 DrawSize;

    /// <summary>The area the sprite covers in local units, before scale.</summary>
    public Vector2 LocalSize(SpriteLibrary sprites)
    {
        if (Mode == SpriteDrawMode.Tiled) return Size;
        if (DrawSize != Vector2.Zero) return DrawSize;
        return sprites.Get(SpriteName)?.Size ?? Vector2.Zero;
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A line (or lines) of text in world space, drawn in the game's font.</summary>
public sealed class TextLabel : Renderer
{
    public string Text = "";
    public float FontSize = 32f;
    public bool Bold;
    public TextAlign Align = TextAlign.Center;
    /// <summary>An optional outline/shadow colour for legibility over busy backgrounds.</summary>
    public Color? Shadow;
}

/// <summary>
/// The 2D camera: its object's position is the middle of the view, its rotation the
/// roll. At zoom 1 it shows 720 x 1280 world units, one per virtual pixel.
/// </summary>
public sealed class Camera2D : Component
{
    public const float ViewWidth = 720f;
    public const float ViewHeight = 1280f;

    public float Zoom = 1f;
    public Color Background = new(0.06f, 0.05f, 0.12f);

    /// <summary>Maps a virtual screen pixel (origin top left, y down) to world space.</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var view = new Vector2(screen.X - ViewWidth / 2, ViewHeight / 2 - screen.Y) / Zoom;
        var rad = Transform.Rotation * MathF.PI / 180f;
        var rotated = Vector2.Transform(view, Matrix3x2.CreateRotation(rad));
        var p = Transform.Position;
        return new Vector2(p.X, p.Y) + rotated;
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        var p = Transform.Position;
        var rad = -Transform.Rotation * MathF.PI / 180f;
        var v = Vector2.Transform(world - new Vector2(p.X, p.Y), Matrix3x2.CreateRotation(rad)) * Zoom;
        return new Vector2(v.X + ViewWidth / 2, ViewHeight / 2 - v.Y);
    }
}
