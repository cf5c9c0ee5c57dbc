/*
 * Launches the game on a damaged copy of the catalogue and follows a player through it. Cases
 * names every damage, Damaged turns a name into the bytes to write, and the single test boots on
 * them, opens the menu, plays the first open card and goes home. Damage comes in two kinds:
 * general mutations of the file, and edits that keep the JSON well-formed but give levels extreme
 * values. Snapshots of the saved progress before and after show that nothing but a run played may
 * change it.
 */
using System.Text;
using System.Text.Json.Nodes;
using Tapway.Game.boot;
using Tapway.Game.menu;

namespace Tapway.Game.Tests.Hardening;

/// <summary>
/// A damaged level catalogue (levels.json), one launch per case: the menu opens with the levels
/// that could be read (none when the file cannot be read at all, with a log line naming it), and
/// the first open card starts its level, which is refused or plays.
/// </summary>
[Trait("Category", "Soak")]
public sealed class BadCatalogueTests
{
    private static readonly string[] Keys = ["id", "speed", "type", "name", "singer", "line1", "line2", "Level"];

    /// <summary>
    /// Each edit changes the parsed "Level" array in place and needs at least one or two levels in
    /// it. The repeated id is copied as an int because a JsonNode that already has a parent cannot
    /// be attached a second time.
    /// </summary>
    private static readonly Dictionary<string, Action<JsonArray>> Edits = new()
    {
        ["negative ids"] = levels => { levels[0]!["id"] = -1; levels[1]!["id"] = int.MinValue; },
        ["an id past every map"] = levels => levels[0]!["id"] = int.MaxValue,
        ["the top float speed"] = levels => levels[0]!["speed"] = 3.4e38,
        ["running backwards"] = levels => levels[0]!["speed"] = -300,
        ["letters in the line"] = levels => levels[0]!["line1"] = "0xyz\u0000\uFFFF12",
        ["no start in the line"] = levels => { levels[0]!["line1"] = ""; levels[0]!["line2"] = "1212"; },
        ["names of a megabyte"] = levels => { levels[0]!["name"] = new string('W', 1 << 20); levels[0]!["singer"] = new string('i', 1 << 20); },
        ["the same id twice"] = levels => levels[1]!["id"] = levels[0]!["id"]!.GetValue<int>(),
    };

    /// <summary>
    /// Cases are passed as plain names, so each appears readably in the test results; Damaged looks
    /// the name up again.
    /// </summary>
    public static TheoryData<string> Cases()
    {
        var cases = new TheoryData<string>();
        foreach (var damage in Mutation.All) cases.Add(damage.ToString());
        foreach (var edit in Edits.Keys) cases.Add(edit);
        return cases;
    }

    private static byte[] Damaged(byte[] good, string what)
    {
        // Edits must be tried first: their names contain spaces, and the split below would take
        // the second word for a number.
        if (Edits.TryGetValue(what, out var edit))
        {
            var root = JsonNode.Parse(good)!;
            edit(root["Level"]!.AsArray());
            return Encoding.UTF8.GetBytes(root.ToJsonString());
        }
        var parts = what.Split(' ');
        // An optional number after the name shifts the seed: "BinaryGarbage" uses 700 and
        // "BinaryGarbage 2" would use 702. A fixed seed keeps a failing case repeatable.
        var seed = 700 + (parts.Length > 1 ? int.Parse(parts[1]) : 0);
        return Mutation.Apply(good, Enum.Parse<Damage>(parts[0]), seed, Keys);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_catalogue_opens_the_menu_with_what_could_be_read(string damage)
    {
        using var assets = new ScratchAssets(scores: false);
        assets.Write("levels.json", Damaged(assets.Read("levels.json"), damage));
        var store = Progress.Saved();
        // Taken before booting, so that the launch itself is covered by the comparison made at the
        // menu.
        var before = Progress.Snapshot(store);
        using var player = Player.Boot(assets.Root, store);

        player.ToMenu(damage);

        var levels = GetData.listLevels;
        // An empty menu is acceptable only if the log names the file; a partly read catalogue
        // needs no such line.
        if (levels.Count == 0)
            Assert.True(player.LogNames("levels.json"), $"{damage}: no levels, and no log line names the file\n{player.LogText}");
        if (damage is "BinaryGarbage" or "DeepNesting") Assert.Empty(levels);
        Assert.Equal(before, Progress.Snapshot(store));

        // A card is open if its type is 0 or its lock value is 1. With no such card there is
        // nothing to play, and the test ends here as passed.
        var card = LoadMenu.instance!.lstInfoSong.FirstOrDefault(c => c.type == 0 || c.DataLock == 1);
        if (card == null) return;
        // The id is read before the click, while the menu and its cards are still there.
        var id = card.idSong;
        card.SongClick();
        var visit = player.PlayOpenedLevel($"{damage}, level {id}");
        if (visit.Refused) Assert.True(player.LogNames($"Map/{id}.json"), $"{damage}: level {id} refused, and no log line names its map\n{player.LogText}");
        player.Home(visit, damage);
        // A refused level must leave the progress as it was; a level that was played may change
        // only what a run of that id can change.
        Progress.AssertOnlyARunChanged(before, Progress.Snapshot(store), id, !visit.Refused, damage);
    }
}
