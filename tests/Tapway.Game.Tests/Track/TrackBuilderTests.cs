using System.Numerics;
using Tapway.Engine;
using Tapway.Game.track;
using static Tapway.Game.Tests.Track.AuthoringFixture;
using G = Tapway.Game.track.TrackGeometry;

namespace Tapway.Game.Tests.Track;

public class TrackBuilderTests
{
    // line string, script, pieces (kind name/rotation), dots, final heading
    public static TheoryData<string, string, string, string, int> Cases => new()
    {
        // Two lefts and a right: heading 45, 90, back to 45; three dots "1" to "3".
        { "0112", "T1 T11 T21 T31", "S0/0 L1/0 C1/0 L2/45 C2/45 R3/90 C3/90", "D1/0 D2/45 D3/90", 45 },
        // Four lefts turn the track round to 180.
        { "01111", "T1 T11 T21 T31 T41", "S0/0 L1/0 C1/0 L2/45 C2/45 L3/90 C3/90 L4/135 C4/135", "D1/0 D2/45 D3/90 D4/135", 180 },
        { "012", "T1 T11 T21", "S0/0 L1/0 C1/0 R2/45 C2/45", "D1/0 D2/45", 0 },
        // A jump keeps the heading: the lines before and after it share the rotation.
        { "0231", "T1 T11 T21 T31", "S0/0 R1/0 C1/0 J2/-45 C2/-45 L3/-45 C3/-45", "D1/0 D2/-45 D3/-45", 0 },
        // R splits a stretch without using a character; E counts the one dot.
        { "01", "T1 R11 T21 E31", "S0/0 s1/0 C1/0 L1/0 C1/0 E2/45 C2/45", "D1/0", 45 },
        // R before the first tap: its line runs from the world origin.
        { "01", "R5 T11", "s0/0 C0/0 S0/0", "", 0 },
        // A later '0' places another start piece, with no line into it.
        { "0101", "T1 T11 T21 T31", "S0/0 L1/0 C1/0 S2/45 L3/45 C3/45", "D1/0 D3/45", 90 },
        // An unknown character is consumed and places nothing; the next dot keeps its position's name.
        { "0x1", "T1 T11 T21", "S0/0 L2/0 C2/0", "D2/0", 45 },
        // Taps after the last character change nothing.
        { "01", "T1 T11 T21 T31", "S0/0 L1/0 C1/0", "D1/0", 45 },
        // A click is a tap too.
        { "01", "C1 C11", "S0/0 L1/0 C1/0", "D1/0", 45 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Taps_lay_the_pieces_the_line_string_asks_for(string line, string script, string pieces, string dots, int heading)
    {
        using var a = new AuthoringFixture(line).Play(script);
        Assert.Equal(pieces, Signature(a.Pieces));
        Assert.Equal(dots, Signature(a.Dots));
        Assert.Equal(heading, a.Builder.angleRosMove);
        Assert.Equal(heading, a.Builder.Transform.Rotation);
        Assert.Equal(0, a.World.FaultCount);
    }

    [Fact]
    public void A_tap_after_the_last_character_leaves_the_count_and_heading_alone()
    {
        using var a = new AuthoringFixture("01").Play("T1 T11 T21");
        Assert.Equal(2, a.Builder.countTap);
        Assert.Equal(3, a.Pieces.Count);
    }

    [Fact]
    public void Tap_points_are_where_the_builder_stands_when_the_frame_begins()
    {
        // Speed 300 is 5 units a frame; the '0' starts the motion in its own frame.
        using var a = new AuthoringFixture("0112", speed: 300).Play("T1 T31 T61 T91");
        var dots = a.Dots.Select(d => Xy(d.Transform.Position)).ToList();
        AssertNear(new Vector2(0, 150), dots[0]);
        var leftUp = new Vector2(-MathF.Sqrt(0.5f), MathF.Sqrt(0.5f));
        AssertNear(dots[0] + leftUp * 150, dots[1]);
        AssertNear(dots[1] + new Vector2(-150, 0), dots[2]);
        // Moving left at 90 degrees, the third corner lies straight left of the second.
        Assert.True(dots[2].X < dots[1].X);
    }

    [Fact]
    public void Every_line_runs_from_the_previous_piece_to_the_next_and_is_held_by_a_160_wide_box()
    {
        using var a = new AuthoringFixture("01231", speed: 260).Play("T1 T31 T61 T91 T121 E151");
        var pieces = a.Pieces;
        for (var i = 0; i < pieces.Count; i++)
        {
            if (Kind(pieces[i]) != TrackKinds.Center) continue;
            var line = pieces[i];
            var into = pieces[i - 1]; // every line follows the piece it leads into
            var d = line.Get<SpriteRenderer>()!.Size.Y;
            Assert.Equal(new Vector2(G.LineSpriteWidth, d), line.Get<SpriteRenderer>()!.Size);
            var box = line.Get<BoxCollider>()!;
            Assert.Equal(new Vector2(160, d), box.Size);
            Assert.Equal(new Vector2(0, d / 2), box.Offset);
            Assert.Equal(into.Name, line.Name);
            Assert.Equal(into.Transform.Rotation, line.Transform.Rotation);

            // It ends on the path: at the tap point for a corner or the end, at the take-off for a jump.
            var takeOff = Kind(into) == TrackKinds.Jump ? G.JumpTakeOff : 0;
            AssertNear(Xy(into.Transform.Position) + into.Transform.Up * takeOff, LineEnd(line));
        }
        // The line after the jump starts at its landing, on the same heading.
        var jump = pieces.Single(p => Kind(p) == TrackKinds.Jump);
        var after = pieces.Where(p => Kind(p) == TrackKinds.Center).Single(l => l.Name == "4");
        AssertNear(Xy(jump.Transform.Position) + jump.Transform.Up * G.JumpLanding, Xy(after.Transform.Position));
        // The markers are gone from every piece; the jump keeps the child that held them.
        Assert.All(pieces.Where(p => Kind(p) != TrackKinds.Jump), p => Assert.Empty(p.Children));
        Assert.Empty(Assert.Single(jump.Children).Children);
    }

    [Theory]
    [InlineData(10, 2, 5)]
    [InlineData(3, 0, 1)]
    [InlineData(1, 0, 0)]
    public void The_end_piece_counts_the_dots_and_stars_the_ones_at_a_quarter_and_a_half(int n, int first, int second)
    {
        var line = "0" + string.Concat(Enumerable.Range(0, n).Select(i => i % 2 == 0 ? '1' : '2'));
        var script = string.Join(" ", Enumerable.Range(0, n + 1).Select(i => $"T{1 + 10 * i}")) + $" E{20 + 10 * n}";
        using var a = new AuthoringFixture(line).Play(script);

        Assert.Equal((n, first, second), (a.Map.countNote, a.Map.iStarOne, a.Map.iStarTwo));
        var stars = a.Dots.Select((d, i) => (d, i)).Where(x => x.d.Get<nodeTap>()!.isStar).Select(x => x.i).ToArray();
        Assert.Equal(new[] { first, second }.Distinct(), stars);
        foreach (var (dot, i) in a.Dots.Select((d, i) => (d, i)))
        {
            var star = stars.Contains(i);
            Assert.Equal(star ? TrackTags.NodeStar : TrackTags.Node, dot.Tag);
            Assert.Equal(star ? TrackSprites.DotStar : TrackSprites.DotWhite, dot.Get<SpriteRenderer>()!.SpriteName);
        }
    }

    [Fact]
    public void E_twice_makes_two_ends_from_one_start_and_stars_stay_marked()
    {
        // Four dots at the first E (stars 1 and 2), eight at the second (stars 2 and 4).
        using var a = new AuthoringFixture("012121212").Play("T1 T11 T21 T31 T41 E50 T61 T71 T81 T91 E100");
        var ends = a.Pieces.Where(p => Kind(p) == TrackKinds.End).ToList();
        Assert.Equal(2, ends.Count);
        Assert.Equal(8, a.Map.countNote);
        Assert.Equal((2, 4), (a.Map.iStarOne, a.Map.iStarTwo));
        var stars = a.Dots.Select((d, i) => (d, i)).Where(x => x.d.CompareTag(TrackTags.NodeStar)).Select(x => x.i);
        Assert.Equal(new[] { 1, 2, 4 }, stars);

        // The first end's line begins at the last corner; the second's too, since E keeps startPos.
        var into1 = a.Pieces[a.Pieces.ToList().IndexOf(ends[0]) + 1];
        var lastCorner = a.Pieces.Last(p => Kind(p) == TrackKinds.ConnerRight && p.Name == "4");
        AssertNear(Xy(lastCorner.Transform.Position), Xy(into1.Transform.Position));
        var into2 = a.Pieces[^1];
        var cornerBefore = a.Pieces.Last(p => Kind(p) == TrackKinds.ConnerRight && p.Name == "8");
        AssertNear(Xy(cornerBefore.Transform.Position), Xy(into2.Transform.Position));
    }

    [Fact]
    public void The_first_frame_logs_the_level_and_an_unknown_level_builds_nothing()
    {
        using (var a = new AuthoringFixture("01", speed: 312.5f))
        {
            a.Host.Step();
            Assert.Contains("Test Song: 312.5", a.Log.Lines);
        }

        boot.GetData.listLevels.Clear();
        var w = new World(new WorldOptions { AssetsRoot = Path.GetTempPath() });
        scenes.AuthoringSceneBuilder.Open(w, new scenes.AuthoringSceneBuilder.Setup { IdSong = 42 });
        var host = new HeadlessHost(w);
        host.KeyDownAt(1).KeyDownAt(2, Key.E).KeyDownAt(3, Key.S);
        host.Run(4);
        var builder = w.Find(nameof(PlayCreateLine))!.Get<PlayCreateLine>()!;
        Assert.False(builder.isLevelFound);
        Assert.Equal(0, builder.countTap);
        Assert.Equal(0, w.FaultCount);
        Assert.Contains("not in the catalogue", w.Find("txtTitle")!.Get<TextLabel>()!.Text);
        w.Shutdown();
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void Authoring_looks_its_level_up_in_the_catalogue_from_the_first_to_the_last(int id, bool found)
    {
        boot.GetData.listLevels.Clear();
        for (var i = 1; i <= 3; i++)
            boot.GetData.listLevels.Add(new boot.InfoLevel(i, $"Song {i}", "Tester", 300, 0, "01"));
        var w = new World(new WorldOptions { AssetsRoot = Path.GetTempPath() });
        try
        {
            scenes.AuthoringSceneBuilder.Open(w, new scenes.AuthoringSceneBuilder.Setup { IdSong = id });
            var host = new HeadlessHost(w);
            host.KeyDownAt(1);
            host.Run(3);
            var builder = w.Find(nameof(PlayCreateLine))!.Get<PlayCreateLine>()!;
            Assert.Equal(found, builder.isLevelFound);
            Assert.Equal(found ? 1 : 0, builder.countTap);
            Assert.Equal(0, w.FaultCount);
        }
        finally
        {
            w.Shutdown();
            boot.GetData.listLevels.Clear();
        }
    }

    [Fact]
    public void The_camera_covers_25_times_the_frame_time_of_the_way_each_frame()
    {
        using var a = new AuthoringFixture("01", speed: 600);
        var camera = a.World.Find("Main Camera")!;
        a.Host.KeyDownAt(1);
        a.Host.Step();
        // After frame 1 the builder is 10 units up; the camera took 25/60 of that.
        Assert.Equal(10 * 25f / 60f, camera.Transform.Position.Y, 4);
        a.Host.Run(600);
        // Then it trails by a steady lag L = (L + step) x (1 - 25/60): 14 units at 10 a frame.
        Assert.Equal(a.Builder.Transform.Position.Y - 14, camera.Transform.Position.Y, 1);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
