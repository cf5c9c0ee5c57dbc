/*
 * Plays the import of the player's own songs through a headless game, from a file arriving to its
 * three level cards, and then through playing, refusing, stopping, removing and reloading damaged
 * data. A test makes a temporary folder, writes a generated WAV, boots to the menu, drops the file
 * and settles until the importer is idle; then it checks cards, notices, outcomes, the progress
 * store and the files on disk. The folder is declared before the game, so the game is disposed
 * first and the folder is deleted last. The current scene, list and level catalogue are reached
 * through statics, so a booted game is disposed before the next one starts.
 */
using System.Numerics;
using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Engine.Ui;
using Tapway.Game.audio;
using Tapway.Game.boot;
using Tapway.Game.import;
using Tapway.Game.menu;
using Tapway.Game.play;
using Tapway.Game.run;
using Tapway.TestSupport;

namespace Tapway.Game.Tests.Import;

public sealed class ImportTests
{
    /// <summary>
    /// Looks among the descendants of the object, not at the object itself, and takes the first
    /// match from the top down. A missing name throws in First, so a renamed label fails the test
    /// instead of reading as empty text.
    /// </summary>
    private static string Label(GameObject o, string name) =>
        o.Children.SelectMany(Tree).First(c => c.Name == name).Get<TextLabel>()!.Text;

    /// <summary>
    /// Yields the object first and then its children depth first, so a parent comes before what it
    /// holds.
    /// </summary>
    private static IEnumerable<GameObject> Tree(GameObject o) => new[] { o }.Concat(o.Children.SelectMany(Tree));

    /// <summary>
    /// The list is longer than the window, so the card is scrolled to the middle and one frame is
    /// run before the click, which has to land on the card where it now stands. The first child is
    /// the card's button.
    /// </summary>
    private static void TapCard(ImportKit kit, InfoSong card)
    {
        var area = kit.List.scrollArea!;
        area.ScrollTo(area.ItemLayout!.Items.ToList().IndexOf(card.GameObject), align: 0.5f);
        kit.Host.Step();
        kit.Game.Click(card.GameObject.Children[0]);
    }

    /// <summary>
    /// Scrolls as TapCard does, then clicks the small cross instead of the card's button. This
    /// opens the question only; the level stays until BtnRemoveNow is clicked.
    /// </summary>
    private static void TapRemove(ImportKit kit, InfoSong card)
    {
        var area = kit.List.scrollArea!;
        area.ScrollTo(area.ItemLayout!.Items.ToList().IndexOf(card.GameObject), align: 0.5f);
        kit.Host.Step();
        kit.Game.Click(card.btnRemove!);
    }

