using System.Numerics;

namespace Tapway.Engine.Effects;

/// <summary>One soft dot of a trail's glow, on the screen: its middle, half its size and its colour.</summary>
public readonly record struct GlowDot(Vector2 Centre, float Half, Color Colour);

/// <summary>
/// One cross-section of a trail's ribbon, on the screen: its left and right edge as seen
/// going from the tail to the head, and its colour. Each section joins the one before it.
/// </summary>
public readonly record struct RibbonSection(Vector2 Left, Vector2 Right, Color Colour);

/// <summary>
/// What a trail looks like on the screen, as strips of vertices for the host to draw: a glow
/// of faint soft dots strewn along its way, and over it one soft-edged ribbon of
/// cross-sections with a round cap at the tail and at the head. The glow is far wider
/// than the ribbon, and so many dots stay round and even through any corner where a
/// ribbon that wide would fold. Built again each frame into arrays it keeps, so drawing
/// a trail allocates nothing once they have grown to its length.
/// </summary>
public sealed class TrailGeometry
{
    // Bends gentler than this (about 1 degree) count as straight.
    private const float StraightCos = 0.99985f;
    // Corners are rounded in steps of at most this angle.
    private const float ArcStep = 10f * MathF.PI / 180f;
    /// <summary>Straight stretches of the ribbon come in pieces about this many pixels long.</summary>
    public const float RibbonPiece = 8f;
    /// <summary>Glow dots stand this fraction of their half size apart.</summary>
    public const float GlowSpacing = 0.4f;

    private Vector2[] _corner = new Vector2[64];
    private float[] _cornerAge = new float[64];
    private int _corners;
    private Vector2[] _path = new Vector2[256];
    private float[] _pathAge = new float[256];
    private float[] _pathInner = new float[256]; // an arc's radius on its inner side (+ left, - right), 0 off arcs
    private int _pathCount;
    private GlowDot[] _glow = new GlowDot[256];
    private int _glowCount;
    private RibbonSection[] _ribbon = new RibbonSection[256];

    /// <summary>The glow's dots, from the tail to the head (the head always has one).</summary>
    public ReadOnlySpan<GlowDot> Glow => _glow.AsSpan(0, _glowCount);

    /// <summary>The ribbon's cross-sections, from the tail to the head; empty when the trail is too short to show.</summary>
    public ReadOnlySpan<RibbonSection> Ribbon => _ribbon.AsSpan(0, _pathCount);

    /// <summary>The path the ribbon follows: the trail's points with straight runs merged and corners rounded.</summary>
    public ReadOnlySpan<Vector2> Path => _path.AsSpan(0, _pathCount);

    /// <summary>
    /// The round cap at one end of the ribbon (the tail's when <paramref name="head"/> is false):
    /// the end's cross-section as seen going outward, and the same moved out by half its width.
    /// False when the ribbon is empty or the end has no width.
    /// </summary>
    public bool Cap(bool head, out RibbonSection end, out RibbonSection rim)
    {
        end = rim = default;
        if (_pathCount == 0) return false;
        Vector2 outward;
        if (head)
        {
            end = _ribbon[_pathCount - 1];
            outward = Direction(_pathCount > 1 ? _path[_pathCount - 2] : _path[0], _path[_pathCount - 1]);
        }
        else
        {
            var first = _ribbon[0];
            end = first with { Left = first.Right, Right = first.Left };
            outward = -Direction(_path[0], _pathCount > 1 ? _path[1] : _path[0]);
        }
        var reach = outward * (Vector2.Distance(end.Left, end.Right) / 2);
        if (reach == Vector2.Zero) return false;
        rim = end with { Left = end.Left + reach, Right = end.Right + reach };
        return true;
    }

    /// <summary>
    /// Builds the trail as seen through <paramref name="view"/> (world to screen pixels).
    /// <paramref name="widthScale"/> turns the trail's width into pixels (the camera's zoom);
    /// the glow is <paramref name="glowSize"/> times as wide as the ribbon and each of its
    /// dots has <paramref name="glowOpacity"/> of the trail's opacity, spread over the dots that overlap.
    /// </summary>
    public void Build(TrailRenderer trail, in Matrix3x2 view, float widthScale, float glowSize, float glowOpacity)
    {
        _glowCount = 0;
        _pathCount = 0;
        _corners = Straighten(trail, view);
        if (_corners < 2) return;
        StrewGlow(trail, widthScale * glowSize * 0.5f, glowOpacity * GlowSpacing);
        _pathCount = RoundCorners(trail, widthScale * 0.5f);
        Sections(trail, widthScale);
    }

    /// <summary>
    /// The trail's points on the screen with the straight runs merged. A trail records a
    /// point a frame, a few units apart, while it is tens of units wide: joined as they are,
    /// a corner would fold over itself. Merged, each corner sits between two long legs, and
    /// width and colour still run evenly along them.
    /// </summary>
    private int Straighten(TrailRenderer trail, in Matrix3x2 view)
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
    private void StrewGlow(TrailRenderer trail, float halfWidthScale, float opacity)
    {
        var toNext = 0f; // distance still to go to the next dot
        for (var i = 0; i < _corners; i++)
        {
            var from = _corner[i];
            var last = i == _corners - 1;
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
                var colour = trail.ColorAt(age);
                if (half > 0.5f) AddGlow(new GlowDot(p, half, colour with { A = colour.A * opacity }));
                toNext = MathF.Max(1f, half * GlowSpacing);
                if (last) break;
            }
            toNext -= leg - at;
        }
    }

    private void AddGlow(GlowDot dot)
    {
        if (_glowCount == _glow.Length) Array.Resize(ref _glow, _glowCount * 2);
        _glow[_glowCount++] = dot;
    }

    /// <summary>
    /// Each corner becomes an arc as wide as the trail, or as wide as its legs allow, so
    /// the ribbon's inner edge never doubles back on itself. Writes the path to draw.
    /// </summary>
    private int RoundCorners(TrailRenderer trail, float halfWidthScale)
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

        var corners = _corners;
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
    /// A cross-section at every point of the rounded path, square to the path where it
    /// stands. On an arc tighter than the ribbon is wide, the inner edge stops at the arc's
    /// middle instead of swinging out beyond it.
    /// </summary>
    private void Sections(TrailRenderer trail, float widthScale)
    {
        if (_ribbon.Length < _pathCount) _ribbon = new RibbonSection[_path.Length];
        var lastNormal = new Vector2(0, 1);
        for (var i = 0; i < _pathCount; i++)
        {
            var here = _path[i];
            var along = Direction(i > 0 ? _path[i - 1] : here, i < _pathCount - 1 ? _path[i + 1] : here);
            var normal = along == Vector2.Zero ? lastNormal : new Vector2(-along.Y, along.X);
            lastNormal = normal;
            var age = _pathAge[i];
            var half = trail.WidthAt(age) * widthScale * 0.5f;
            var inner = _pathInner[i];
            var left = here + normal * (inner > 0 ? MathF.Min(half, inner) : half);
            var right = here - normal * (inner < 0 ? MathF.Min(half, -inner) : half);
            _ribbon[i] = new RibbonSection(left, right, trail.ColorAt(age));
        }
    }

    private static Vector2 Direction(Vector2 from, Vector2 to)
    {
        var d = to - from;
        var length = d.Length();
        return length > 1e-3f ? d / length : Vector2.Zero;
    }
}
