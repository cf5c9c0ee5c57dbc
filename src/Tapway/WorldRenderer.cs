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
    private Vector2[] _corner = new Vector2[64];
    private float[] _cornerAge = new float[64];
    private Vector2[] _path = new Vector2[256];
    private float[] _pathAge = new float[256];
    private float[] _pathInner = new float[256]; // an arc's radius on its inner side (+ left, - right), 0 off arcs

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
    /// A trail: a glow of faint soft dots strewn along its way, then the trail itself as
    /// one soft-edged ribbon over it. The glow is far wider than the trail, and so many
    /// dots stay round and even through any corner where a ribbon that wide would fold.
    /// </summary>
    private void DrawTrail(TrailRenderer trail, in Matrix3x2 view, float zoom)
    {
        var corners = StraightenTrail(trail, view);
        if (corners < 2) return;
        StrewGlow(trail, corners, _textures.SoftDot.Id, zoom * HaloSize * 0.5f);
        var count = RoundCorners(trail, corners, zoom * 0.5f);
        DrawRibbon(trail, count, _textures.SoftDisc.Id, zoom);
    }

    // Bends gentler than this (about 1 degree) count as straight.
    private const float StraightCos = 0.99985f;
    // Corners are rounded in steps of at most this angle.
    private const float ArcStep = 10f * MathF.PI / 180f;
    // Straight stretches of a trail's ribbon are drawn in pieces about this many pixels long.
    private const float RibbonPiece = 8f;
    // Glow dots stand this fraction of their radius apart.
    private const float GlowSpacing = 0.4f;

    /// <summary>
    /// The trail's points on the screen with the straight runs merged, into the scratch
    /// arrays. A trail records a point a frame, a few units apart, while it is tens of
    /// units wide: joined as they are, a corner would fold over itself. Merged, each
    /// corner sits between two long legs, and width and colour still run evenly along them.
    /// </summary>
    private int StraightenTrail(TrailRenderer trail, in Matrix3x2 view)
    {
        var n = trail.PointCount;
        if (_corner.Length < n)
        {
            _corner = new Vector2[Math.Max(n, _corner.Length * 2)];
            _cornerAge = new float[_corner.Length];
        }
        var count = 0;
        for (var i = 0; i < n; i++)
        {
            var p = Vector2.Transform(trail.PointPosition(i), view);
            var age = trail.PointAge(i);
            var close = count > 0 && Vector2.DistanceSquared(p, _corner[count - 1]) < 0.25f;
            var straight = count >= 2 &&
                Vector2.Dot(Direction(_corner[count - 2], _corner[count - 1]), Direction(_corner[count - 1], p)) > StraightCos;
            if (close || straight)
            {
                // The last kept point moves on along the run; the tail's first point stays put.
                if (count >= 2)
                {
                    _corner[count - 1] = p;
                    _cornerAge[count - 1] = age;
                }
                continue;
            }
            _corner[count] = p;
            _cornerAge[count] = age;
            count++;
        }
        return count;
    }

    /// <summary>Soft dots at even steps along the way, each as wide as the glow is there, from the tail to the head.</summary>
    private void StrewGlow(TrailRenderer trail, int corners, uint texture, float halfWidthScale)
    {
        var toNext = 0f; // distance still to go to the next dot
        for (var i = 0; i < corners; i++)
        {
            var from = _corner[i];
            var last = i == corners - 1;
            var leg = last ? 0f : Vector2.Distance(from, _corner[i + 1]);
            var at = 0f;
            if (last) toNext = 0; // the head always gets its dot
            while (true)
            {
                if (toNext > leg - at) break;
                at += toNext;
                var f = leg > 0 ? at / leg : 0f;
                var age = last ? _cornerAge[i] : _cornerAge[i] + (_cornerAge[i + 1] - _cornerAge[i]) * f;
                var half = trail.WidthAt(age) * halfWidthScale;
                var p = last ? from : Vector2.Lerp(from, _corner[i + 1], f);
                var colour = Quads.ToRaylib(trail.ColorAt(age), HaloOpacity * GlowSpacing);
                if (half > 0.5f && colour.A > 0)
                    Quads.Draw(texture, Matrix3x2.Identity, p.X - half, p.Y - half, p.X + half, p.Y + half, 0, 0, 1, 1, colour);
                toNext = MathF.Max(1f, half * GlowSpacing);
                if (last) break;
            }
            toNext -= leg - at;
        }
    }

    /// <summary>
    /// Each corner becomes an arc as wide as the trail, or as wide as its legs allow, so
    /// the ribbon's inner edge never doubles back on itself. Writes the path to draw.
    /// </summary>
    private int RoundCorners(TrailRenderer trail, int corners, float halfWidthScale)
    {
        var count = 0;
        void Put(Vector2 p, float age, float inner)
        {
            if (count == _path.Length)
            {
                Array.Resize(ref _path, count * 2);
                Array.Resize(ref _pathAge, count * 2);
                Array.Resize(ref _pathInner, count * 2);
            }
            _path[count] = p;
            _pathAge[count] = age;
            _pathInner[count] = inner;
            count++;
        }
        void Add(Vector2 p, float age, float inner = 0)
        {
            // An arc that ends where the trail does: its end is the head.
            if (count > 0 && Vector2.DistanceSquared(p, _path[count - 1]) < 0.01f) count--;
            // A long straight piece is cut short: a quad that narrows a lot along its length
            // bends the soft edge where its two triangles meet.
            if (count > 0)
            {
                var from = _path[count - 1];
                var fromAge = _pathAge[count - 1];
                var pieces = (int)(Vector2.Distance(from, p) / RibbonPiece);
                for (var k = 1; k < pieces; k++)
                {
                    var f = k / (float)pieces;
                    Put(Vector2.Lerp(from, p, f), fromAge + (age - fromAge) * f, 0);
                }
            }
            Put(p, age, inner);
        }

        Add(_corner[0], _cornerAge[0]);
        for (var i = 1; i < corners - 1; i++)
        {
            Vector2 before = _corner[i - 1], here = _corner[i], next = _corner[i + 1];
            var legIn = Vector2.Distance(before, here);
            var legOut = Vector2.Distance(here, next);
            var inward = Direction(before, here);
            var outward = Direction(here, next);
            var cos = Vector2.Dot(inward, outward);
            if (inward == Vector2.Zero || outward == Vector2.Zero || cos > StraightCos)
            {
                Add(here, _cornerAge[i]);
                continue;
            }

            // A leg shared with another corner gives each at most half of itself.
            var turn = MathF.Acos(Math.Clamp(cos, -1f, 1f));
            var tanHalf = MathF.Tan(MathF.Min(turn, 3.0f) / 2);
            var radius = trail.WidthAt(_cornerAge[i]) * halfWidthScale;
            var cut = MathF.Min(radius * tanHalf,
                MathF.Min(i == 1 ? legIn : legIn / 2, i == corners - 2 ? legOut : legOut / 2));
            radius = cut / tanHalf;

            var start = here - inward * cut;
            var ageStart = _cornerAge[i] + (_cornerAge[i - 1] - _cornerAge[i]) * (legIn > 0 ? cut / legIn : 0);
            var ageEnd = _cornerAge[i] + (_cornerAge[i + 1] - _cornerAge[i]) * (legOut > 0 ? cut / legOut : 0);
            var sign = inward.X * outward.Y - inward.Y * outward.X > 0 ? 1f : -1f; // + turning left
            var centre = start + new Vector2(-inward.Y, inward.X) * (radius * sign);
            var spoke = start - centre;
            var steps = Math.Max(1, (int)MathF.Ceiling(turn / ArcStep));
            for (var k = 0; k <= steps; k++)
            {
                var f = k / (float)steps;
                var (sin, c) = MathF.SinCos(sign * turn * f);
                Add(centre + new Vector2(spoke.X * c - spoke.Y * sin, spoke.X * sin + spoke.Y * c),
                    ageStart + (ageEnd - ageStart) * f, radius * sign);
            }
        }
        var end = _corner[corners - 1];
        if (count == 0 || Vector2.DistanceSquared(end, _path[count - 1]) >= 0.01f) Add(end, _cornerAge[corners - 1]);
        return count;
    }

    /// <summary>
    /// The rounded path joined into one strip, each cross-section square to the path where
    /// it stands, with a round end at the head and at the tail. On an arc tighter than the
    /// ribbon is wide, the inner edge stops at the arc's middle instead of swinging out beyond it.
    /// </summary>
    private void DrawRibbon(TrailRenderer trail, int count, uint texture, float widthScale)
    {
        var lastNormal = new Vector2(0, 1);
        var strip = new Strip(texture);
        for (var i = 0; i < count; i++)
        {
            var here = _path[i];
            var along = Direction(i > 0 ? _path[i - 1] : here, i < count - 1 ? _path[i + 1] : here);
            var normal = along == Vector2.Zero ? lastNormal : new Vector2(-along.Y, along.X);
            lastNormal = normal;
            var age = _pathAge[i];
            var half = trail.WidthAt(age) * widthScale * 0.5f;
            var inner = _pathInner[i];
            var left = here + normal * (inner > 0 ? MathF.Min(half, inner) : half);
            var right = here - normal * (inner < 0 ? MathF.Min(half, -inner) : half);
            var colour = Quads.ToRaylib(trail.ColorAt(age));
            strip.Add(left, right, colour);
            if (i == 0) Cap(texture, right, left, -along, colour);
            if (i == count - 1) Cap(texture, left, right, along, colour);
        }
    }

    /// <summary>Half of the round texture on the ribbon's last cross-section (left to right as seen going <paramref name="outward"/>), bulging out that way.</summary>
    private static void Cap(uint texture, Vector2 left, Vector2 right, Vector2 outward, Raylib_cs.Color colour)
    {
        var reach = outward * (Vector2.Distance(left, right) / 2);
        if (reach == Vector2.Zero || colour.A == 0) return;
        Quads.Ribbon(texture, left, right, colour, left + reach, right + reach, colour, v1: 0f);
    }

    /// <summary>Joins each cross-section to the one before it.</summary>
    private struct Strip(uint texture)
    {
        private Vector2 _left, _right;
        private Raylib_cs.Color _colour;
        private bool _started;

        public void Add(Vector2 left, Vector2 right, Raylib_cs.Color colour)
        {
            if (_started) Quads.Ribbon(texture, _left, _right, _colour, left, right, colour);
            _left = left;
            _right = right;
            _colour = colour;
            _started = true;
        }
    }

    private static Vector2 Direction(Vector2 from, Vector2 to)
    {
        var d = to - from;
        var length = d.Length();
        return length > 1e-3f ? d / length : Vector2.Zero;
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