    [Fact]
    public void A_dropped_song_becomes_three_levels_under_Your_songs_that_play_from_the_copy()
    {
        using var dir = new ImportFolder();
        var song = dir.Song();
        // Path and write time together make one entry, so a shipped file that is added, deleted or
        // rewritten changes the set. A set is compared because the order in which files are listed
        // does not matter.
        var assets = Directory.GetFiles(Resources.LocateRoot(), "*", SearchOption.AllDirectories)
            .Select(f => f + "|" + File.GetLastWriteTimeUtc(f).Ticks).ToHashSet();
        using var kit = ImportKit.AtMenu(dir.Data);
        var before = kit.Snapshot();
        var shipped = kit.Cards.Count;

        // The hold has to be in place before the drop. Without it the import could finish within
        // the first frames, and the strip and the scrolling would have nothing to be checked
        // against.
        using var hold = new ManualResetEventSlim(false);
        kit.Importer.holdWork = hold;
        kit.Drop(song);
        kit.Host.Run(3);
        // While it works: the strip names the file, and the menu still answers the wheel.
        Assert.NotNull(kit.World.Find("IMPORTING"));
        Assert.Equal("Making tracks from Steady Clicks.wav", Label(kit.World.Find("IMPORTING")!, "txtImport"));
        // The pointer is moved over the list in the same frame as the wheel turns, and a turn of
        // -3 moves the list down, which raises the offset.
        var offset = kit.List.scrollArea!.ScrollOffset;
        kit.Host.At(kit.Host.Frame + 1, i => { i.MovePointer(new Vector2(360, 700)); i.Scroll(-3); });
        kit.Host.Run(30);
        Assert.True(kit.List.scrollArea.ScrollOffset > offset);
        hold.Set();
        kit.Settle();

        Assert.Null(kit.World.Find("IMPORTING"));
        var cards = kit.ImportedCards.ToList();
        Assert.Equal(shipped + 3, kit.Cards.Count);
        // Cards come in the order easy, normal, hard. Other tests rely on it when they take index
        // 0 for the easy level and index 2 for the hard one.
        Assert.Equal(["E", "N", "H"], cards.Select(c => c.txtId!.Text));
        Assert.All(cards, c => Assert.Equal("Steady Clicks", c.txtName!.Text));
        Assert.Equal(["Easy \u00b7 120 BPM", "Normal \u00b7 120 BPM", "Hard \u00b7 120 BPM"], cards.Select(c => c.txtDetail!.Text));
        Assert.All(cards, c => Assert.Equal("0% Perfect", c.txtPercentPer!.Text));
        Assert.All(cards, c => Assert.True(c.btnRemove!.ActiveSelf));
        Assert.All(kit.Cards.Where(c => !ImportedLevels.IsImported(c.idSong)), c => Assert.False(c.btnRemove!.ActiveSelf));
        // "Your songs" stands between the shipped songs and the player's own.
        var items = kit.List.scrollArea.ItemLayout!.Items.ToList();
        // The section is an item of the layout but not a card, so places are compared in the item
        // list: directly after the last shipped card, at index shipped - 1 among the cards, and
        // directly before the first imported one.
        var section = items.FindIndex(o => o.Name == "YourSongs");
        Assert.Equal(items.IndexOf(cards[0].GameObject) - 1, section);
        Assert.Equal(items.IndexOf(kit.Cards[shipped - 1].GameObject) + 1, section);
        Assert.Contains("\"Steady Clicks\" is in Your songs: Easy, Normal and Hard", kit.World.Notices);
        // The list glides to the new song.
        kit.Host.Run(90);
        Assert.True(kit.List.scrollArea.Contains(new Vector2(0, cards[0].Transform.Position.Y)));
        // Compares the store half of the snapshot alone, since the count of levels has rightly
        // grown by three.
        Assert.Equal(before.Store, kit.Snapshot().Store);

        // The original may go: the level lives on its copy in the data folder.
        File.Delete(song);
        // With the dropped file deleted first, a ready track and a loaded song can come only from
        // the data folder.
        TapCard(kit, cards[1]);
        kit.Host.Run(200);
        Assert.Equal(TapwayGame.PlayScene, kit.World.SceneName);
        Assert.True(GameManager.instance!.isTrackReady);
        Assert.NotNull(MUSIC.instance!.SongPlay);
        Assert.Equal(0, kit.World.FaultCount);
        // Nothing shipped was written.
        Assert.Equal(assets, Directory.GetFiles(Resources.LocateRoot(), "*", SearchOption.AllDirectories)
            .Select(f => f + "|" + File.GetLastWriteTimeUtc(f).Ticks).ToHashSet());
    }

    [Fact]
    public void The_songs_folder_is_imported_at_start_and_a_won_level_keeps_its_best_and_its_id_next_launch()
    {
        using var dir = new ImportFolder();
        Directory.CreateDirectory(dir.Songs);
        // Written before the boot, so the import happens inside AtMenu, which settles before it
        // returns. At 25 s the song is above the 20 s minimum.
        SongWavs.Write(Path.Combine(dir.Songs, "Folder Beat.wav"), SongWavs.Clicks(100, 25));
        // One store serves both boots and stands for progress kept between launches. Results are
        // stored under the level's id, so they are found again only if the second launch gives the
        // level the same id.
        var store = new MemoryStore();
        int easy;
        string index;
        using (var kit = ImportKit.AtMenu(dir.Data, store))
        {
            var cards = kit.ImportedCards.ToList();
            Assert.Equal(3, cards.Count);
            easy = cards[0].idSong;
            index = File.ReadAllText(Path.Combine(dir.Imported, ImportedLevels.IndexFile));

            // Autoplay is attached before the level opens so that it plays the run from the start.
            // The wait ends at the end screen or after 5000 frames, and the store is read only
            // then.
            Autoplay.Attach(kit.World);
            TapCard(kit, cards[0]);
            kit.Host.RunUntil(_ => GameManager.instance is { isEndGameShown: true }, 5000);
            Assert.Equal(100, store.Get(DATA.KEYPER + easy));
            Assert.Equal(3, store.Get(DATA.KEYSTAR + easy));
        }

        using (var again = ImportKit.AtMenu(dir.Data, store))
        {
            // Nothing is imported twice: the same ids, the index as it was, no word about the folder.
            var cards = again.ImportedCards.ToList();
            Assert.Equal(easy, cards[0].idSong);
            Assert.Equal("100% Perfect", cards[0].txtPercentPer!.Text);
            Assert.Equal(MenuArtStar(3), cards[0].bgStar!.SpriteName);
            // The file still lies in the songs folder on the second launch, yet it leaves no
            // outcome at all, unlike a song dropped again, which is answered as already there.
            Assert.Empty(again.Importer.outcomes);
            Assert.Equal(index, File.ReadAllText(Path.Combine(dir.Imported, ImportedLevels.IndexFile)));
        }
    }

