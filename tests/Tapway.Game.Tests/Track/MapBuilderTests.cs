/*
 * Checks the path from beat times to a finished track: times become tap frames, frames and a line
 * string become pieces and dots, and generated lines give tracks that can be played. The first
 * tests use small inputs with results worked out by hand; the later ones use SyntheticSongs and
 * check rules instead of exact positions. TrackShape holds the geometric rules and works on
 * MapData alone, so the tests of shipped maps use it as well.
 */
using System.Numerics;
using Tapway.Engine;
using Tapway.Game.boot;
using Tapway.Game.levels;
using Tapway.Game.track;

namespace Tapway.Game.Tests.Track;

public class MapBuilderTests
{
    /// <summary>
    /// Static, so lines from the worlds made here pile up across the tests of this class; a check
    /// on the log also sees what earlier tests wrote.
    /// </summary>
    private static readonly MemoryLog Log = new();
    private static World NewWorld() => new(new WorldOptions { Log = Log, AssetsRoot = Path.GetTempPath(), RandomSeed = 1 });

    /// <summary>
    /// The frame is 1 + time x 60, rounded: 1.25 s gives 1 + 75 = 76. For 0.275 s the product is
    /// 16.5, which rounds to 17 and gives 18. In the last row the beats want frames 1, 1 and 2, but
    /// the start tap holds 1, so each is pushed on in turn to 2, 3 and 4.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.5, 1.0, 1.25 }, new long[] { 31, 61, 76 })]
    // Nearest frame, halves away from zero.
    [InlineData(new[] { 0.2583, 0.275 }, new long[] { 16, 18 })]
    // A beat on the start tap's own frame, or two on one frame, move on to the next free frame.
    [InlineData(new[] { 0.0, 0.001, 0.02 }, new long[] { 2, 3, 4 })]
    public void Taps_fall_on_the_frame_nearest_their_beat(double[] times, long[] frames) =>
        Assert.Equal(frames, MapBuilder.TapFrames(times));

    /// <summary>
    /// All three cases end on 181. A finish at 3.0 s is 1 + 180; with none, the last tap at 121
    /// gets 60 frames more; a finish at 1.0 s would be frame 61, before the last tap, so the last
    /// tap decides.
    /// </summary>
    [Fact]
    public void The_end_piece_goes_down_at_the_finish_time_or_a_second_after_the_last_tap()
    {
        Assert.Equal(181, MapBuilder.EndFrame(new long[] { 31, 121 }, 3.0));
        Assert.Equal(181, MapBuilder.EndFrame(new long[] { 31, 121 }, null));
        Assert.Equal(181, MapBuilder.EndFrame(new long[] { 31, 121 }, 1.0));
    }

    [Fact]
    public void Every_tap_beat_becomes_a_dot_where_the_dot_will_be_on_that_beat()
    {
        // Straight up: '3' keeps the heading, so each dot stands speed x time up the screen.
        var taps = new[] { 0.5, 1.25, 2.0 };
        var level = new InfoLevel(2, "Up", "", 300, 0, "0333");
        var map = MapBuilder.BuildData(NewWorld, level, taps);

        Assert.Equal(3, map.countNote);
        Assert.Equal(new[] { "1", "2", "3" }, map.dots.Select(d => d.name));
        Assert.Equal(new[] { 150f, 375f, 600f }, map.dots.Select(d => MathF.Round(d.position.Y, 2)));
        var end = map.pieces.Single(p => p.kind == TrackKinds.End);
        // The last tap is at 2.0 s, and the end comes a second later: 300 x 3 = 900.
        Assert.Equal(900f, end.position.Y, 2);
        Assert.Equal("4", end.name);
        Assert.Equal(0, Log.Lines.Count(l => l.Contains("characters for")));
    }

    // speed, taps, bpm, seed
    [Theory]
    [InlineData(260f, 160, 118, 1)]
    [InlineData(360f, 220, 132, 2)]
    [InlineData(450f, 260, 150, 3)]
    public void Generated_tracks_stay_in_their_band_head_up_the_screen_and_never_come_near_themselves(float speed, int count, double bpm, int seed)
    {
        var taps = SyntheticSongs.Taps(count, bpm, seed);
        var level = SyntheticSongs.Level(seed, speed, taps);
        Assert.Equal(count + 1, level.strLine.Length);
        Assert.Matches("^0[123]+$", level.strLine);
        // The same seed, speed and taps have to give the same line again, since the seed is the
        // generator's only source of variety here.
        Assert.Equal(level.strLine, SyntheticSongs.Level(seed, speed, taps).strLine);

        var map = MapBuilder.BuildData(NewWorld, level, taps);
        Assert.Equal(level.strLine.Count(c => c is '1' or '2' or '3'), map.countNote);
        TrackShape.AssertPlayable(map);
    }

