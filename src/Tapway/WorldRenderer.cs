using System.Numerics;
using Raylib_cs;
using Tapway.Engine;
using Camera2D = Tapway.Engine.Camera2D;
using EngineColor = Tapway.Engine.Color;

namespace Tapway;

/// <summary>
/// Draws a world into the 720 x 1280 picture: every visible renderer by order (equal
/// orders in creation order) through the scene's camera, then the notice toast.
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

    public WorldRenderer(World world)
    {
        _fonts = new GameFonts(world.Resources, world.Log);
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
        SortRenderers(world.Renderers);
        for (var i = 0; i < _count; i++)
        {
            var r = _sorted[i].Renderer;
            if (!r.Visible || r.Color.A <= 0 || !r.GameObject.ActiveInHierarchy) continue;
            var toScreen = r.Transform.WorldMatrix * view;
            switch (r)
            {
                case SpriteRenderer sprite: DrawSprite(world, sprite, toScreen); break;
                case TextLabel label: DrawLabel(label, toScreen); break;
            }
        }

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