    private static string MenuArtStar(int n) => art.MenuArt.LevelStar + n;

    [Fact]
    public void A_song_dropped_during_a_run_waits_for_the_menu()
    {
        using var dir = new ImportFolder();
        var song = dir.Song();
        using var kit = ImportKit.AtMenu(dir.Data);
        TapCard(kit, kit.Cards[0]);
        kit.Host.Run(200);
        Assert.Equal(TapwayGame.PlayScene, kit.World.SceneName);

        kit.Drop(song);
        kit.Host.Run(30);
        Assert.False(kit.Importer.IsBusy); // no work beside the run's frames
        Assert.Equal(1, kit.Importer.Waiting);
        Assert.Empty(kit.World.Notices);

        // Returning to the menu is what lets the waiting file start; Settle then runs frames until
        // nothing is busy or waiting.
        kit.World.LoadScene(TapwayGame.MenuScene);
        kit.Host.Step();
        kit.Settle();
        Assert.Equal(3, kit.ImportedCards.Count());
    }

    [Fact]
    public void A_songs_tags_give_its_title_and_artist()
    {
        using var dir = new ImportFolder();
        var song = SongWavs.Write(Path.Combine(dir.Outside, "track01.wav"), SongWavs.Clicks(120, 30), "Night Drive", "The Test Band");
        using var kit = ImportKit.AtMenu(dir.Data);
        kit.Drop(song);
        kit.Settle();

        var card = kit.ImportedCards.First();
        Assert.Equal("Night Drive", card.txtName!.Text);
        Assert.StartsWith("The Test Band \u00b7 Easy \u00b7 ", card.txtDetail!.Text);
    }

    [Fact]
    public void The_same_audio_again_makes_no_second_level_whatever_its_name()
    {
        using var dir = new ImportFolder();
        var song = dir.Song();
        var renamed = Path.Combine(dir.Outside, "renamed.wav");
        File.Copy(song, renamed);
        using var kit = ImportKit.AtMenu(dir.Data);
        // The same path twice and a copy under another name give three outcomes in the order
        // dropped: one import and two repeats. The renamed copy shows that a repeat is known by
        // its audio and not by its path.
        kit.Drop(song, song, renamed);
        kit.Settle();

        Assert.Equal(3, kit.ImportedCards.Count());
        Assert.Equal([false, true, true], kit.Importer.outcomes.Select(o => o.AlreadyThere));
        Assert.Contains("renamed.wav is already in Your songs as \"Steady Clicks\"", kit.World.Notices);
        Assert.Single(ImportedLevels.current!.Songs);
        Assert.Equal(5, dir.ImportedFiles().Length); // the copy, three tracks, the index
    }

    /// <summary>
    /// The first value picks the file that Make prepares; the second is only the start of the
    /// expected refusal, so a message may go on after it.
    /// </summary>
    public static TheoryData<string, string> BadSongs => new()
    {
        { "not audio", "fake.mp3 is not audio the game can read" },
        { "not a song file", "notes.txt is not a song file the game plays" },
        { "missing", "gone.ogg cannot be read" },
        { "a folder", "folder.wav cannot be read" },
        { "too short", "short.wav is too short (12 s); a song needs at least 20 s" },
        { "too long", "long.wav is longer than 10 minutes" },
        { "silence", "silent.wav is silent" },
        { "no steady beat", "No steady beat found in noise" },
    };

