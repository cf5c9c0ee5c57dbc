/*
 * Checks how track pieces and tap dots react to contact, in a headless world with no play scene
 * loaded. A probe tagged as the player, with its own box collider, takes the place of the dot and
 * is moved by hand onto a target and off again. Track builds a map in memory and steps one frame,
 * after which PlayerController's static lists hold the built objects. From there the tests step
 * frame by frame and count until the object hides, so the expected numbers are frame counts and
 * not elapsed time.
 */
using System.Numerics;
using Tapway.Engine;
using Tapway.Game.levels;
using Tapway.Game.play;
using Tapway.Game.track;

namespace Tapway.Game.Tests.Play;

/// <summary>The track in play: what shows at the start, the reveal, and how touched dots and left pieces go away.</summary>
public sealed class TrackPieceTests : IDisposable
{
    private readonly World _world = new(new WorldOptions { Log = new MemoryLog(), AssetsRoot = Path.GetTempPath() });
    private readonly HeadlessHost _host;
    private readonly GameObject _probe;

    public TrackPieceTests()
    {
        _host = new HeadlessHost(_world);
        _probe = _world.Create("Probe");
        _probe.Tag = TrackTags.Player;
        _probe.Add<MovingBody>();
        _probe.Add<BoxCollider>().Size = new Vector2(20, 20);
        // Piece 0 of a built track stands at x 0, y 0, so the probe is parked far off before any
        // track exists.
        Away();
    }

    public void Dispose() => _world.Shutdown();

    /// <summary>
    /// Sets the position only; the world takes note of the move when a later Step runs.
    /// </summary>
    private void Away() => _probe.Transform.Position = new Vector3(-10_000, -10_000, 0);

    /// <summary>A track of straight lines and tap dots, each 1000 units from the next so nothing touches by chance.</summary>
    private GameObject Track(int pieces, int dots, string root = "Map")
    {
        var map = new MapData { root = root, countNote = dots };
        // Colliders are 160 wide and 1000 apart, which leaves 840 units between neighbours. The
        // offset puts each collider's centre 50 above the piece's position.
        for (var i = 0; i < pieces; i++)
            map.pieces.Add(new MapPiece { name = i.ToString(), kind = TrackKinds.Center, tag = TrackTags.Line, position = new Vector3(1000 * i, 0, 0), size = new Vector2(88, 100), colliderSize = new Vector2(160, 100), colliderOffset = new Vector2(0, 50) });
        // The dot at index 1, named "2", is the star, so a track needs at least two dots to have
        // one.
        for (var i = 0; i < dots; i++)
            map.dots.Add(new MapPiece { name = (i + 1).ToString(), kind = TrackKinds.Dot, tag = i == 1 ? TrackTags.NodeStar : TrackTags.Node, position = new Vector3(1000 * i, 5000, 0), star = i == 1, colliderSize = new Vector2(100, 60), colliderOffset = Vector2.Zero });
        var track = MapFile.Build(_world, map);
        _host.Step(); // the managers' first frame
        return track;
    }

    /// <summary>
    /// The cases cover a track below both limits, one above both, one exactly on them, and an empty
    /// one.
    /// </summary>
    [Theory]
    [InlineData(7, 3)]
    [InlineData(25, 40)]
    [InlineData(10, 5)]
    [InlineData(0, 0)]
    public void The_first_10_pieces_and_5_dots_show_and_the_lists_hold_all_in_order(int pieces, int dots)
    {
        var track = Track(pieces, dots);
        var line = track.Children[0].Children;
        var dotObjects = track.Children[1].Children;

        Assert.Equal(line, PlayerController.listLine);
        Assert.Equal(dotObjects, PlayerController.listTapDot);
        for (var i = 0; i < pieces; i++) Assert.Equal(i < 10, line[i].ActiveSelf);
        for (var i = 0; i < dots; i++) Assert.Equal(i < 5, dotObjects[i].ActiveSelf);
    }

    [Fact]
    public void A_second_track_leaves_only_its_own_objects_in_the_lists()
    {
        // The first track is longer in both lists and is not destroyed here, so any entry left
        // over from it would make the comparisons fail.
        Track(12, 8, "First");
        var second = Track(3, 2, "Second");
        Assert.Equal(second.Children[0].Children, PlayerController.listLine);
        Assert.Equal(second.Children[1].Children, PlayerController.listTapDot);
    }

