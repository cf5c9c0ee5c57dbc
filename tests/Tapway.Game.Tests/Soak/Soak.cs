using System.Diagnostics;
using System.Numerics;
using System.Runtime;
using Tapway.Engine;
using Tapway.Game.audio;
using Tapway.Game.boot;
using Tapway.Game.menu;
using Tapway.Game.play;
using Tapway.Game.run;
using Tapway.Game.scenes;

namespace Tapway.Game.Tests.Soak;

/// <summary>The soak's player: what it does on each screen, and what it checks there.</summary>
internal sealed class Soak(SoakGame game)
{
    private const int BootLimit = 3000;
    private const int MenuLimit = 600;
    private const int LoadLimit = 600;
    private const int RunLimit = 20_000;
    private const int ResultLimit = 1200;
    /// <summary>Chance per frame of a random tap once the run is going.</summary>
    private const double TapChance = 0.07;

    public int Ads;
    public int Prompts;
    public int Bought;
    public int VideoWaits;
    private bool _adWasUp;

    private World World => game.World;
    private Random Dice => game.Dice;

    public void Boot()
    {
        Assert.True(RunUntil(() => World.SceneName == TapwayGame.MenuScene, BootLimit), $"the menu never opened: {game.Why}");
    }

    /// <summary>Runs until the menu has had its first frame and stands ready, rating prompt dismissed.</summary>
    public void AtMenu(string when)
    {
        Assert.True(RunUntil(() => World.SceneName == TapwayGame.MenuScene && Obj.Alive(LoadMenu.instance) &&
                                   LoadMenu.instance!.lstInfoSong.Count == GetData.listLevels.Count, MenuLimit),
            $"{when}: the menu never opened: {game.Why}");
        game.Step();
        game.AssertHealthy(when);
        if (game.Shown("RATEUS") is { } prompt)
        {
            Prompts++;
            RunFrames(Dice.Next(5, 30));
            var close = Dice.Next(2) == 0 ? "BtnNotNow" : "BtnClose";
            game.Click(SoakGame.Below(prompt, close)!);
            Assert.False(prompt.ActiveInHierarchy, $"{when}: the rating prompt did not close");
        }
        Assert.True(MenuGameManager.isActiveButton, $"{when}: the menu's input gate is closed with no panel open");
    }

    /// <summary>Scrolls the list to the level's card as a player would (wheel or drag), and clicks it until the run opens.</summary>
    public void OpenCard(int id, string when)
    {
        var card = LoadMenu.instance!.lstInfoSong.Single(c => c.idSong == id);
        for (var attempt = 0; attempt < 20 && World.SceneName == TapwayGame.MenuScene; attempt++)
        {
            BringIntoView(card.GameObject.Children[0], when);
            var wasLocked = card.DataLock != 1 && card.type != 0;
            game.Click(card.GameObject.Children[0]);
            if (!wasLocked) break;
            UnlockFrom(card, when);
        }
        game.Step(); // the scene load asked for by the card takes effect after its frame
        Assert.True(World.SceneName == TapwayGame.PlayScene, $"{when}: the card of level {id} did not open its run: {game.Why}");
    }

    /// <summary>After a click on a locked card: the song was bought, or a video is up to watch, or none could be had.</summary>
    private void UnlockFrom(InfoSong card, string when)
    {
        if (card.type == 2)
        {
            Assert.True(card.DataLock == 1, $"{when}: {game.Store.Get(DATA.KEYGEM)} diamonds did not buy level {card.idSong}");
            Bought++;
            RunFrames(UnlockFlash.Frames);
            return;
        }
        RunFrames(2);
        if (game.Shown("CONNECT") is { } failed)
        {
            // No video loaded yet: the house network takes a moment of real time.
            game.Click(SoakGame.Below(failed, "BtnOk")!);
            VideoWaits++;
            Thread.Sleep(200);
            return;
        }
        Assert.True(RunUntil(() => card.DataLock == 1 || game.Ad == null, 1200), $"{when}: the video never ended: {game.Why}");
        RunFrames(2);
    }

    private void BringIntoView(GameObject card, string when)
    {
        var area = LoadMenu.instance!.scrollArea!;
        for (var tries = 0; tries < 40; tries++)
        {
            var y = game.OnScreen(card).Y;
            const float top = MenuSceneBuilder.ListTop + 110, bottom = Camera2D.ViewHeight - 110;
            if (y >= top && y <= bottom && area.Velocity == 0 && !area.IsDragging) return;
            if (y >= top && y <= bottom) { game.Step(); continue; }
            var up = y < top; // the card is above the view: the list must come down
            if (Dice.Next(2) == 0)
            {
                game.Host.At(game.Host.Frame + 1, i => { i.MovePointer(new Vector2(360, 800)); i.Scroll(up ? 1 : -1); });
                RunFrames(20);
            }
            else
            {
                var from = up ? 500f : 1000f;
                var to = up ? 900f : 600f;
                var start = game.Host.Frame + 1;
                const int frames = 8;
                game.Host.PointerDownAt(start, 360, from);
                for (var f = 1; f < frames; f++) game.Host.PointerMoveAt(start + f, 360, from + (to - from) * f / frames);
                game.Host.PointerUpAt(start + frames, 360, to);
                RunFrames(frames + 1);
                RunUntil(() => area.Velocity == 0, 240);
            }
        }
        Assert.Fail($"{when}: the card never came into view: {game.Why}");
    }