    /// <summary>
    /// Returns the path to drop, and for the missing kind creates nothing there. The lengths lie
    /// just past the limits: 12 s against a minimum of 20, and 10 * 60 + 5 = 605 s against a
    /// maximum of 600. An unknown kind falls through to noise, so a new row in BadSongs needs its
    /// own case here.
    /// </summary>
    private static string Make(ImportFolder dir, string kind)
    {
        string At(string name) => Path.Combine(dir.Outside, name);
        switch (kind)
        {
            case "not audio": File.WriteAllText(At("fake.mp3"), string.Concat(Enumerable.Repeat("no sound here ", 300))); return At("fake.mp3");
            case "not a song file": File.WriteAllText(At("notes.txt"), "la la la"); return At("notes.txt");
            case "missing": return At("gone.ogg");
            case "a folder": Directory.CreateDirectory(At("folder.wav")); return At("folder.wav");
            case "too short": return SongWavs.Write(At("short.wav"), SongWavs.Clicks(120, 12));
            case "too long": return SongWavs.Write(At("long.wav"), SongWavs.Clicks(120, 10 * 60 + 5));
            case "silence": return SongWavs.Write(At("silent.wav"), SongWavs.Silence(30));
            default: return SongWavs.Write(At("noise.wav"), SongWavs.Noise(30));
        }
    }

    [Theory]
    [MemberData(nameof(BadSongs))]
    public void A_file_that_makes_no_song_is_refused_with_a_message_and_changes_nothing(string kind, string message)
    {
        using var dir = new ImportFolder();
        var file = Make(dir, kind);
        var store = new MemoryStore();
        // A stored best gives the snapshot something to lose; with an empty store, a refusal that
        // wiped progress would go unseen.
        store.Set(DATA.KEYPER + "1", 87);
        using var kit = ImportKit.AtMenu(dir.Data, store);
        var before = kit.Snapshot();
        var cards = kit.Cards.Select(c => c.idSong).ToList();

        kit.Drop(file);
        kit.Settle();

        var refusal = Assert.Single(kit.Importer.outcomes).Refusal;
        Assert.StartsWith(message, refusal);
        Assert.Contains(refusal, kit.World.Notices);
        Assert.Equal(before, kit.Snapshot());
        Assert.Equal(cards, kit.Cards.Select(c => c.idSong));
        Assert.Empty(dir.ImportedFiles()); // no copy, no track, no half-written file
        Assert.Equal(0, kit.World.FaultCount);
    }

    [Fact]
    public void Escape_stops_the_work_and_what_was_waiting_leaving_nothing_behind()
    {
        using var dir = new ImportFolder();
        var first = dir.Song();
        var second = dir.Song("Second.wav", bpm: 90);
        using var kit = ImportKit.AtMenu(dir.Data);
        var before = kit.Snapshot();
        // The hold is never set in this test, so Settle can return only because Escape ends the
        // held job.
        using var hold = new ManualResetEventSlim(false);
        kit.Importer.holdWork = hold;
        kit.Drop(first, second);
        kit.Host.Run(2);
        Assert.Equal(1, kit.Importer.Waiting);

        kit.Press(Key.Escape);
        kit.Settle();

        Assert.False(kit.World.Find("QUIT")?.ActiveInHierarchy ?? false); // Escape went to the work, not to the quit question
        // Two files were dropped but one outcome is left: the running one is reported as
        // cancelled, and the waiting one is discarded without an outcome of its own.
        Assert.True(Assert.Single(kit.Importer.outcomes).Cancelled);
        Assert.Contains("Stopped: Steady Clicks.wav was not imported", kit.World.Notices);
        Assert.Equal(before, kit.Snapshot());
        Assert.Empty(dir.ImportedFiles());
    }