    [Fact]
    public void A_jump_only_comes_where_there_is_room_before_and_after_it()
    {
        var taps = SyntheticSongs.Taps(300, 150, seed: 11);
        var level = SyntheticSongs.Level(11, 260, taps);
        var frames = MapBuilder.TapFrames(taps);
        var jumps = 0;
        for (var i = 0; i < frames.Length; i++)
        {
            if (level.strLine[i + 1] != '3') continue;
            jumps++;
            // The first tap measures its room from the start tap, and the last one assumes 60
            // frames after it, as EndFrame does without a finish time. At 150 bpm a beat is 24
            // frames, or 104 units at 260 a second.
            var before = 260f * (frames[i] - (i == 0 ? MapBuilder.StartFrame : frames[i - 1])) / 60;
            var after = 260f * ((i + 1 < frames.Length ? frames[i + 1] : frames[i] + 60) - frames[i]) / 60;
            Assert.True(before >= LineGenerator.JumpRoomBefore && after >= LineGenerator.JumpRoomAfter, $"jump {i}");
        }
        // The lower bound also keeps the loop above from passing without having checked a jump.
        Assert.InRange(jumps, 10, 80);
    }
}

/// <summary>Checks on a built track's shape, by its straight lines.</summary>
public static class TrackShape
{
    public static void AssertPlayable(MapData map)
    {
        var lines = map.pieces.Where(p => p.kind == TrackKinds.Center).ToList();
        var segments = new List<(Vector2 A, Vector2 B, float S)>();
        var along = 0f;
        foreach (var l in lines)
        {
            var a = new Vector2(l.position.X, l.position.Y);
            var r = l.rotation * MathF.PI / 180;
            // Rotation 0 points up and positive angles turn left: 90 degrees gives (-1, 0). A
            // straight piece must carry a size, or reading Value throws.
            var b = a + new Vector2(-MathF.Sin(r), MathF.Cos(r)) * l.size!.Value.Y;
            segments.Add((a, b, along));
            along += l.size.Value.Y;
            Assert.InRange(l.rotation, -90, 90);
            Assert.InRange(MathF.Max(MathF.Abs(a.X), MathF.Abs(b.X)), 0, (float)LineGenerator.Band + 1);
        }
        // Starting at i + 2 leaves out direct neighbours, which lie close together where one
        // follows the other.
        for (var i = 0; i < segments.Count; i++)
            for (var j = i + 2; j < segments.Count; j++)
            {
                // Track length from the end of line i to the start of line j, counting straight
                // pieces only. With lengths 100, 50 and 80, the gap between the first and third is
                // 150 - 100 = 50.
                var gap = segments[j].S - (segments[i].S + Vector2.Distance(segments[i].A, segments[i].B));
                var d = SegmentDistance(segments[i].A, segments[i].B, segments[j].A, segments[j].B);
                // Far along the track means far on the ground; near ones may be close but never cross.
                if (gap >= LineGenerator.NearAlongTrack) Assert.True(d >= LineGenerator.Clearance - 10, $"lines {i} and {j} are {d} apart");
                else Assert.True(d > 0.5f, $"lines {i} and {j} cross");
            }
    }

    private static float SegmentDistance(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        // Segments that don't cross are nearest at an endpoint of one of them, so four point
        // distances are enough. Crossing ones need their own case, as their endpoints may all be
        // far away.
        if (Cross(a, b, c, d)) return 0;
        return MathF.Min(MathF.Min(PointDistance(a, c, d), PointDistance(b, c, d)), MathF.Min(PointDistance(c, a, b), PointDistance(d, a, b)));
    }

    private static bool Cross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        static float Side(Vector2 p, Vector2 q, Vector2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        // Each segment's ends must lie strictly on opposite sides of the other. Mere touching
        // gives a product of 0 and false, but then a point distance is 0 anyway.
        return Side(a, b, c) * Side(a, b, d) < 0 && Side(c, d, a) * Side(c, d, b) < 0;
    }

    private static float PointDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // The clamp keeps the nearest point between a and b; a segment without length counts as
        // the point a, which avoids dividing by zero.
        var t = ab == Vector2.Zero ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }
}