    /// <summary>The loading, then random taps until the dot dies or, by luck, wins.</summary>
    public void PlayRun(string when)
    {
        Assert.True(RunUntil(() => Obj.Alive(PlayerController.instance) && PlayerController.instance!.isStartGame ||
                                   Obj.Alive(LoadOnGameManager.instance) && LoadOnGameManager.instance!.isLoadFailed, LoadLimit,
                tapping: 0.02),
            $"{when}: the dot was never released: {game.Why}");
        Assert.False(LoadOnGameManager.instance!.isLoadFailed, $"{when}: a shipped level was refused: {game.Why}");

        var player = PlayerController.instance!;
        RunFrames(Dice.Next(0, 40));
        game.Press();
        Assert.True(RunUntil(() => player.isDie || player.isWin, RunLimit, TapChance), $"{when}: the run never ended: {game.Why}");
        game.AssertHealthy(when);
    }

    /// <summary>Waits for the result panel (through any advertisement) and leaves it by its home or replay button.</summary>
    public void FinishRun(bool home, string when)
    {
        var manager = AwaitResult(when);
        RunFrames(PanelIntro.Frames + Dice.Next(0, 30));
        var button = SoakGame.Below(manager.ENDGAME, home ? "btnHome" : "btnReplay")!;
        game.Click(button);
        game.Step();
        var next = home ? TapwayGame.MenuScene : TapwayGame.PlayScene;
        Assert.True(World.SceneName == next && !Obj.Alive(manager), $"{when}: the {button.Name} button did not open {next}: {game.Why}");
        game.AssertHealthy(when);
    }

    /// <summary>Runs until the result panel of the run is up, tapping now and then as a player waiting does.</summary>
    public GameManager AwaitResult(string when)
    {
        var manager = GameManager.instance!;
        Assert.True(RunUntil(() => manager.ENDGAME.ActiveInHierarchy, ResultLimit, tapping: 0.02),
            $"{when}: the result panel never came: {game.Why}");
        return manager;
    }

    public void RunFrames(int n) => RunUntil(() => false, n);

    /// <summary>Frames with advertisements dealt with; taps at random (Space or a click anywhere) with the given chance per frame.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, double tapping = 0)
    {
        var start = game.Host.Frame;
        while (game.Host.Frame - start < maxFrames)
        {
            if (condition()) return true;
            var adUp = game.Ad != null;
            if (adUp && !_adWasUp) Ads++;
            _adWasUp = adUp;
            if (game.DealWithAd()) continue;
            if (tapping > 0 && Dice.NextDouble() < tapping)
            {
                if (Dice.Next(3) == 0) game.ClickAt(new Vector2(Dice.Next(720), Dice.Next(1280)));
                else game.Press();
            }
            else game.Step();
        }
        return condition();
    }

    /// <summary>
    /// The heap after a full collection, once every song being rendered in the background has
    /// finished (a render holds its work area until then) and the menu's preview is in memory.
    /// The collection is blocking and compacts the large-object heap too, so what is left is
    /// what is still referenced, not where the collector happened to stand.
    /// </summary>
    public long SettledHeap()
    {
        MUSIC.instance!.SongPlay?.WaitUntilComplete(60_000);
        var wait = Stopwatch.StartNew();
        while (SongThreads() > 0 && wait.ElapsedMilliseconds < 60_000) Thread.Sleep(20);
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(false);
    }

    /// <summary>Threads of the process that are rendering songs (Linux names its threads; elsewhere none are seen).</summary>
    private static int SongThreads() => ThreadNames().Count(n => n.StartsWith("song", StringComparison.Ordinal));

    public static int OsThreads() => ThreadNames().Count();

    private static IEnumerable<string> ThreadNames()
    {
        const string tasks = "/proc/self/task";
        if (!Directory.Exists(tasks)) yield break;
        foreach (var task in Directory.GetDirectories(tasks))
        {
            string name;
            try { name = File.ReadAllText(Path.Combine(task, "comm")).Trim(); }
            catch (IOException) { continue; }
            yield return name;
        }
    }
}
