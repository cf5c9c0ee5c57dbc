using System.Numerics;
using Tapway.Engine.Effects;

namespace Tapway.Engine.Tests.Effects;

/// <summary>The trail as the host is given it to draw: glow dots and ribbon cross-sections on the screen.</summary>
public class TrailGeometryTests
{
    /// <summary>
    /// A 40-wide trail (4 at its half-second tail) behind an object that moves 5 units a frame
    /// along the legs given (each a direction and a number of frames), and its geometry seen
    /// through <paramref name="view"/> (world units to pixels) at <paramref name="zoom"/>.
    /// </summary>
    private static (TrailRenderer Trail, TrailGeometry Shape) Trail(Matrix3x2 view, float zoom, params (Vector2 Way, int Frames)[] legs)
    {
        var t = new TestWorld();
        TrailRenderer? trail = null;
        var mover = t.Probe("Trail", p =>
        {
            trail = p.GameObject.Add<TrailRenderer>();
            trail.StartWidth = 40;
            trail.EndWidth = 4;
            trail.Color = Color.Hex("#6FE3FF");
        });
        var leg = 0;
        var left = legs[0].Frames;
        mover.Frame = () =>
        {
            while (left == 0 && leg < legs.Length - 1) left = legs[++leg].Frames;
            if (left == 0) return;
            left--;
            mover.Transform.TranslateWorld(legs[leg].Way * 5);
        };
        t.Host.Run(legs.Sum(l => l.Frames) + 1);
        var shape = new TrailGeometry();
        shape.Build(trail!, view, zoom, glowSize: 2.2f, glowOpacity: 0.22f);
        return (trail!, shape);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    [Fact]
    public void A_straight_trail_is_one_line_of_square_cross_sections_narrowing_to_the_tail_with_round_caps()
    {
        var (trail, shape) = Trail(Matrix3x2.Identity, 1, (Vector2.UnitX, 40));
        var ribbon = shape.Ribbon;

        // Half a second of frames (the head stood still on the last), cut into pieces of about a ribbon piece.
        Assert.Equal(new Vector2(200 - 29 * 5, 0), shape.Path[0]);
        Assert.Equal(new Vector2(200, 0), shape.Path[^1]);
        for (var i = 1; i < shape.Path.Length; i++)
        {
            Assert.Equal(0, shape.Path[i].Y, 3);
            Assert.InRange(shape.Path[i].X - shape.Path[i - 1].X, 1, 2 * TrailGeometry.RibbonPiece);
        }
        foreach (var s in ribbon)
        {
            Assert.Equal(s.Left.X, s.Right.X, 3); // square to the way
            Assert.True(s.Left.Y > s.Right.Y, "left is to the left going right");
        }
        Assert.Equal(40, ribbon[^1].Left.Y - ribbon[^1].Right.Y, 2);
        Assert.Equal(4, ribbon[0].Left.Y - ribbon[0].Right.Y, 2);
        Assert.Equal(trail.Color, ribbon[^1].Colour);
        Assert.Equal(0, ribbon[0].Colour.A, 3);

        // The head's cap bulges ahead by half the width, the tail's behind.
        Assert.True(shape.Cap(head: true, out var end, out var rim));
        Assert.Equal(end.Left + new Vector2(20, 0), rim.Left);
        Assert.True(shape.Cap(head: false, out end, out rim));
        Assert.Equal(end.Left - new Vector2(2, 0), rim.Left);
    }

    [Fact]
    public void The_glow_is_strewn_evenly_from_the_tail_to_the_head_as_wide_as_the_glow_is_there()
    {
        var (trail, shape) = Trail(Matrix3x2.Identity, 1, (Vector2.UnitX, 40));
        var glow = shape.Glow;

        Assert.Equal(new Vector2(200, 0), glow[^1].Centre); // the head always has its dot
        Assert.Equal(40 * 2.2f / 2, glow[^1].Half, 3);
        Assert.Equal(trail.Color.A * 0.22f * TrailGeometry.GlowSpacing, glow[^1].Colour.A, 4);
        for (var i = 1; i < glow.Length - 1; i++)
        {
            var step = glow[i].Centre.X - glow[i - 1].Centre.X;
            Assert.Equal(MathF.Max(1, glow[i - 1].Half * TrailGeometry.GlowSpacing), step, 2);
            Assert.True(glow[i].Half > glow[i - 1].Half, "the glow widens towards the head");
        }
    }

    public static TheoryData<string, (Vector2, int)[]> Corners => new()
    {
        { "a quarter turn", [(Vector2.UnitX, 20), (Vector2.UnitY, 15)] },
        // A step up far shorter than the trail is wide: its two arcs are tighter than the ribbon.
        { "a short step", [(Vector2.UnitX, 16), (Vector2.UnitY, 2), (Vector2.UnitX, 12)] },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void A_corner_becomes_an_arc_whose_inner_edge_never_runs_backwards(string what, (Vector2, int)[] legs)
    {
        var (_, shape) = Trail(Matrix3x2.Identity, 1, legs);
        var path = shape.Path;
        var ribbon = shape.Ribbon;

        // The path turns in small steps, never more than about ten degrees at once, and always to the left.
        for (var i = 2; i < path.Length; i++)
        {
            var a = Vector2.Normalize(path[i - 1] - path[i - 2]);
            var b = Vector2.Normalize(path[i] - path[i - 1]);
            Assert.True(Vector2.Dot(a, b) > MathF.Cos(10.5f * MathF.PI / 180), $"a sharp bend at {path[i - 1]}");
            Assert.True(Cross(a, b) >= -1e-3f || what == "a short step", $"a bend to the right at {path[i - 1]}");
        }

        // Along the arc the inner (left) edge goes forward or stays, never back, so the ribbon does not fold.
        for (var i = 1; i < ribbon.Length; i++)
        {
            var along = path[i] - path[i - 1];
            Assert.True(Vector2.Dot(ribbon[i].Left - ribbon[i - 1].Left, along) >= -1e-3f, $"{what}: the left edge folds at {path[i]}");
            Assert.True(Vector2.Dot(ribbon[i].Right - ribbon[i - 1].Right, along) >= -1e-3f, $"{what}: the right edge folds at {path[i]}");
        }
    }

    [Fact]
    public void The_view_places_and_scales_the_trail_on_the_screen()
    {
        // Twice as big, turned upside down (screen y down) and moved: the head at (400 + 2 * 200, 300).
        var view = Matrix3x2.CreateScale(2, -2) * Matrix3x2.CreateTranslation(400, 300);
        var (_, shape) = Trail(view, 2, (Vector2.UnitX, 40));

        Assert.Equal(new Vector2(800, 300), shape.Path[^1]);
        var head = shape.Ribbon[^1];
        Assert.Equal(80, Vector2.Distance(head.Left, head.Right), 2);
        Assert.Equal(40 * 2.2f, shape.Glow[^1].Half, 2);
    }

    [Fact]
    public void A_trail_that_has_not_moved_has_nothing_to_draw()
    {
        var (_, shape) = Trail(Matrix3x2.Identity, 1, (Vector2.UnitX, 0));
        Assert.True(shape.Ribbon.IsEmpty);
        Assert.True(shape.Glow.IsEmpty);
        Assert.False(shape.Cap(head: true, out _, out _));
    }
}
