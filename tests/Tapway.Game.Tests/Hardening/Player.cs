using System.Numerics;
using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game.audio;
using Tapway.Game.boot;
using Tapway.Game.menu;
using Tapway.Game.play;
using Tapway.Game.run;

namespace Tapway.Game.Tests.Hardening;

/// <summary>An assets folder of the test's own, copied from the shipped one, for the test to damage.</summary>
public sealed class ScratchAssets : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "tapway-bad-" + Guid.NewGuid().ToString("N"));

    /// <param name="scores">Copy the song scores too; without them a level whose recording is refused plays in silence.</param>
    public ScratchAssets(bool scores = true)
    {
        var shipped = Engine.Resources.LocateRoot();
        Directory.CreateDirectory(Path.Combine(Root, "Map"));
        Directory.CreateDirectory(Path.Combine(Root, "Songs"));
        File.Copy(Path.Combine(shipped, "levels.json"), PathOf("levels.json"));
        foreach (var map in Directory.GetFiles(Path.Combine(shipped, "Map"), "*.json"))
            File.Copy(map, PathOf("Map/" + Path.GetFileName(map)));
        if (!scores) return;
        foreach (var score in Directory.GetFiles(Path.Combine(shipped, "Songs"), "*.song.json"))
            File.Copy(score, PathOf("Songs/" + Path.GetFileName(score)));
    }

    public string PathOf(string relative) => Path.Combine(Root, relative);
    public byte[] Read(string relative) => File.ReadAllBytes(PathOf(relative));
    public void Write(string relative, byte[] bytes) => File.WriteAllBytes(PathOf(relative), bytes);

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A player's store, for watching what a session changes in it.</summary>
public static class Progress
{
    public const int Gems = 777;

    /// <summary>Every song open, bests on some, diamonds in hand, a character chosen, the rating given (so no prompt hides the menu).</summary>
    public static MemoryStore Saved()
    {
        var store = new MemoryStore();
        for (var id = 1; id <= 10; id++)
        {
            store.Set(DATA.KEYLOCK + id, 1);
            if (id % 2 == 0) continue;
            store.Set(DATA.KEYSTAR + id, 1);
            store.Set(DATA.KEYPER + id, 40);
        }
        store.Set(DATA.KEYGEM, Gems);
        store.Set(DATA.KEYCHARSELECT, 2);
        store.Set(DATA.KEYCHARLOCK + 2, 1);
        store.Set(DATA.KEYRATE, 1);
        return store;
    }

    public static Dictionary<string, int> Snapshot(MemoryStore store) => new(store.Values, StringComparer.Ordinal);

    /// <summary>
    /// What a visit to a level may have changed: nothing when it was refused; when it was
    /// played, only that level's bests (upwards, within 3 stars and 100 %) and at most a run's
    /// 100 diamonds more.
    /// </summary>
    public static void AssertOnlyARunChanged(Dictionary<string, int> before, Dictionary<string, int> after, int id, bool played, string what)
    {
        var changed = before.Keys.Union(after.Keys)
            .Where(k => before.GetValueOrDefault(k) != after.GetValueOrDefault(k))
            .ToDictionary(k => k, k => (Was: before.GetValueOrDefault(k), Now: after.GetValueOrDefault(k)));
        var listing = string.Join(", ", changed.Select(c => $"{c.Key}: {c.Value.Was} -> {c.Value.Now}"));
        if (!played)
        {
            Assert.True(changed.Count == 0, $"{what}: a refused level changed saved progress: {listing}");
            return;
        }
        foreach (var (key, (was, now)) in changed)
        {
            var ok = key == DATA.KEYSTAR + id ? now > was && now <= 3
                : key == DATA.KEYPER + id ? now > was && now <= 100
                : key == DATA.KEYGEM && now - was is >= 0 and <= 100;
            Assert.True(ok, $"{what}: a run may not change {key} from {was} to {now} ({listing})");
        }
    }
}

/// <summary>How a visit to a level went.</summary>
public sealed record Visit(bool Refused, bool Silent, bool Ended);

/// <summary>
/// A booted game played as a player would: it boots to the menu, opens a level as a song card
/// does, plays it with the autoplayer, and goes home. After every step it checks that no
/// handler threw (a fault the engine caught counts as a failure here).
/// </summary>
public sealed class Player : IDisposable
{
    /// <summary>Frames the boot may take before the menu must be open (its bar runs 500).</summary>
    private const int BootFrames = 700;
    /// <summary>Frames of play after the dot's release: the start tap and a few seconds of taps.</summary>
    private const int PlayFrames = 420;
    /// <summary>Longer than the longest level, with its result.</summary>
    private const int WholeLevelFrames = 60 * 150;

    public TestGame Game { get; }
    public World World => Game.World;
    public HeadlessHost Host => Game.Host;
    public MemoryLog Log => Game.Log;

    private Player(TestGame game) { Game = game; }

    public static Player Boot(string assetsRoot, IKeyValueStore store)
    {
        var p = new Player(TestGame.Boot(store, assetsRoot));
        Autoplay.Attach(p.World);
        return p;
    }