    [Fact]
    public void A_card_is_removed_after_asking_and_its_song_goes_with_its_last_level()
    {
        using var dir = new ImportFolder();
        var song = dir.Song();
        using var kit = ImportKit.AtMenu(dir.Data);
        kit.Drop(song);
        kit.Settle();
        var cards = kit.ImportedCards.ToList();
        var (easy, normal, hard) = (cards[0].idSong, cards[1].idSong, cards[2].idSong);
        // The hard level gets a percentage, stars and a best run, three separate entries that must
        // all be gone once the level is removed.
        kit.Store.Set(DATA.KEYPER + hard, 64);
        kit.Store.Set(DATA.KEYSTAR + hard, 2);
        kit.Store.SetBytes(BestRuns.Key(hard), [1, 2, 3]);
        var levels = ImportedLevels.current!;
        // The path is worked out now, because the song's entry is gone from the list by the time
        // the last level has been removed.
        var copy = levels.CopyPath(levels.Songs[0]);

        // The small cross asks; Escape keeps everything.
        TapRemove(kit, cards[0]);
        Assert.True(kit.World.Find("REMOVE") != null);
        Assert.Equal("Remove \"Steady Clicks\"\n(Easy)?", Label(kit.World.Find("REMOVE")!, "Title"));
        kit.Press(Key.Escape);
        Assert.Null(kit.World.Find("REMOVE"));
        Assert.Equal(3, kit.ImportedCards.Count());

        // Delete on the card in focus asks too; Remove takes that level only.
        kit.World.Ui.Focus(kit.ImportedCards.Single(c => c.idSong == normal).GameObject.Children[0].Get<Button>());
        kit.Press(Key.Delete);
        var offset = kit.List.scrollArea!.ScrollOffset;
        kit.Game.Click(kit.World.Find("BtnRemoveNow")!);
        kit.Host.Run(60);
        Assert.Equal([easy, hard], kit.ImportedCards.Select(c => c.idSong));
        // One card less makes the list shorter, so the old offset may lie past the new end; the
        // expected value is the smaller of the two, compared to one decimal.
        Assert.Equal(Math.Min(offset, kit.List.scrollArea.MaxOffset), kit.List.scrollArea.ScrollOffset, 1); // the list stays put
        // The removed level's track goes at once, but the audio copy is shared by the song's
        // levels and stays while easy and hard still need it.
        Assert.False(File.Exists(levels.MapPath(normal)));
        Assert.True(File.Exists(copy));

        foreach (var id in new[] { easy, hard })
        {
            TapRemove(kit, kit.ImportedCards.Single(c => c.idSong == id));
            kit.Game.Click(kit.World.Find("BtnRemoveNow")!);
            kit.Host.Step();
        }
        Assert.Empty(kit.ImportedCards);
        Assert.Equal([ImportedLevels.IndexFile], dir.ImportedFiles());
        Assert.Empty(levels.Songs);
        Assert.Equal((0, 0), (kit.Store.Get(DATA.KEYPER + hard), kit.Store.Get(DATA.KEYSTAR + hard)));
        Assert.Null(BestRuns.Read(kit.Store, hard, kit.Log));
        Assert.DoesNotContain(GetData.listLevels, l => ImportedLevels.IsImported(l.id));
        Assert.NotNull(kit.World.Find("YourSongs"));

        // The same song brought again is a new import, with nothing of the old one showing.
        kit.Drop(song);
        kit.Settle();
        // The new import is given the same id for its hard level, or Single would throw. Progress
        // left behind under that id would therefore show up here as 64%.
        Assert.Equal("0% Perfect", kit.ImportedCards.Single(c => c.idSong == hard).txtPercentPer!.Text);
    }