    [Theory]
    [InlineData(7, 0, 7, -1)]    // piece 8 of 7: nothing
    [InlineData(25, 2, 7, 10)]   // the third ended contact shows piece 10
    [InlineData(25, 17, 7, -1)]  // piece 25 of 25: nothing
    [InlineData(40, 0, 4, 5)]    // the first dot contact shows dot 5
    [InlineData(3, 0, 4, -1)]
    public void A_reveal_shows_count_plus_ahead_plus_one_and_nothing_past_the_end(int length, int count, int ahead, int shown)
    {
        var list = Enumerable.Range(0, length).Select(i => _world.Create("P" + i)).ToList();
        // Everything is hidden first, so whatever is active afterwards was shown by the one
        // ShowLine call.
        list.ForEach(o => o.SetActive(false));
        PlayerController.ShowLine(count, list, ahead);
        // Compares the indexes of all active objects, so an extra object shown fails as well as a
        // missing one; -1 stands for an empty result. With count 17 and ahead 7 the index is 25,
        // one past the last index, 24.
        Assert.Equal(shown < 0 ? [] : new[] { shown }, list.Select((o, i) => (o, i)).Where(x => x.o.ActiveSelf).Select(x => x.i));
    }

    /// <summary>The probe sits on the dot for a frame, then leaves.</summary>
    private void Touch(GameObject target)
    {
        _probe.Transform.Position = target.Transform.Position;
        // The contact needs a stepped frame to be noticed; moving away before it would touch
        // nothing.
        _host.Step();
        Away();
    }

    [Fact]
    public void A_touched_dot_is_orange_for_half_a_second_then_white_shrinking_and_hidden_at_full_size()
    {
        var dot = Track(1, 3).Children[1].Children[0];
        var sprite = dot.Get<SpriteRenderer>()!;
        Touch(dot);
        // Read after the touching frame has run, so the wait below is measured from the contact:
        // 30 frames are half a second at 60 a second.
        var touched = _host.Frame;
        Assert.Equal(TrackSprites.DotOrange, sprite.SpriteName);

        _host.RunUntil(_ => sprite.SpriteName != TrackSprites.DotOrange, 100);
        Assert.Equal(touched + 30, _host.Frame);
        Assert.Equal(TrackSprites.DotWhite, sprite.SpriteName);

        var scales = new List<float>();
        // The cap ends the loop if the dot never hides, and the count below then fails.
        while (dot.ActiveSelf && scales.Count < 100)
        {
            _host.Step();
            scales.Add(dot.Transform.Scale);
        }
        // The count includes the frame that hides the dot. Its scale is already back at 1 by then,
        // so the last entry is 1 and not the smallest.
        Assert.Equal(21, scales.Count);
        Assert.Equal(0.95f, scales[0], 4);
        Assert.Equal(1f, dot.Transform.Scale);
    }

    [Fact]
    public void Touching_a_shown_dot_again_repeats_its_reaction()
    {
        var dot = Track(1, 3).Children[1].Children[0];
        var sprite = dot.Get<SpriteRenderer>()!;
        Touch(dot);
        // One frame past the 30 orange ones: the dot is white and shrinking but still shown, so it
        // can be touched again.
        _host.Run(31);
        Assert.Equal(TrackSprites.DotWhite, sprite.SpriteName);
        Touch(dot);
        Assert.Equal(TrackSprites.DotOrange, sprite.SpriteName);
        Assert.True(dot.Get<nodeTap>()!.IsCallPending(nameof(nodeTap.setSmallObj)));
    }

    [Fact]
    public void A_star_dot_swells_and_fades_for_100_frames_and_is_hidden_at_full_size_and_opacity()
    {
        var star = Track(1, 3).Children[1].Children[1];
        var sprite = star.Get<SpriteRenderer>()!;
        Touch(star);
        // Starts at 1 for the frame stepped inside Touch, so 101 means 100 more frames until the
        // star hides.
        var frames = 1;
        while (star.ActiveSelf && frames < 200)
        {
            Assert.Equal(TrackSprites.DotStar, sprite.SpriteName);
            Assert.False(star.Get<BoxCollider>()!.Enabled); // swollen past the dot's path, it cannot be touched twice
            _host.Step();
            frames++;
        }
        Assert.Equal(101, frames);
        Assert.True(star.Get<BoxCollider>()!.Enabled);
        Assert.Equal(1f, star.Transform.Scale);
        Assert.Equal(Color.White, sprite.Color);
    }

    [Fact]
    public void A_piece_keeps_its_size_while_touched_and_shrinks_for_91_frames_after_the_dot_leaves()
    {
        var piece = Track(2, 0).Children[0].Children[0];
        // Raised by 50 to match the collider's offset, which centres the probe in the piece's
        // collider.
        _probe.Transform.Position = piece.Transform.Position + new Vector3(0, 50, 0);
        _host.Run(50);
        Assert.Equal(1f, piece.Transform.Scale);

        Away();
        var shrinking = 0;
        _host.Step();
        while (piece.ActiveSelf && shrinking < 200)
        {
            // Frames before the shrinking starts, and the one that hides the piece at full size
            // again, are not counted.
            if (piece.Transform.Scale < 1f) shrinking++;
            _host.Step();
        }
        Assert.Equal(91, shrinking);
        Assert.Equal(1f, piece.Transform.Scale);
    }
}
