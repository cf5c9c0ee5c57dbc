using System.Numerics;
using Raylib_cs;
using Tapway.Engine;
using Tapway.Engine.Effects;
using Tapway.Engine.Ui;
using Camera2D = Tapway.Engine.Camera2D;
using EngineColor = Tapway.Engine.Color;

namespace Tapway;

/// <summary>
/// Draws a world into the 720 x 1280 picture: every visible renderer by order (equal
/// orders in creation order) through the scene's camera, then the notice toast.
/// Particles and trails glow (added light) unless told otherwise; whatever lies inside a
/// scroll area's content is clipped to its viewport.
/// Nothing here allocates per frame once the sprites are on the card.
/// </summary>
public sealed class WorldRenderer : IDisposable
{
    private struct DrawItem
    {
        public int Order;
        public int Index;
        public Renderer Renderer;
    }

    private sealed class ByOrder : IComparer<DrawItem>
    {
        public static readonly ByOrder Instance = new();
        public int Compare(DrawItem a, DrawItem b) =>
            a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index);
    }

    private readonly SpriteTextures _textures = new();
    private readonly GameFonts _fonts;
    private readonly NoticeToast _toast = new();

    // The renderer list as last sorted (in creation order) and the sorted draw list.
    private Renderer[] _seen = [];
    private int[] _seenOrder = [];
    private DrawItem[] _sorted = [];
    private int _count;

    private Camera2D? _camera;
    private bool _additive;
    private ScrollArea? _clip;
    // A trail on the screen, straightened, then with its corners rounded; reused every frame.
    private readonly TrailGeometry _trail = new();

    public WorldRenderer(World world, GameFonts.Prepared? fonts = null)
    {
        _fonts = new GameFonts(world.Resources, world.Log, fonts);
    }

    public SpriteTextures Textures => _textures;

    /// <summary>Draws the world; the caller has the picture's render target bound.</summary>
    public void Render(World world)
    {
        var camera = FindCamera(world);
        var background = camera?.Background ?? new EngineColor(0.06f, 0.05f, 0.12f);
        Raylib.ClearBackground(Quads.ToRaylib(background with { A = 1 }));
        Rlgl.DisableBackfaceCulling(); // negative scales flip quads, which must still show

        var view = ViewMatrix(camera);
        var zoom = camera?.Zoom ?? 1f;
        var clipping = world.Ui.ScrollAreaCount > 0;
        SortRenderers(world.Renderers);
        for (var i = 0; i < _count; i++)
        {
            var r = _sorted[i].Renderer;
            if (!r.Visible || r.Color.A <= 0 || !r.GameObject.ActiveInHierarchy) continue;
            if (clipping) ClipTo(ClipFor(r.GameObject), view);
            Glow(r is EffectRenderer { Additive: true });
            switch (r)
            {
                case SpriteRenderer sprite: DrawSprite(world, sprite, r.Transform.WorldMatrix * view); break;
                case TextLabel label: DrawLabel(label, r.Transform.WorldMatrix * view); break;
                case ParticleEffect particles: DrawParticles(world, particles, view); break;
                case TrailRenderer trail: DrawTrail(trail, view, zoom); break;
            }
        }
        Glow(false);
        ClipTo(null, view);

        _toast.Draw(world, _fonts.Pick(bold: false));
    }

    /// <summary>
    /// World space (y up, units) to the picture (y down, pixels) through a camera: the
    /// camera's position is the middle of the view, its rotation the roll, its zoom the scale.
    /// </summary>
    public static Matrix3x2 ViewMatrix(Camera2D? camera)
    {
        var position = camera != null ? camera.Transform.Position : Vector3.Zero;
        var roll = camera != null ? camera.Transform.Rotation * MathF.PI / 180f : 0f;
        var zoom = camera?.Zoom ?? 1f;
        return Matrix3x2.CreateTranslation(-position.X, -position.Y)
               * Matrix3x2.CreateRotation(-roll)
               * Matrix3x2.CreateScale(zoom, -zoom)
               * Matrix3x2.CreateTranslation(Camera2D.ViewWidth / 2, Camera2D.ViewHeight / 2);
    }

    /// <summary>The scene's camera, looked for again only when the one in hand has gone or is off.</summary>
    private Camera2D? FindCamera(World world)
    {
        if (_camera != null && Obj.Alive(_camera) && _camera.GameObject.ActiveInHierarchy) return _camera;
        _camera = null;
        foreach (var o in world.Objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            if (o.Get<Camera2D>() is { } found)
            {
                _camera = found;
                break;
            }
        }
        return _camera;
    }

    /// <summary>Sorts only when a renderer came, went or changed its order since the last frame.</summary>
    private void SortRenderers(IReadOnlyList<Renderer> renderers)
    {
        var n = renderers.Count;
        var changed = n != _count;
        if (!changed)
        {
            for (var i = 0; i < n; i++)
            {
                var r = renderers[i];
                if (!ReferenceEquals(r, _seen[i]) || r.Order != _seenOrder[i]) { changed = true; break; }
            }
        }
        if (!changed) return;

        if (_seen.Length < n)
        {
            var capacity = Math.Max(n, _seen.Length * 2);
            _seen = new Renderer[capacity];
            _seenOrder = new int[capacity];
            _sorted = new DrawItem[capacity];
        }
        Array.Clear(_seen, n, _seen.Length - n);
        Array.Clear(_sorted, n, _sorted.Length - n);
        for (var i = 0; i < n; i++)
        {
            var r = renderers[i];
            _seen[i] = r;
            _seenOrder[i] = r.Order;
            // The world keeps renderers in creation order, so the index breaks ties as creation does.
            _sorted[i] = new DrawItem { Order = r.Order, Index = i, Renderer = r };
        }
        _count = n;
        Array.Sort(_sorted, 0, n, ByOrder.Instance);
    }

    private void DrawSprite(World world, SpriteRenderer r, in Matrix3x2 toScreen)
    {
        var sprite = world.Sprites.Get(r.SpriteName, world.Log);
        if (sprite == null || sprite.Image.Width == 0 || sprite.Image.Height == 0) return;
        var fill = Math.Clamp(r.Fill, 0f, 1f);
        if (fill <= 0) return;

        var tiled = r.Mode == SpriteDrawMode.Tiled;
        var size = tiled ? r.Size : r.DrawSize != Vector2.Zero ? r.DrawSize : sprite.Size;
        if (size.X == 0 || size.Y == 0) return;
        var origin = tiled ? r.Anchor : sprite.Pivot;
        var left = -origin.X * size.X;
        var bottom = -origin.Y * size.Y;
        var right = left + size.X;
        var top = bottom + size.Y;
        if (!Quads.OnScreen(toScreen, left, bottom, right, top)) return;

        var texture = _textures.For(sprite, tiled);
        var tint = Quads.ToRaylib(r.Color);
        var clipX = left + size.X * fill;

        if (tiled)
        {
            // Whole tiles from the bottom-left corner; the repeating texture wraps them.
            var tile = sprite.Size;
            var across = size.X / tile.X;
            var up = size.Y / tile.Y;
            Quads.Draw(texture.Id, toScreen, left, bottom, clipX, top, 0, 1 - up, across * fill, 1, tint);
            return;
        }

        // Nine slices when the sprite has borders: corners keep their size, edges and middle stretch.
        Span<float> xs = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        var b = sprite.Border * sprite.UnitsPerPixel;
        var shrinkX = b.X + b.Z > size.X ? size.X / (b.X + b.Z) : 1f;
        var shrinkY = b.Y + b.W > size.Y ? size.Y / (b.Y + b.W) : 1f;
        float pw = sprite.Image.Width, ph = sprite.Image.Height;
        xs[0] = left; xs[1] = left + b.X * shrinkX; xs[2] = right - b.Z * shrinkX; xs[3] = right;
        us[0] = 0; us[1] = sprite.Border.X / pw; us[2] = 1 - sprite.Border.Z / pw; us[3] = 1;
        ys[0] = bottom; ys[1] = bottom + b.Y * shrinkY; ys[2] = top - b.W * shrinkY; ys[3] = top;
        vs[0] = 1; vs[1] = 1 - sprite.Border.Y / ph; vs[2] = sprite.Border.W / ph; vs[3] = 0;

        for (var col = 0; col < 3; col++)
        {
            float x0 = xs[col], x1 = xs[col + 1], u0 = us[col], u1 = us[col + 1];
            if (x1 <= x0 || x0 >= clipX) continue;
            if (x1 > clipX)
            {
                u1 = u0 + (u1 - u0) * (clipX - x0) / (x1 - x0);
                x1 = clipX;
            }
            for (var row = 0; row < 3; row++)
            {
                float y0 = ys[row], y1 = ys[row + 1];
                if (y1 <= y0) continue;
                Quads.Draw(texture.Id, toScreen, x0, y0, x1, y1, u0, vs[row + 1], u1, vs[row], tint);
            }
        }
    }

    private void Glow(bool on)
    {
        if (on == _additive) return;
        if (on) Quads.UseAdditiveBlend();
        else Quads.UsePlainBlend();
        _additive = on;
    }

    /// <summary>The scroll area whose content holds this object (its own object excepted: a list's frame is not clipped).</summary>
    private static ScrollArea? ClipFor(GameObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.Get<ScrollArea>() is { } area) return area;
        return null;
    }

    /// <summary>Clips drawing to a viewport's box on the picture; switched only when it changes, since each switch flushes the batch.</summary>
    private void ClipTo(ScrollArea? area, in Matrix3x2 view)
    {
        if (ReferenceEquals(area, _clip)) return;
        if (_clip != null) Raylib.EndScissorMode();
        _clip = area;
        if (area == null) return;

        Span<Vector2> corners = stackalloc Vector2[4];
        area.Corners(corners);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in corners)
        {
            var p = Vector2.Transform(c, view);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        var x0 = (int)Math.Clamp(MathF.Floor(minX), 0, Letterbox.VirtualWidth);
        var y0 = (int)Math.Clamp(MathF.Floor(minY), 0, Letterbox.VirtualHeight);
        var x1 = (int)Math.Clamp(MathF.Ceiling(maxX), 0, Letterbox.VirtualWidth);
        var y1 = (int)Math.Clamp(MathF.Ceiling(maxY), 0, Letterbox.VirtualHeight);
        // The picture is a render texture, so these are its own pixels: no letterbox in between.
        Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
    }

    // A trail's glow is this much wider than the trail and this faint.
    private const float HaloSize = 2.2f;
    private const float HaloOpacity = 0.22f;
    // A particle's halo is wider and fainter still, so a burst reads as bright sparks in a coloured haze.
    private const float SparkHalo = 3f;
    private const float SparkHaloOpacity = 0.16f;

    private void DrawParticles(World world, ParticleEffect fx, in Matrix3x2 view)
    {
        var particles = fx.Particles;
        if (particles.Length == 0) return;
        var toScreen = fx.WorldSpace ? view : fx.Transform.WorldMatrix * view;
        var sprite = fx.SpriteName != null ? world.Sprites.Get(fx.SpriteName, world.Log) : null;
        if (fx.SpriteName != null && sprite == null) return;
        var texture = sprite != null ? _textures.For(sprite, tiled: false).Id : _textures.SoftDot.Id;

        foreach (ref readonly var p in particles)
        {
            var colour = Tint(fx.ColorOf(p), fx.Color);
            var half = fx.SizeOf(p) / 2;
            if (colour.A <= 0 || half <= 0) continue;
            float x = p.Position.X, y = p.Position.Y;
            var reach = sprite == null ? half * SparkHalo : half;
            if (!Quads.OnScreen(toScreen, x - reach, y - reach, x + reach, y + reach)) continue;
            if (sprite == null)
                Quads.Draw(texture, toScreen, x - reach, y - reach, x + reach, y + reach, 0, 0, 1, 1,
                    Quads.ToRaylib(colour, SparkHaloOpacity));
            Quads.Draw(texture, toScreen, x - half, y - half, x + half, y + half, 0, 0, 1, 1, Quads.ToRaylib(colour));
        }
    }

    /// <summary>
    /// A trail, as the engine lays it out on the screen: its glow of faint soft dots, then
    /// the ribbon over it, one quad between each two cross-sections, with its round caps.
    /// </summary>
    private void DrawTrail(TrailRenderer trail, in Matrix3x2 view, float zoom)
    {
        _trail.Build(trail, view, zoom, HaloSize, HaloOpacity);
        var dot = _textures.SoftDot.Id;
        foreach (var g in _trail.Glow)
        {
            var colour = Quads.ToRaylib(g.Colour);
            if (colour.A > 0)
                Quads.Draw(dot, Matrix3x2.Identity, g.Centre.X - g.Half, g.Centre.Y - g.Half, g.Centre.X + g.Half, g.Centre.Y + g.Half,
                    0, 0, 1, 1, colour);
        }

        var disc = _textures.SoftDisc.Id;
        var ribbon = _trail.Ribbon;
        if (ribbon.Length == 0) return;
        Cap(disc, tail: true);
        for (var i = 1; i < ribbon.Length; i++)
            Quads.Ribbon(disc, ribbon[i - 1].Left, ribbon[i - 1].Right, Quads.ToRaylib(ribbon[i - 1].Colour),
                ribbon[i].Left, ribbon[i].Right, Quads.ToRaylib(ribbon[i].Colour));
        Cap(disc, tail: false);
    }

    /// <summary>Half of the round texture on the ribbon's end, bulging outward.</summary>
    private void Cap(uint texture, bool tail)
    {
        if (!_trail.Cap(head: !tail, out var end, out var rim)) return;
        var colour = Quads.ToRaylib(end.Colour);
        if (colour.A == 0) return;
        Quads.Ribbon(texture, end.Left, end.Right, colour, rim.Left, rim.Right, colour, v1: 0f);
    }

    private static EngineColor Tint(EngineColor a, EngineColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private void DrawLabel(TextLabel label, in Matrix3x2 toScreen)
    {
        if (string.IsNullOrEmpty(label.Text) || label.FontSize <= 0) return;
        var face = _fonts.Pick(label.Bold);
        if (label.Shadow is { } shadow && shadow.A > 0)
        {
            var drop = MathF.Max(2f, label.FontSize * 0.04f);
            var shadowAt = Matrix3x2.CreateTranslation(drop, -drop) * toScreen;
            GameFonts.Draw(face, label.Text, label.FontSize, label.Align, shadowAt, Quads.ToRaylib(shadow, label.Color.A));
        }
        GameFonts.Draw(face, label.Text, label.FontSize, label.Align, toScreen, Quads.ToRaylib(label.Color));
    }

    public void Dispose()
    {
        _textures.Dispose();
        _fonts.Dispose();
    }
}