    [Fact]
    public void A_damaged_index_copy_or_track_never_stops_the_game_and_the_rest_is_kept()
    {
        using var dir = new ImportFolder();
        var log = new MemoryLog();
        var levels = ImportedLevels.Open(dir.Data, log);
        // Ids 1 to 10 stand for the shipped levels, which match the ten cards left at the end of
        // the test. The imports run directly, without a game, so the damage can be done before the
        // first boot.
        var catalogue = Enumerable.Range(1, 10).ToHashSet();
        var a = SongImport.Run(levels, dir.Song("A.wav", bpm: 120), catalogue, log, CancellationToken.None).Song!;
        var b = SongImport.Run(levels, dir.Song("B.wav", bpm: 96), catalogue, log, CancellationToken.None).Song!;
        var c = SongImport.Run(levels, dir.Song("C.wav", bpm: 140), catalogue, log, CancellationToken.None).Song!;
        File.Delete(levels.CopyPath(b));                          // a copy gone
        File.WriteAllText(levels.MapPath(c.Levels[0].Id), "{ not a track"); // a track damaged

        using (var kit = ImportKit.AtMenu(dir.Data))
        {
            // A song without its copy loses its cards at boot, while a damaged track is noticed
            // only when its level is opened. So C still shows three cards, and its first one opens
            // a run whose track never becomes ready.
            Assert.Equal(["A", "A", "A", "C", "C", "C"], kit.ImportedCards.Select(x => x.nameSong));
            Assert.Contains(kit.Log.Lines, l => l.Contains("the copy of \"B\"") && l.Contains("is missing"));
            TapCard(kit, kit.ImportedCards.Single(x => x.idSong == c.Levels[0].Id));
            kit.Host.Run(200);
            Assert.Contains(kit.Log.Lines, l => l.Contains(levels.MapPath(c.Levels[0].Id)) && l.Contains("not valid JSON"));
            Assert.False(GameManager.instance!.isTrackReady);
            Assert.Equal(0, kit.World.FaultCount);
        }

        // An index damaged by hand: one entry, then the whole file.
        var text = File.ReadAllText(levels.IndexPath);
        // Turns A's slot from a number into text. The file remains valid JSON, so only that entry,
        // song 0, is left out and C is kept; B has been without its copy since the first boot.
        File.WriteAllText(levels.IndexPath, text.Replace("\"slot\": " + a.Slot, "\"slot\": \"many\""));
        using (var kit = ImportKit.AtMenu(dir.Data))
        {
            Assert.Equal(["C", "C", "C"], kit.ImportedCards.Select(x => x.nameSong));
            Assert.Contains(kit.Log.Lines, l => l.Contains("song 0 of") && l.Contains("left out"));
        }
        // This is no JSON at all, so no entry can be rescued: the file is set aside under a
        // .damaged- name and the game starts with its ten shipped cards.
        File.WriteAllText(levels.IndexPath, "\u0000\u0001 garbage");
        using (var kit = ImportKit.AtMenu(dir.Data))
        {
            Assert.Empty(kit.ImportedCards);
            Assert.Equal(10, kit.Cards.Count);
            Assert.Contains(kit.Log.Lines, l => l.Contains("set aside as"));
            Assert.Single(Directory.GetFiles(dir.Imported, ImportedLevels.IndexFile + ".damaged-*"));
        }
    }

    [Fact]
    public void In_a_list_too_long_for_every_card_Your_songs_still_stands_between_the_shipped_songs_and_the_players()
    {
        using var dir = new ImportFolder();
        var log = new MemoryLog();
        SongImport.Run(ImportedLevels.Open(dir.Data, log), dir.Song(), Enumerable.Range(1, 10).ToHashSet(), log, CancellationToken.None);
        using var kit = ImportKit.AtMenu(dir.Data);
        // The imported levels are picked out before the list is cleared, then added back after the
        // made-up ones, so that they come last as the player's songs do.
        var imported = GetData.listLevels.Where(l => ImportedLevels.IsImported(l.id)).ToList();
        var shipped = GetData.listLevels[0];
        GetData.listLevels.Clear();
        // Fifty levels past AllCardsUpTo make the menu show only the cards in view. The scene is
        // loaded again below because the list is built from the levels when the menu opens.
        for (var id = 1; id <= LoadMenu.AllCardsUpTo + 50; id++)
            GetData.listLevels.Add(new InfoLevel(id, "Song " + id, "", shipped.speed, 0, shipped.strLine));
        GetData.listLevels.AddRange(imported);
        kit.World.LoadScene(TapwayGame.MenuScene);
        kit.Host.Step();
        Assert.True(kit.List.ShowsOnlyCardsInView);

        // Near the end, where the last shipped song, the section and the player's songs are all in view.
        kit.List.scrollArea!.ScrollOffset = kit.List.scrollArea.MaxOffset - 2 * LoadMenu.ItemLength;
        kit.Host.Step();
        // Top to bottom: the last shipped song, the section, the three levels, one item apart.
        var heights = new[] { kit.Cards.Single(c => c.idSong == LoadMenu.AllCardsUpTo + 50).Transform.Position.Y, kit.World.Find("YourSongs")!.Transform.Position.Y }
            .Concat(imported.Select(l => kit.Cards.Single(c => c.idSong == l.id).Transform.Position.Y)).ToArray();
        // ItemLength is in the list's own units, so it is multiplied by the list's scale to
        // compare with positions on screen. Five heights give four gaps, and each must be one step
        // downwards: a swapped pair would give a negative gap, a missing item a double one.
        var step = LoadMenu.ItemLength * scenes.MenuSceneBuilder.ListScale;
        for (var i = 1; i < heights.Length; i++) Assert.Equal(step, heights[i - 1] - heights[i], 1);
        Assert.Equal(InfoSong.LastCardName, kit.Cards.Single(c => c.idSong == imported[^1].id).GameObject.Name);
    }
}
