using Tapway.Engine;
using Tapway.Engine.Ui;
using Tapway.Game.levels;
using Tapway.Game.menu;
using Tapway.Game.play;
using Tapway.Game.run;
using Tapway.Game.Tests.Menu;

namespace Tapway.Game.Tests.Run;

/// <summary>
/// A song card offers its best run only while the level's track is the one it was played on:
/// the same level, speed and line, but a map file that places another track, hides the pill.
/// </summary>
public sealed class ChangedTrackTests : IDisposable
{
    private readonly string _assets = Path.Combine(Path.GetTempPath(), "tapway-changed-track-" + Guid.NewGuid().ToString("N"));
    private readonly string _map;
    private readonly string _shippedText;

    public ChangedTrackTests()
    {
        var shipped = Engine.Resources.LocateRoot();
        foreach (var folder in new[] { MapFile.Folder, "Songs" })
        {
            Directory.CreateDirectory(Path.Combine(_assets, folder));
            foreach (var file in Directory.GetFiles(Path.Combine(shipped, folder)))
                File.Copy(file, Path.Combine(_assets, folder, Path.GetFileName(file)));
        }
        File.Copy(Path.Combine(shipped, "levels.json"), Path.Combine(_assets, "levels.json"));
        _map = Path.Combine(_assets, MapFile.ResourceFile(1));
        _shippedText = File.ReadAllText(_map);
    }

    public void Dispose() => Directory.Delete(_assets, recursive: true);

    /// <summary>Level 1's map with its last tap dot a little aside: the same level, speed and line, another track.</summary>
    private void MoveLastDot()
    {
        var map = MapFile.Parse(_shippedText, _map, new MemoryLog())!;
        var dot = map.dots[^1];
        dot.position += new System.Numerics.Vector3(6, 0, 0);
        File.WriteAllText(_map, MapFile.Write(map));
    }

    private static void FocusAndPressW(MenuKit m, int id)
    {
        m.World.Ui.Focus(m.Card(id).GameObject.Children[0].Get<Button>()!);
        m.Game.Press(Key.W);
        m.Host.Run(2);
    }

    [Fact]
    public void A_card_hides_its_best_run_once_the_map_file_places_another_track_and_offers_it_again_when_it_is_back()
    {
        using var m = MenuKit.Open(assetsRoot: _assets);
        Autoplay.Attach(m.World, lateFrames: 0, startDelayFrames: 0);
        m.TapCard(1);
        Assert.True(m.Host.RunUntil(_ => Obj.Alive(GameManager.instance) && GameManager.instance!.ENDGAME.ActiveInHierarchy, 20_000),
            "no result panel");
        Assert.NotNull(m.Store.GetBytes(BestRuns.Key(1)));
        m.ReloadMenu();
        Assert.True(m.Card(1).btnWatch!.ActiveSelf);

        MoveLastDot();
        m.ReloadMenu();
        Assert.False(m.Card(1).btnWatch!.ActiveSelf);
        Assert.True(m.Card(1).btnPractice!.ActiveSelf);
        FocusAndPressW(m, 1);
        Assert.True(Obj.Alive(LoadMenu.instance), "W watched a run the card does not offer");

        // The map as it was: the run fits again.
        File.WriteAllText(_map, _shippedText);
        m.ReloadMenu();
        Assert.True(m.Card(1).btnWatch!.ActiveSelf);
        FocusAndPressW(m, 1);
        Assert.Equal(TapwayGame.PlayScene, m.World.SceneName);
        Assert.Equal(RunMode.Replay, boot.GAME.instance!.runMode);
    }

    [Fact]
    public void A_best_run_kept_before_the_card_could_tell_is_offered_refused_on_the_loading_screen_and_then_hidden()
    {
        // A save from before the map was noted beside the best run: only the run's own bytes.
        var best = WatchRunTests.BestRunOfLevel1();
        MoveLastDot();
        using var m = MenuKit.Open(store => store.SetBytes(BestRuns.Key(1), best), assetsRoot: _assets);
        Assert.True(m.Card(1).btnWatch!.ActiveSelf);

        m.Tap(m.Card(1).btnWatch!);
        Assert.True(m.Host.RunUntil(_ => Obj.Alive(LoadOnGameManager.instance) && LoadOnGameManager.instance!.isLoadFailed, 400),
            "the changed track was not refused");
        Assert.Equal(GameManager.WatchRefusedText, LoadOnGameManager.instance!.loadText.Text);
        Assert.False(PlayerController.instance!.isStartGame);

        m.Tap(LoadOnGameManager.instance.btnBackMenu!);
        m.Host.Step();
        Assert.True(Obj.Alive(LoadMenu.instance));
        Assert.False(m.Card(1).btnWatch!.ActiveSelf);
        Assert.Equal(best, m.Store.GetBytes(BestRuns.Key(1))); // the run itself is kept, as it was
    }
}
