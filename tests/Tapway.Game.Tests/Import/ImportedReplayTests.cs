using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Engine.Ui;
using Tapway.Game.boot;
using Tapway.Game.import;
using Tapway.Game.levels;
using Tapway.Game.menu;
using Tapway.Game.play;
using Tapway.Game.run;
using Tapway.TestSupport;

namespace Tapway.Game.Tests.Import;

/// <summary>The best run of a level made from the player's own song: kept, watched, handed on, and gone with the level.</summary>
public sealed class ImportedReplayTests
{
    private static void Show(ImportKit kit, InfoSong card)
    {
        var area = kit.List.scrollArea!;
        area.ScrollTo(area.ItemLayout!.Items.ToList().IndexOf(card.GameObject), align: 0.5f);
        kit.Host.Step();
    }

    private static bool ToPanel(ImportKit kit) =>
        kit.Host.RunUntil(_ => Obj.Alive(GameManager.instance) && GameManager.instance!.ENDGAME.ActiveInHierarchy, 10_000);

    private static WatchOutcome Watch(RunRecord run, MemoryStore store, string dataDir)
    {
        var told = new List<WatchOutcome>();
        using var game = TestGame.Watching(run, told.Add, store, dataDir);
        Assert.True(game.Host.RunUntil(_ => told.Count > 0, 10_000), "never told how the watched run went");
        return told[0];
    }

    [Fact]
    public void An_imported_levels_best_run_is_watched_after_a_restart_and_from_its_file_and_goes_with_the_level()
    {
        using var dir = new ImportFolder();
        var song = dir.Song();
        var store = new MemoryStore();
        int normal;
        using (var kit = ImportKit.AtMenu(dir.Data, store))
        {
            kit.Drop(song);
            kit.Settle();
            var card = kit.ImportedCards.Single(c => c.txtId!.Text == "N");
            normal = card.idSong;
            Autoplay.Attach(kit.World);
            Show(kit, card);
            kit.Game.Click(card.GameObject.Children[0]);
            Assert.True(ToPanel(kit), "the run never ended");
            Assert.True(GameManager.instance!.btnWatch!.ActiveSelf); // the result panel offers it at once
        }
        var best = BestRuns.Read(store, normal, new MemoryLog());
        Assert.NotNull(best);
        Assert.True(best.Won);

        // Next launch: the card offers it, and it plays back as it went, saving nothing.
        using (var kit = ImportKit.AtMenu(dir.Data, store))
        {
            var card = kit.ImportedCards.Single(c => c.idSong == normal);
            Assert.True(card.btnWatch!.ActiveSelf);
            Assert.All(kit.ImportedCards.Where(c => c != card), c => Assert.False(c.btnWatch!.ActiveSelf));
            var progress = store.Values.ToDictionary();
            Show(kit, card);
            kit.Game.Click(card.btnWatch);
            Assert.True(ToPanel(kit), "the watched run never ended");
            Assert.Equal(RunMode.Replay, GAME.instance!.runMode);
            Assert.Equal("100% PERFECT", GameManager.instance!.txtPercentPer.Text);
            Assert.Equal(progress, store.Values.ToDictionary());
            Assert.Equal(0, kit.World.FaultCount);
        }

        // Its file, as `replay <id> --out` writes it, watched as `watch FILE` does.
        var file = ReplayFile.Write(best);
        var watched = Watch(ReplayFile.Read(file, "best.replay"), store, dir.Data);
        Assert.False(watched.Refused, watched.Text);
        Assert.Equal(best.ResultLine(), watched.Text);

        // Its track file edited (a tap dot moved aside): the card stops offering the run; put back, it offers it again.
        using (var kit = ImportKit.AtMenu(dir.Data, store))
        {
            var mapPath = ImportedLevels.current!.MapPath(normal);
            var text = File.ReadAllText(mapPath);
            var map = MapFile.Parse(text, mapPath, new MemoryLog())!;
            map.dots[^1].position += new System.Numerics.Vector3(6, 0, 0);
            File.WriteAllText(mapPath, MapFile.Write(map));
            kit.World.LoadScene(TapwayGame.MenuScene);
            kit.Host.Step();
            Assert.False(kit.ImportedCards.Single(c => c.idSong == normal).btnWatch!.ActiveSelf);
            File.WriteAllText(mapPath, text);
            kit.World.LoadScene(TapwayGame.MenuScene);
            kit.Host.Step();
            Assert.True(kit.ImportedCards.Single(c => c.idSong == normal).btnWatch!.ActiveSelf);
        }

        // The level removed: nothing of its best run is left to offer, and its file is refused, also
        // once the song, changed since, is brought again (a song of its own, with other levels).
        using (var kit = ImportKit.AtMenu(dir.Data, store))
        {
            kit.World.Ui.Focus(kit.ImportedCards.Single(c => c.idSong == normal).GameObject.Children[0].Get<Button>());
            kit.Press(Key.Delete);
            kit.Game.Click(kit.World.Find("BtnRemoveNow")!);
            kit.Host.Step();
            Assert.DoesNotContain(kit.ImportedCards, c => c.idSong == normal);
            Assert.Null(BestRuns.Read(store, normal, kit.Log));
            SongWavs.Write(song, SongWavs.Clicks(126, 30));
            kit.Drop(song);
            kit.Settle();
            Assert.Equal(5, kit.ImportedCards.Count());
        }
        var refused = Watch(ReplayFile.Read(file, "best.replay"), store, dir.Data);
        Assert.True(refused.Refused);
        Assert.Contains("not among Your songs", refused.Text);
    }
}
