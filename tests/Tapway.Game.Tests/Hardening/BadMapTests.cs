using System.Text;
using System.Text.Json.Nodes;
using Tapway.Game.levels;

namespace Tapway.Game.Tests.Hardening;

/// <summary>
/// Map files damaged level by level: one session plays every level, each with its own damage,
/// and goes back to the menu after each. A level is refused with its message and a log line
/// naming its file, or it plays; the game never throws, and only a run played changes progress.
/// </summary>
public sealed class BadMapTests
{
    private static readonly string[] Keys = ["countNote", "iStarOne", "iStarTwo", "id", "version", "format", "kind", "pos", "size", "rot", "dots", "pieces"];

    /// <summary>Edits of a good map that mean something to the game.</summary>
    private static readonly Dictionary<string, Action<JsonObject>> Edits = new()
    {
        ["countNote past the dots"] = m => Manager(m)["countNote"] = int.MaxValue,
        ["countNote negative"] = m => Manager(m)["countNote"] = -5,
        ["no dots"] = m => Lists(m).Dots.Clear(),
        ["no pieces"] = m => Lists(m).Pieces.Clear(),
        ["a vast collider"] = m => Lists(m).Pieces[0]!["collider"]!["size"] = new JsonArray(1e30, 1e30),
        ["a piece far away"] = m => Lists(m).Pieces[1]!["pos"] = new JsonArray(3e38, -3e38, 0),
        ["a line among the dots"] = m => Lists(m).Dots[3]!["kind"] = "Line_Center_Pre",
        ["empty names"] = m => { m["root"] = ""; m["name"] = ""; Lists(m).Pieces[0]!["name"] = ""; Lists(m).Pieces[0]!["tag"] = ""; },
        ["star dots out of range"] = m => { Manager(m)["iStarOne"] = -1; Manager(m)["iStarTwo"] = 100_000; },
    };

    private static JsonObject Manager(JsonObject m) => m["CREATELINE"]!["MapManager"]!.AsObject();
    private static (JsonArray Pieces, JsonArray Dots) Lists(JsonObject m) =>
        (m["CREATELINE"]!["pieces"]!.AsArray(), m["CREATEDOTTAP"]!["dots"]!.AsArray());

    private static byte[] Edited(byte[] good, Action<JsonObject> edit)
    {
        var map = JsonNode.Parse(good)!.AsObject();
        edit(map);
        return Encoding.UTF8.GetBytes(map.ToJsonString());
    }

    /// <summary>Four sessions of up to ten levels: every damage under three seeds, then the edits.</summary>
    public static TheoryData<int> Sessions => new() { 0, 1, 2, 3 };

    private static List<(string What, Func<byte[], byte[]> Make, bool MustRefuse, bool ToTheEnd)> CasesFor(int session)
    {
        var cases = new List<(string, Func<byte[], byte[]>, bool, bool)>();
        if (session < 3)
        {
            foreach (var damage in Mutation.All)
            {
                var seed = 100 * session + (int)damage;
                var refuse = damage is Damage.BinaryGarbage or Damage.DeepNesting;
                cases.Add(($"{damage} (seed {seed})", good => Mutation.Apply(good, damage, seed, Keys), refuse, false));
            }
            return cases;
        }
        foreach (var (what, edit) in Edits)
            cases.Add((what, good => Edited(good, edit), what == "countNote negative", what.StartsWith("countNote")));
        return cases;
    }

    [Fact]
    public void A_map_with_fewer_notes_than_taps_pays_no_more_than_a_whole_run()
    {
        using var assets = new ScratchAssets(scores: false);
        var file = MapFile.ResourceFile(1);
        assets.Write(file, Edited(assets.Read(file), m => Manager(m)["countNote"] = 1));
        var store = Progress.Saved();
        using var player = Player.Boot(assets.Root, store);
        player.ToMenu("boot");
        var before = Progress.Snapshot(store);

        var visit = player.Play(1, "countNote 1", toTheEnd: true);

        Assert.True(visit.Ended);
        Progress.AssertOnlyARunChanged(before, Progress.Snapshot(store), 1, played: true, "countNote 1");
    }

    [Theory]
    [MemberData(nameof(Sessions))]
    public void A_damaged_map_is_refused_or_played_and_never_crashes_the_game(int session)
    {
        // No scores: the levels play in silence, and no song is rendered in the background.
        using var assets = new ScratchAssets(scores: false);
        var cases = CasesFor(session);
        for (var i = 0; i < cases.Count; i++)
        {
            var file = MapFile.ResourceFile(i + 1);
            assets.Write(file, cases[i].Make(assets.Read(file)));
        }
        var store = Progress.Saved();
        using var player = Player.Boot(assets.Root, store);
        player.ToMenu("boot");

        for (var i = 0; i < cases.Count; i++)
        {
            var (damage, _, mustRefuse, toTheEnd) = cases[i];
            var id = i + 1;
            var what = $"level {id}, {damage}";
            var before = Progress.Snapshot(store);

            var visit = player.Play(id, what, toTheEnd);

            if (visit.Refused)
                Assert.True(player.LogNames(MapFile.ResourceFile(id)), $"{what}: refused, but no log line names the file\n{player.LogText}");
            Assert.True(visit.Refused || !mustRefuse, $"{what}: should have been refused");
            Assert.True(visit.Refused || visit.Ended || !toTheEnd, $"{what}: the run did not end");
            player.Home(visit, what);
            Progress.AssertOnlyARunChanged(before, Progress.Snapshot(store), id, !visit.Refused, what);
        }
    }
}
