using System.Text.Json.Nodes;
using Tapway.Engine;
using Tapway.Game.import;
using Tapway.TestSupport;

namespace Tapway.Game.Tests.Import;

/// <summary>
/// One data folder changed by two launches at once (a running game and an `import` command, or two
/// games): each opened the index before the other changed it, and neither may lose what the other did.
/// The executable's own two-process race is in the desktop tests.
/// </summary>
public class SharedIndexTests
{
    private static ImportOutcome Import(ImportedLevels index, string file, MemoryLog log) =>
        SongImport.Run(index, file, new HashSet<int>(), log, CancellationToken.None);

    [Fact]
    public void Two_launches_on_one_folder_keep_each_others_imports_removals_and_folder_marks()
    {
        using var dir = new ImportFolder();
        var errors = new List<string>();
        var log = new MemoryLog(sink: (level, message) => { if (level == LogLevel.Error) errors.Add(message); });
        var game = ImportedLevels.Open(dir.Data, log);
        var command = ImportedLevels.Open(dir.Data, log);

        var first = Import(game, dir.Song("First.wav", 120), log);
        var second = Import(command, dir.Song("Second.wav", 100), log);
        var third = Import(command, dir.Song("Third.wav", 140), log);
        Assert.All([first, second, third], o => Assert.NotNull(o.Song));
        // The game, which never saw the command's songs, removes one of its own levels and marks a folder file.
        var removed = first.Song!.Levels[0].Id;
        Assert.True(game.Remove(removed, null));
        game.MarkSeen("some/file.wav|1|2", "refused");
        // And the command removes one of its own songs whole.
        foreach (var l in third.Song!.Levels) Assert.True(command.Remove(l.Id, null));

        var after = ImportedLevels.Open(dir.Data, log);
        Assert.Equal(["First", "Second"], after.Songs.Select(s => s.Title).Order());
        Assert.DoesNotContain(removed, after.Songs.SelectMany(s => s.Levels).Select(l => l.Id));
        Assert.Equal(first.Song.Levels.Count - 1, after.Songs.Single(s => s.Title == "First").Levels.Count);
        Assert.Equal(second.Song!.Levels.Count, after.Songs.Single(s => s.Title == "Second").Levels.Count);
        Assert.Equal("refused", after.Seen("some/file.wav|1|2"));
        // Every file kept belongs to a listed level or song, and every listed one has its files: nothing orphaned.
        var expected = after.Songs.SelectMany(s => s.Levels.Select(l => Path.GetFileName(after.MapPath(l.Id))).Append(s.File))
            .Append(ImportedLevels.IndexFile).Order();
        Assert.Equal(expected, dir.ImportedFiles().Order());
        // The game learned of the command's song when it changed the index itself.
        Assert.NotNull(game.ByHash(second.Song.Hash));
        Assert.Empty(errors);
    }

    [Fact]
    public void The_same_audio_brought_by_both_is_one_song_and_leaves_no_spare_files()
    {
        using var dir = new ImportFolder();
        var log = new MemoryLog();
        var game = ImportedLevels.Open(dir.Data, log);
        var command = ImportedLevels.Open(dir.Data, log);
        var song = dir.Song();

        var once = Import(command, song, log);
        // The game read the index before the command wrote it; its own import finds the song there.
        var twice = Import(game, song, log);
        Assert.False(once.AlreadyThere);
        Assert.True(twice.AlreadyThere);
        Assert.Single(ImportedLevels.Open(dir.Data, log).Songs);
        Assert.Equal(1 + once.Song!.Levels.Count + 1, dir.ImportedFiles().Length); // the copy, its tracks, the index
    }

    [Fact]
    public void At_start_the_folder_marks_of_files_gone_or_changed_are_forgotten_and_nothing_else()
    {
        using var dir = new ImportFolder();
        Directory.CreateDirectory(dir.Songs);
        var kept = SongWavs.Write(Path.Combine(dir.Songs, "Kept.wav"), SongWavs.Clicks(110, 25));
        var gone = SongWavs.Write(Path.Combine(dir.Songs, "Gone.wav"), SongWavs.Silence(25));
        var changed = SongWavs.Write(Path.Combine(dir.Songs, "Changed.wav"), SongWavs.Silence(25));
        string[] Seen() => JsonNode.Parse(File.ReadAllText(Path.Combine(dir.Imported, ImportedLevels.IndexFile)))!["seen"]!
            .AsObject().Select(kv => kv.Key).Order().ToArray();
        JsonNode? Songs() => JsonNode.Parse(File.ReadAllText(Path.Combine(dir.Imported, ImportedLevels.IndexFile)))!["songs"];

        using (ImportKit.AtMenu(dir.Data)) { }
        Assert.Equal(3, Seen().Length);
        var songs = Songs()!.ToJsonString();

        File.Delete(gone);
        SongWavs.Write(changed, SongWavs.Silence(26)); // looked at afresh: a new mark in place of the old
        using (var again = ImportKit.AtMenu(dir.Data))
        {
            Assert.Equal(3, again.ImportedCards.Count());
            Assert.Equal("Changed.wav", Assert.Single(again.Importer.outcomes).File);
        }
        Assert.Equal(new[] { changed, kept }.Select(ImportedLevels.SeenKey).Order(), Seen());
        Assert.Equal(songs, Songs()!.ToJsonString());
    }
}
