/*
 * Takes maps through MapFile in both directions: built text is parsed, placed in a world, captured
 * and written again, and files on disk are saved, spawned or refused. The worlds and resources
 * point at one temporary assets folder, which xUnit gives to each test afresh by making a new
 * instance of the class. The log is also per instance, so a test can count the lines its own file
 * caused. Broken files are made by changing one detail of Good, and a separate test proves that
 * Good itself loads.
 */
using System.Numerics;
using Tapway.Engine;
using Tapway.Game.levels;
using Tapway.Game.track;

namespace Tapway.Game.Tests.Track;

public sealed class MapFileTests : IDisposable
{
    private readonly string _assets = Directory.CreateTempSubdirectory("tapway-maps-").FullName;
    private readonly MemoryLog _log = new();

    private World NewWorld() => new(new WorldOptions { Log = _log, AssetsRoot = _assets, RandomSeed = 1 });

    public void Dispose() => Directory.Delete(_assets, recursive: true);

    [Fact]
    public void A_built_map_loads_back_into_the_same_tree_and_writes_the_same_bytes()
    {
        var taps = SyntheticSongs.Taps(40, 128, seed: 5);
        var level = SyntheticSongs.Level(7, 300, taps);
        Assert.Contains('3', level.strLine);
        var text = MapBuilder.Build(NewWorld, level, taps);
        // A second build from the same input must match to the character, otherwise the comparison
        // at the end of this test would mean nothing.
        Assert.Equal(text, MapBuilder.Build(NewWorld, level, taps));

        var data = MapFile.Parse(text, "test", _log)!;
        var w = NewWorld();
        var root = MapFile.Build(w, data);

        // The play scene takes the MapManager from the first child; the dots sit beside it.
        var createLine = root.Children[0];
        Assert.Equal("CREATELINE", createLine.Name);
        Assert.Equal(40, createLine.Get<MapManager>()!.countNote);
        // Star positions are zero-based dot indices: with 40 dots they are 10 and 20, so the dots
        // named "11" and "21" carry them.
        Assert.Equal((10, 20), (createLine.Get<MapManager>()!.iStarOne, createLine.Get<MapManager>()!.iStarTwo));
        var dots = root.FindChild("CREATEDOTTAP")!.Children;
        Assert.NotNull(root.FindChild("CREATEDOTTAP")!.Get<TapDotManager>());
        Assert.Equal(40, dots.Count);
        Assert.Equal(new[] { 10, 20 }, dots.Select((d, i) => (d, i)).Where(x => x.d.Get<nodeTap>()!.isStar).Select(x => x.i));
        Assert.Equal(TrackSprites.DotStar, dots[10].Get<SpriteRenderer>()!.SpriteName);
        Assert.Equal(TrackTags.NodeStar, dots[20].Tag);
        Assert.Equal("1", dots[0].Name);

        var line = createLine.Children.First(c => c.Get<TrackPiece>()!.kind == TrackKinds.Center);
        var length = line.Get<SpriteRenderer>()!.Size.Y;
        Assert.True(length > 0);
        // The collider has to follow the sprite's length, since the player is held only while
        // touching a piece.
        Assert.Equal(new Vector2(160, length), line.Get<BoxCollider>()!.Size);
        Assert.NotNull(line.Get<infoLine>());
        Assert.All(createLine.Children.Where(c => c.Get<TrackPiece>()!.kind != TrackKinds.Jump), c => Assert.Empty(c.Children));

        // Capture reads the placed objects back, so a value lost in Build or Capture shows up as a
        // difference in the text. The id, name, speed and line are handed over from the parsed
        // data.
        var again = MapFile.Capture(root, data.id, data.name, data.speed, data.line)!;
        Assert.Equal(text, MapFile.Write(again));
        w.Shutdown();
    }

    [Fact]
    public void A_saved_map_is_found_behind_its_resource_path()
    {
        var taps = SyntheticSongs.Taps(8, 120, seed: 2);
        var data = MapFile.Parse(MapBuilder.Build(NewWorld, SyntheticSongs.Level(3, 260, taps), taps), "test", _log)!;
        var path = MapFile.Save(new Resources(_assets), data, _log);
        Assert.Equal(Path.Combine(_assets, "Map", "3.json"), path);

        var w = NewWorld();
        // Spawn gets only the number and has to find Map/3.json under the world's own assets root.
        var root = MapFile.Spawn(w, 3);
        Assert.NotNull(root);
        Assert.Equal(8, root!.Children[0].Get<MapManager>()!.countNote);
        w.Shutdown();
    }