    /// <summary>
    /// Boots with the saved progress of a data folder, as a launch does: the store's notices go
    /// to the screen, now and later in the session, and its log lines to the game's log.
    /// </summary>
    public static (Player Player, IKeyValueStore Store, string? Notice) Launch(string dataDir, Func<IKeyValueStore, IKeyValueStore>? wrap = null)
    {
        World? world = null;
        var log = new MemoryLog(sink: (level, message) => world?.Log.Write(level, message));
        var opened = StoreOpener.Open(dataDir, log, notice => world?.Notify(notice));
        var store = wrap?.Invoke(opened.Store) ?? opened.Store;
        var player = Boot(Engine.Resources.LocateRoot(), store);
        world = player.World;
        foreach (var line in log.Lines) player.Log.Write(LogLevel.Error, line); // written before the game's log existed
        if (opened.Notice != null) world.Notify(opened.Notice);
        return (player, store, opened.Notice);
    }

    public void Dispose() => Game.Dispose();

    public string LogText => string.Join("\n", Log.Lines.TakeLast(40));

    public void AssertNoFault(string when) =>
        Assert.True(World.FaultCount == 0, $"{when}: a handler threw\n{LogText}");

    public bool LogNames(string fragment) => Log.Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Runs the boot until the menu is open and has had its first frame.</summary>
    public void ToMenu(string what)
    {
        Assert.True(Host.RunUntil(w => w.SceneName == TapwayGame.MenuScene, BootFrames), $"{what}: the menu never opened\n{LogText}");
        Host.Run(2);
        AssertMenuOpen(what);
    }

    public void AssertMenuOpen(string what)
    {
        AssertNoFault(what);
        Assert.Equal(TapwayGame.MenuScene, World.SceneName);
        Assert.True(Obj.Alive(LoadMenu.instance), $"{what}: the menu has no song list");
        Assert.Equal(GetData.listLevels.Count, LoadMenu.instance!.lstInfoSong.Count);
        Assert.True(MenuGameManager.isActiveButton, $"{what}: the menu's input gate is closed");
    }

    /// <summary>Opens a level from the menu as its card does, and plays it for a few seconds (to its end if it ends sooner).</summary>
    /// <param name="toTheEnd">Play until the result panel is up (a whole level, if the autoplayer wins it).</param>
    public Visit Play(int id, string what, bool toTheEnd = false)
    {
        var level = GetData.listLevels.FirstOrDefault(l => l.id == id);
        GAME.instance!.loadInfoOnGame(id, level?.name ?? "Level " + id, level?.speed ?? 300, level?.strLine ?? "0", 0, 0);
        World.LoadScene(TapwayGame.PlayScene);
        return PlayOpenedLevel(what, toTheEnd);
    }

    /// <summary>Plays the level a card has just opened.</summary>
    public Visit PlayOpenedLevel(string what, bool toTheEnd = false)
    {
        Host.Step();
        Assert.Equal(TapwayGame.PlayScene, World.SceneName);
        // The loader has placed the track and asked for the song by step 40.
        Host.Run(45);
        AssertNoFault(what + ", loading");
        var song = MUSIC.instance!.SongPlay;
        Host.Run(160 - 45);
        var loader = LoadOnGameManager.instance!;
        AssertNoFault(what + ", loaded");

        if (loader.isLoadFailed)
        {
            Assert.Equal(LoadOnGameManager.TrackFailedText, loader.loadText.Text);
            Assert.False(PlayerController.instance!.isStartGame);
            return new Visit(Refused: true, Silent: song == null, Ended: false);
        }
        Assert.True(GameManager.instance!.isTrackReady && GameManager.instance.countNote > 0, $"{what}: neither placed nor refused");

        var ended = false;
        var frames = toTheEnd ? WholeLevelFrames : PlayFrames;
        for (var f = 0; f < frames && !ended; f++)
        {
            Host.Step();
            ended = GameManager.instance!.ENDGAME.ActiveInHierarchy;
        }
        AssertNoFault(what + ", playing");
        if (song == null) Assert.False(MUSIC.instance!.aSource!.IsPlaying, $"{what}: music plays with no song loaded");
        // Generous: songs decode on low-priority threads, which other tests running beside this one can hold back a long while.
        else Assert.True(song.WaitUntilComplete(300_000), $"{what}: the song never finished decoding");
        return new Visit(Refused: false, Silent: song == null, Ended: ended);
    }

    /// <summary>Back to the menu: the refused level's button, the result panel's home button, or (mid-run) the menu opened directly.</summary>
    public void Home(Visit visit, string what)
    {
        if (visit.Refused) Click(LoadOnGameManager.instance!.btnBackMenu!);
        else if (visit.Ended)
        {
            Host.Run(PanelIntro.Frames);
            Click(World.Objects.First(o => !o.IsDestroyed && o.Name == "btnHome"));
        }
        else World.LoadScene(TapwayGame.MenuScene);
        Host.Run(3);
        AssertMenuOpen(what + ", back in the menu");
    }

    /// <summary>A click where the object is drawn, on the next frame.</summary>
    public void Click(GameObject button)
    {
        var camera = World.Objects.Select(o => o.Get<Camera2D>()).First(c => c != null && c.GameObject.ActiveInHierarchy)!;
        var p = button.Transform.Position;
        var screen = camera.WorldToScreen(new Vector2(p.X, p.Y));
        Host.ClickAt(Host.Frame + 1, screen.X, screen.Y);
        Host.Step();
    }
}
