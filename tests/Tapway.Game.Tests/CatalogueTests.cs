/*
 * Checks how the level catalogue is turned into InfoLevel records. The tests go through Parse,
 * which feeds JSON text to GetData and returns just the levels that call added. Small inline
 * catalogues pin down how fields are read, how odd values fall back, and that an unreadable
 * catalogue adds nothing and is named in the log. The last test holds the shipped levels.json to
 * the rules on ids, speeds and tap lines.
 */
using Tapway.Engine;
using Tapway.Game.boot;

namespace Tapway.Game.Tests;

public class CatalogueTests
{
    private static List<InfoLevel> Parse(string json, MemoryLog? log = null)
    {
        // The parser appends to a static list that other tests fill as well. Remembering the count
        // and skipping that many leaves only this call's levels, without clearing the list.
        var before = GetData.listLevels.Count;
        GetData.getJsonDataLevel(new TextResource("test.json", json), log ?? new MemoryLog());
        return GetData.listLevels.Skip(before).ToList();
    }

    [Theory]
    [InlineData("""{"id":1,"line1":"0121"}""", "0121")]
    [InlineData("""{"id":1,"line1":"01","line3":"23"}""", "0123")]
    [InlineData("""{"id":1,"line10":"9","line2":"b","line1":"a"}""", "ab9")]
    [InlineData("""{"id":1}""", "")]
    public void Line_string_joins_the_ten_keys_in_order(string record, string expected)
    {
        // With two dollar signs, only double braces insert a value; the single braces are part of
        // the JSON. The rows show that missing keys count as empty and that line10 comes after
        // line2, by number and not by position in the record.
        var level = Assert.Single(Parse($$"""{"Level":[{{record}}]}"""));
        Assert.Equal(expected, level.strLine);
    }

    [Theory]
    // record, id, name, singer, speed, type
    [InlineData("""{"id":3,"name":"Song","singer":"Me","speed":312.5,"type":2}""", 3, "Song", "Me", 312.5f, 2)]
    [InlineData("""{"id":4,"name":"No speed"}""", 4, "No speed", "", 0f, 0)]
    [InlineData("""{"id":"x","speed":"fast","type":null}""", 0, "", "", 0f, 0)]
    [InlineData("""{"id":1e30,"speed":1e300,"type":-7}""", 0, "", "", 0f, -7)]
    [InlineData("""{"id":"6","speed":"250","name":12}""", 6, "12", "", 250f, 0)]
    [InlineData("""{"id":[1],"name":{"a":1},"singer":[]}""", 0, "", "", 0f, 0)]
    [InlineData("""7""", 0, "", "", 0f, 0)]
    public void A_record_is_taken_as_it_reads(string record, int id, string name, string singer, float speed, int type)
    {
        // A bad field costs only itself: numbers written as strings are read, a number as a name
        // becomes text, and the wrong kind of value, or one too large for its type such as 1e30
        // for an int, gives the default. Even a bare 7 still yields one level, which keeps the
        // positions of the others.
        var level = Assert.Single(Parse($$"""{"Level":[{{record}}]}"""));
        Assert.Equal((id, name, singer, speed, type), (level.id, level.name, level.singer, level.speed, level.type));
    }

    [Fact]
    public void Levels_keep_array_order_and_a_second_parse_appends_them_again()
    {
        // The ids run against the array order, so sorting by id would show up as A before B.
        const string json = """{"Level":[{"id":2,"name":"B"},{"id":1,"name":"A"}],"Other":5}""";
        var first = Parse(json);
        var second = Parse(json);
        Assert.Equal(new[] { "B", "A" }, first.Select(l => l.name));
        Assert.Equal(new[] { "B", "A" }, second.Select(l => l.name));
        // The second parse must create new objects, not list the first ones again.
        Assert.NotSame(first[0], second[0]);
    }

    [Theory]
    [InlineData("this is not json", "is not valid JSON")]
    [InlineData("", "is not valid JSON")]
    [InlineData("""{"Levels":[]}""", "has no \"Level\" array")]
    [InlineData("""{"Level":{"id":1}}""", "has no \"Level\" array")]
    [InlineData("""[1,2,3]""", "has no \"Level\" array")]
    [InlineData("""{"Level":[{"id":1,"name":"cut off""", "is not valid JSON")]
    public void A_broken_catalogue_adds_nothing_and_names_the_file(string json, string problem)
    {
        var log = new MemoryLog();
        // The row cut off in mid-record matters most here: its first level has begun, yet nothing
        // half-read may reach the list.
        Assert.Empty(Parse(json, log));
        Assert.True(log.Contains("test.json") && log.Contains(problem), string.Join("\n", log.Lines));
    }

    [Fact]
    public void Deep_nesting_is_refused_not_thrown()
    {
        var log = new MemoryLog();
        // Five thousand nested arrays inside an otherwise valid record. An exception escaping the
        // parser would fail the test at the Parse call.
        var deep = new string('[', 5000) + new string(']', 5000);
        Assert.Empty(Parse($$"""{"Level":[{"id":1,"x":{{deep}}}]}""", log));
        Assert.True(log.Contains("test.json"));
    }

    [Fact]
    public void The_shipped_catalogue_keeps_ids_in_step_with_positions()
    {
        var text = File.ReadAllText(Path.Combine(Resources.LocateRoot(), "levels.json"));
        var levels = Parse(text);
        Assert.InRange(levels.Count, 8, 14);
        // Ids must be 1, 2, 3 and so on in array order, without gaps or repeats.
        Assert.Equal(Enumerable.Range(1, levels.Count), levels.Select(l => l.id));
        Assert.Equal(0, levels[0].type);
        Assert.Contains(levels, l => l.type == 1);
        Assert.Contains(levels, l => l.type is not (0 or 1));
        Assert.All(levels, l =>
        {
            Assert.False(string.IsNullOrWhiteSpace(l.name));
            Assert.True(l.speed > 0);
            Assert.StartsWith("0", l.strLine);
            // One '0' to start the song, then at least one tap, each 1, 2 or 3.
            Assert.Matches("^0[123]+$", l.strLine);
        });
        // Each level is paired with the next one; equal speeds are allowed, a drop is not.
        Assert.True(levels.Zip(levels.Skip(1)).All(p => p.Second.speed >= p.First.speed), "speeds rise");
    }
}