    /// <summary>
    /// A level pack could carry links beside a map: at the old temporary name, or at the map's own
    /// name, pointing outside the assets. Saving writes neither through: the map is replaced in
    /// place, the files outside stay as they were, and nothing is left beside it.
    /// </summary>
    [SkippableTheory]
    [InlineData("3.json.tmp")]
    [InlineData("3.json")]
    public void Saving_a_map_never_writes_through_a_planted_link(string planted)
    {
        Skip.If(OperatingSystem.IsWindows(), "links need rights on Windows");
        var outside = Directory.CreateTempSubdirectory("tapway-outside-").FullName;
        try
        {
            var victim = Path.Combine(outside, "precious.txt");
            File.WriteAllText(victim, "keep me");
            Directory.CreateDirectory(Path.Combine(_assets, "Map"));
            // The link must be there before the save, under the name given by the test case.
            File.CreateSymbolicLink(Path.Combine(_assets, "Map", planted), victim);
            var taps = SyntheticSongs.Taps(8, 120, seed: 2);
            var data = MapFile.Parse(MapBuilder.Build(NewWorld, SyntheticSongs.Level(3, 260, taps), taps), "test", _log)!;

            var path = MapFile.Save(new Resources(_assets), data, _log);

            Assert.Equal("keep me", File.ReadAllText(victim));
            Assert.Equal(MapFile.Write(data), File.ReadAllText(path!));
            // Reading the text follows links, so the content check alone can't tell a real file
            // from a link; a null target can.
            Assert.Null(new FileInfo(path!).LinkTarget);
            var left = Directory.GetFiles(Path.Combine(_assets, "Map")).Select(Path.GetFileName).Order();
            // In the "3.json.tmp" case the second name is the planted link itself, which the save
            // leaves alone. In the other case the map has taken the link's place.
            Assert.Equal(planted == "3.json" ? ["3.json"] : new[] { "3.json", "3.json.tmp" }, left);
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    /// <summary>
    /// The smallest map used here, with one piece and one dot. The cases below search for exact
    /// pieces of this text, and Replace returns the text unchanged when it finds nothing, so a
    /// change in spacing or wording here can turn a broken case into a good file.
    /// </summary>
    private const string Good = """
        { "format": "tapway-map", "version": 1, "id": 4, "name": "x", "speed": 300, "line": "01", "root": "Map4",
          "CREATELINE": { "MapManager": { "countNote": 1, "iStarOne": 0, "iStarTwo": 0 },
            "pieces": [ { "name": "0", "kind": "Line_Start_Pre", "tag": "line", "pos": [0, 0, 0], "rot": 0 } ] },
          "CREATEDOTTAP": { "dots": [ { "name": "1", "kind": "Dot_Tap", "tag": "node", "pos": [0, 100, 0], "rot": 0, "star": true } ] } }
        """;

    /// <summary>
    /// Each row pairs a file's content with a fragment the log line must contain; null means that
    /// no file is written. The "rot" row matches only the piece, because the dot's value is
    /// followed by a comma, and 1e999 is more than a double can hold.
    /// </summary>
    public static TheoryData<string?, string> BrokenFiles => new()
    {
        { null, "not found" },
        { "", "not valid JSON" },
        { "{ \"format\": \"tapway-map\", ", "not valid JSON" },
        { "[1, 2]", "not a JSON object" },
        { Good.Replace("tapway-map", "song"), "\"format\"" },
        { Good.Replace("\"version\": 1", "\"version\": 9"), "version 9" },
        { Good.Replace("Line_Start_Pre", "Line_Banana_Pre"), "unknown kind \"Line_Banana_Pre\"" },
        { Good.Replace("[0, 100, 0]", "[0, 100]"), "dot 0 pos" },
        { Good.Replace("[0, 100, 0]", "[0, \"up\", 0]"), "dot 0 pos[1]" },
        { Good.Replace("\"rot\": 0 }", "\"rot\": 1e999 }"), "out of range" },
        { Good.Replace("\"countNote\": 1", "\"countNote\": 1.5"), "countNote" },
        { Good.Replace("\"star\": true", "\"star\": 1"), "star" },
        { Good.Replace("\"CREATEDOTTAP\"", "\"DOTS\""), "no \"CREATEDOTTAP\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_missing_or_broken_map_places_nothing_and_says_why(string? content, string reason)
    {
        Directory.CreateDirectory(Path.Combine(_assets, "Map"));
        if (content != null) File.WriteAllText(Path.Combine(_assets, "Map", "4.json"), content);
        var w = NewWorld();
        // Counted after the world is made, so that only objects left behind by the failed load
        // would change it.
        var before = w.Objects.Count;

        Assert.Null(MapFile.Spawn(w, 4));
        Assert.Equal(before, w.Objects.Count);
        // Exactly one line may mention the map: a second message about the same fault fails the
        // test as well.
        var line = Assert.Single(_log.Lines, l => l.Contains("Map"));
        Assert.Contains(reason, line);
        w.Shutdown();
    }

    /// <summary>
    /// Without this, a mistake in Good could make the broken cases fail to load for a reason other
    /// than their own.
    /// </summary>
    [Fact]
    public void The_good_file_of_the_broken_cases_does_load()
    {
        Directory.CreateDirectory(Path.Combine(_assets, "Map"));
        File.WriteAllText(Path.Combine(_assets, "Map", "4.json"), Good);
        var w = NewWorld();
        var root = MapFile.Spawn(w, 4)!;
        var dot = root.FindChild("CREATEDOTTAP")!.Children[0];
        Assert.True(dot.Get<nodeTap>()!.isStar);
        Assert.Equal(new Vector3(0, 100, 0), dot.Transform.Position);
        w.Shutdown();
    }

    /// <summary>
    /// Values keep at most four decimals and no trailing zeros, so -0.00001 becomes zero and must
    /// not keep its minus sign.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(-0.00001f, "0")]
    [InlineData(1234.56789f, "1234.5679")]
    [InlineData(-45f, "-45")]
    [InlineData(0.5f, "0.5")]
    public void Numbers_are_written_invariant_and_rounded(float value, string text) => Assert.Equal(text, MapFile.Num(value));
}
