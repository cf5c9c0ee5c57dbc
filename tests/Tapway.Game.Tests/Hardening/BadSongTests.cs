using System.Text;
using System.Text.Json.Nodes;
using Tapway.Game.Tests.Audio;

namespace Tapway.Game.Tests.Hardening;

/// <summary>
/// Damaged songs, level by level in one session: scores (Songs/&lt;id&gt;.song.json) and recordings
/// (Songs/&lt;id&gt;.wav, .ogg, .mp3, .flac). A song that cannot be read leaves its level silent with
/// a log line naming the file; one that can is decoded to its end in bounded time. The level
/// plays either way, and nothing is saved but a run's result.
/// </summary>
[Trait("Category", "Soak")]
public sealed class BadSongTests
{
    private static readonly string[] ScoreKeys = ["tempo", "bars", "seed", "swing", "chords", "level", "master", "bassOctave", "leadOctave", "taps", "sections", "key", "scale"];

    private static readonly Dictionary<string, Action<JsonObject>> ScoreEdits = new()
    {
        // Forty minutes of music: a long render, and 900 MB of samples held for it.
        ["forty minutes long"] = s =>
        {
            var section = s["sections"]![1]!.DeepClone();
            section["bars"] = 400;
            s["tempo"] = 40;
            s["sections"] = new JsonArray(section);
        },
        ["no sections"] = s => s["sections"] = new JsonArray(),
        ["a section of no bars"] = s => s["sections"]![1]!["bars"] = 0,
        ["a title of a megabyte"] = s => s["title"] = new string('x', 1 << 20),
    };

    private static byte[] Edited(byte[] good, Action<JsonObject> edit)
    {
        var score = JsonNode.Parse(good)!.AsObject();
        edit(score);
        return Encoding.UTF8.GetBytes(score.ToJsonString());
    }

    public static TheoryData<int> ScoreSessions => new() { 0, 1 };

    [Theory]
    [MemberData(nameof(ScoreSessions))]
    public void A_damaged_score_leaves_its_level_silent_with_a_line_in_the_log(int session)
    {
        using var assets = new ScratchAssets();
        var cases = new List<(string What, Func<byte[], byte[]> Make)>();
        foreach (var damage in Mutation.All)
        {
            var seed = 300 + 10 * session + (int)damage;
            cases.Add(($"{damage} (seed {seed})", good => Mutation.Apply(good, damage, seed, ScoreKeys)));
        }
        foreach (var (what, edit) in ScoreEdits.Skip(2 * session).Take(2)) cases.Add((what, good => Edited(good, edit)));

        var mustBeSilent = new HashSet<string>(ScoreEdits.Keys.Take(3)) { "BinaryGarbage", "DeepNesting" };
        PlayEveryLevel(assets, cases, id => $"{id}.song.json", what => mustBeSilent.Any(what.StartsWith));
    }

    public static TheoryData<string> Formats => new() { ".wav", ".ogg", ".mp3", ".flac" };

    [Theory]
    [MemberData(nameof(Formats))]
    public void A_damaged_recording_leaves_its_level_silent_or_plays_what_can_be_read(string format)
    {
        // No scores to fall back on: a recording that is refused means silence.
        using var assets = new ScratchAssets(scores: false);
        var good = File.ReadAllBytes(Path.Combine(Repo.Fixtures, "tone" + format));
        var cases = new List<(string What, Func<byte[], byte[]> Make)>();
        foreach (var damage in Mutation.All)
        {
            var seed = 500 + (int)damage;
            cases.Add(($"{damage} (seed {seed})", _ => Mutation.ApplyToBinary(good, damage, seed)));
        }
        // More seeds of the damage a disk does.
        cases.Add(("ByteFlips (seed 1)", _ => Mutation.Apply(good, Damage.ByteFlips, 1)));
        cases.Add(("Truncated (seed 2)", _ => Mutation.Apply(good, Damage.Truncated, 2)));

        // An mp3 reader looks for the next frame past anything it does not know, so only the others refuse another signature.
        PlayEveryLevel(assets, cases, id => id + format,
            what => what.StartsWith("EmptyString") || (what.StartsWith("WrongType") && format != ".mp3"), format);
    }

    [Fact]
    public void An_unreadable_song_is_tried_and_reported_once_in_a_run_load()
    {
        using var assets = new ScratchAssets(scores: false);
        assets.Write("Songs/3.ogg", "not a song at all"u8.ToArray());
        using var player = Player.Boot(assets.Root, Progress.Saved());
        player.ToMenu("boot");

        var visit = player.Play(3, "level 3");

        Assert.True(visit.Silent);
        Assert.Single(player.Log.Lines, l => l.Contains("3.ogg"));
        Assert.Single(player.Log.Lines, l => l.Contains("Songs/3 not found"));
    }

    private static void PlayEveryLevel(ScratchAssets assets, List<(string What, Func<byte[], byte[]> Make)> cases,
        Func<int, string> fileOf, Func<string, bool> mustBeSilent, string? recording = null)
    {
        for (var i = 0; i < cases.Count; i++)
        {
            var id = i + 1;
            var shipped = recording == null ? assets.Read("Songs/" + fileOf(id)) : [];
            assets.Write("Songs/" + fileOf(id), cases[i].Make(shipped));
        }
        var store = Progress.Saved();
        using var player = Player.Boot(assets.Root, store);
        player.ToMenu("boot (the menu previews song 1)");

        for (var i = 0; i < cases.Count; i++)
        {
            var id = i + 1;
            var what = $"song {fileOf(id)}, {cases[i].What}";
            var before = Progress.Snapshot(store);

            var visit = player.Play(id, what);

            Assert.False(visit.Refused, $"{what}: a bad song must not cost the level its track");
            if (visit.Silent)
                Assert.True(player.LogNames(fileOf(id)), $"{what}: silent, but no log line names the file\n{player.LogText}");
            Assert.True(visit.Silent || !mustBeSilent(cases[i].What), $"{what}: should have been refused and left the level silent");
            player.Home(visit, what);
            Progress.AssertOnlyARunChanged(before, Progress.Snapshot(store), id, played: true, what);
        }
    }
}
