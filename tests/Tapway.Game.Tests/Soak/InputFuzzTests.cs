using System.Numerics;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game.ads;
using Tapway.Game.boot;
using Tapway.Game.menu;
using Tapway.Game.play;
using Tapway.Game.run;
using Tapway.Game.Tests.Ads;
using Xunit.Abstractions;

namespace Tapway.Game.Tests.Soak;

/// <summary>
/// Random keys, clicks, drags and wheel turns at random points of the screen, frame after
/// frame, on every screen of the game: the boot, the menu with each of its panels, the shop,
/// a run from its loading to its result panel, and the authoring mode. Nothing may throw,
/// and in the menu the input gate may be closed only while a panel that closes it is up.
/// </summary>
public class InputFuzzTests(ITestOutputHelper output)
{
    /// <summary>Fuzzed frames in the game and in the authoring mode together.</summary>
    public const int TotalFrames = 100_000;
    public const int AuthoringFrames = 20_000;
    public const int Seed = 5150;

    /// <summary>The rating prompt first: random clicks may give the rating, and then it never comes again.</summary>
    private static readonly string[] MenuPanels = ["RATEUS", "", "ADDGEM", "SETTING", "HELP", "CHARACTER", "CONNECT"];

    [Fact]
    [Trait("Category", "Soak")]
    public void Random_input_on_the_boot_every_menu_panel_the_shop_a_run_and_its_result_throws_nothing_and_never_locks_the_menu()
    {
        var frames = TotalFrames - AuthoringFrames;
        var perSegment = frames / (MenuPanels.Length + 3); // the boot, each panel, a run, a result panel

        using var assets = new FuzzAssets();
        // Loads fail now and then, so the connection-failed panel comes up too.
        using var houseAds = AdKit.SettledHouseAds(failurePercent: 25);
        using var game = new SoakGame(Seed, Progress(), assets.Root);
        var fuzz = new Fuzzer(game);
        var soak = new Soak(game);
        int gateChecks = 0, gateClosed = 0;
        game.AfterFrame = () =>
        {
            var checkedNow = CheckGate(game);
            gateChecks += checkedNow;
            if (checkedNow == 1 && !MenuGameManager.isActiveButton) gateClosed++;
        };

        fuzz.Run(perSegment, "the boot", until: () => game.World.SceneName == TapwayGame.MenuScene);
        perSegment = (frames - fuzz.Frames) / (MenuPanels.Length + 2);
        foreach (var panel in MenuPanels)
        {
            ToMenu(game, soak, fuzz);
            var what = panel == "" ? "the menu" : "the menu with " + panel;
            Open(game, soak, panel, what);
            fuzz.Run(perSegment, what);
        }

        ToMenu(game, soak, fuzz);
        soak.OpenCard(OpenLevel(game), "a run");
        fuzz.Run(perSegment, "a run");

        ToMenu(game, soak, fuzz);
        soak.OpenCard(OpenLevel(game), "a run to its result");
        soak.PlayRun("a run to its result");
        soak.AwaitResult("a run to its result");
        fuzz.Run(frames - fuzz.Frames, "the result panel");

        output.WriteLine($"{fuzz.Frames} fuzzed frames of {game.Host.Frame}, {fuzz.Events} input events, " +
                         $"scenes seen: {string.Join(", ", fuzz.Scenes.Select(s => $"{s.Key} {s.Value}"))}, " +
                         $"gate checked on {gateChecks} menu frames, closed on {gateClosed}; " +
                         $"frames with a panel up: {string.Join(", ", fuzz.Panels.Select(p => $"{p.Key} {p.Value}"))}");
        foreach (var (warning, times) in game.Log.Warnings) output.WriteLine($"warning, {times} times: {warning}");
        Assert.Equal(frames, fuzz.Frames);
        game.AssertHealthy("after the fuzz");
    }

    [Fact]
    [Trait("Category", "Soak")]
    public void Random_input_in_the_authoring_mode_throws_nothing_and_saves_only_into_its_own_assets()
    {
        int[] levels = [1, 6, 10, 99];
        var shippedMaps = MapHashes(Engine.Resources.LocateRoot());
        using var assets = new FuzzAssets();
        var total = 0;
        foreach (var id in levels)
        {
            var frames = id == levels[^1] ? AuthoringFrames - total : AuthoringFrames / levels.Length;
            using var game = new SoakGame(Seed + id, new MemoryStore(), assets.Root,
                expectedErrors: line => id == 99 && line.Contains("Level 99 is not in the catalogue"), authoringLevel: id);
            var fuzz = new Fuzzer(game, authoring: true);
            fuzz.Run(frames, $"authoring level {id}");
            total += fuzz.Frames;
            game.AssertHealthy($"authoring level {id}");
        }
        Assert.Equal(AuthoringFrames, total);
        Assert.Equal(shippedMaps, MapHashes(Engine.Resources.LocateRoot()));
        Assert.NotEqual(MapHashes(Engine.Resources.LocateRoot()), MapHashes(assets.Root)); // the fuzz did save, into its copy
    }

    /// <summary>Some songs open, some to buy, diamonds for a few, no rating given (so the prompt comes up).</summary>
    private static MemoryStore Progress()
    {
        var store = new MemoryStore();
        store.Set(DATA.KEYLOCK + 3, 1);
        store.Set(DATA.KEYGEM, 250);
        return store;
    }

    /// <summary>1 when the menu was checked this frame: its gate may be closed only under a panel that closes it.</summary>
    private static int CheckGate(SoakGame game)
    {
        if (game.World.SceneName != TapwayGame.MenuScene || !Obj.Alive(LoadMenu.instance)) return 0;
        if (MenuGameManager.isActiveButton) return 1;
        var modal = game.Shown("ADDGEM") ?? game.Shown("CHARACTER") ?? game.Shown("RATEUS") ?? game.Shown("CONNECT");
        Assert.True(modal != null || game.Ad != null, $"the menu's input gate is closed with no panel open: {game.Why}");
        return 1;
    }

    private static int OpenLevel(SoakGame game) =>
        LoadMenu.instance!.lstInfoSong.Where(c => c.type == 0 || c.DataLock == 1).Select(c => c.idSong)
            .OrderBy(_ => game.Dice.Next()).First();

    /// <summary>Back to the menu with nothing open, as a player gets there from wherever the fuzz left the game.</summary>
    private static void ToMenu(SoakGame game, Soak soak, Fuzzer fuzz)
    {
        for (var tries = 0; tries < 40; tries++)
        {
            // A video runs its countdown before it can be collected.
            if (game.Ad != null && soak.RunUntil(() => game.Ad == null, 2 * HouseAdPanel.RewardFrames)) continue;
            switch (game.World.SceneName)
            {
                case TapwayGame.MenuScene:
                    if (CloseMenuPanel(game)) continue;
                    soak.AtMenu("back in the menu after " + fuzz.Last);
                    return;
                case TapwayGame.PlayScene:
                    LeaveRun(game, soak, fuzz.Last);
                    continue;
                default:
                    soak.RunFrames(30);
                    continue;
            }
        }
        var roots = game.World.Objects.Where(o => o.Parent == null && !o.IsDestroyed)
            .Select(o => o.Name + (o.ActiveSelf ? "" : " (hidden)"));
        Assert.Fail($"the menu could not be reached after {fuzz.Last}; its objects: {string.Join(", ", roots)}; " +
                    $"gate {MenuGameManager.isActiveButton}: {game.Why}");
    }

    private static bool CloseMenuPanel(SoakGame game)
    {
        (string Panel, string Button)[] closers =
        [
            ("RATEUS", "BtnNotNow"), ("CONNECT", "BtnOk"), ("ADDGEM", "BtnClose"), ("CHARACTER", "BtnBack"),
            ("HELP", "BtnGotIt"), ("SETTING", "BtnDone"),
        ];
        foreach (var (panel, button) in closers)
        {
            if (game.Shown(panel) is not { } open) continue;
            game.Click(SoakGame.Below(open, button)!);
            game.Step();
            return true;
        }
        return false;
    }

    private static void LeaveRun(SoakGame game, Soak soak, string after)
    {
        var loader = LoadOnGameManager.instance!;
        if (loader.isLoadFailed)
        {
            game.Click(loader.btnBackMenu!);
            return;
        }
        var player = PlayerController.instance!;
        if (!player.isDie && !player.isWin)
            Assert.True(soak.RunUntil(() => player.isDie || player.isWin, 30_000, tapping: 0.1), $"a run after {after} never ended: {game.Why}");
        var manager = soak.AwaitResult("a run after " + after);
        soak.RunFrames(PanelIntro.Frames);
        game.Click(SoakGame.Below(manager.ENDGAME, "btnHome")!);
        game.Step();
    }

    /// <summary>Opens a panel of the menu by its buttons, as a player does.</summary>
    private static void Open(SoakGame game, Soak soak, string panel, string what)
    {
        switch (panel)
        {
            case "":
                return;
            case "ADDGEM":
                game.Click(game.Shown("BtnGem")!);
                break;
            case "SETTING":
                game.Click(game.Shown("BtnSetting")!);
                break;
            case "HELP":
                game.Click(game.Shown("BtnSetting")!);
                game.Click(SoakGame.Below(game.Shown("SETTING")!, "BtnHelp")!);
                break;
            case "CHARACTER":
                game.Click(game.Shown("BtnCharacter")!);
                break;
            case "CONNECT":
                game.Click(game.Shown("BtnGem")!);
                // A video that is ready comes up instead: close it, and ask again before the next one has loaded.
                for (var tries = 0; tries < 10 && game.Shown("CONNECT") == null; tries++)
                {
                    if (game.Ad is { } ad) game.Click(SoakGame.Below(ad.GameObject, "BtnClose")!);
                    else game.Click(SoakGame.Below(game.Shown("ADDGEM")!, "BtnAdsGem")!);
                }
                break;
            case "RATEUS":
                // The prompt comes up on every fifth opening of the menu.
                for (var visit = 0; visit < 6 && game.Shown("RATEUS") == null; visit++)
                {
                    soak.OpenCard(OpenLevel(game), what);
                    soak.PlayRun(what);
                    soak.FinishRun(home: true, what);
                    soak.RunUntil(() => Obj.Alive(LoadMenu.instance) && LoadMenu.instance!.lstInfoSong.Count > 0, 600);
                }
                break;
        }
        Assert.True(game.Shown(panel) != null, $"{what}: the panel did not open: {game.Why}");
    }

    private static Dictionary<string, string> MapHashes(string root) =>
        Directory.GetFiles(Path.Combine(root, "Map"), "*.json")
            .ToDictionary(f => Path.GetFileName(f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));
}

/// <summary>
/// Random input, one frame at a time: keys the game reads (Space, E, R, S) and others, the
/// pointer pressed, dragged, released or clicked at random points (now and then off the
/// screen), and the wheel turned by whole or odd amounts.
/// </summary>
internal sealed class Fuzzer(SoakGame game, bool authoring = false)
{
    private static readonly Key[] GameKeys = [Key.Space, Key.Space, Key.Space, Key.E, Key.R, Key.S, Key.Escape, Key.Enter];
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    public int Frames { get; private set; }
    public int Events { get; private set; }
    public string Last { get; private set; } = "the start";
    public Dictionary<string, int> Scenes { get; } = new();
    /// <summary>Frames on which each panel, the advertisement and the result panel were up.</summary>
    public Dictionary<string, int> Panels { get; } = new();

    private static readonly string[] Watched =
        ["RATEUS", "ADDGEM", "CONNECT", "CHARACTER", "SETTING", "HELP", HouseAdPanel.RootName, "ENDGAME", "btnBackMenu"];

    private Random Dice => game.Dice;

    public void Run(int frames, string what, Func<bool>? until = null)
    {
        Last = what;
        for (var i = 0; i < frames; i++)
        {
            if (until != null && until()) break;
            var scene = game.World.SceneName ?? "none";
            Scenes[scene] = Scenes.GetValueOrDefault(scene) + 1;
            foreach (var name in Watched)
                if (game.Shown(name) != null) Panels[name] = Panels.GetValueOrDefault(name) + 1;
            var input = Plan();
            game.Host.At(game.Host.Frame + 1, input);
            game.Step();
            Frames++;
            if (game.World.FaultCount > 0 || game.Log.Errors > 0) game.AssertHealthy($"fuzzing {what}, frame {i}");
        }
        game.AssertHealthy($"after fuzzing {what}");
    }

    /// <summary>What the player does on the next frame.</summary>
    private Action<InputState> Plan()
    {
        Action<InputState> plan = _ => { };
        var held = game.World.Input.PointerHeld;
        var pointer = game.World.Input.PointerPosition;
        var keyChance = authoring ? 0.2 : 0.06;

        if (held)
        {
            var to = Dice.Next(12) == 0 ? Anywhere() : pointer + new Vector2(Dice.Next(-60, 61), Dice.Next(-90, 91));
            if (Dice.Next(6) == 0) plan += i => i.ReleasePointer(to);
            else plan += i => i.MovePointer(to);
            Events++;
        }
        else if (Dice.NextDouble() < 0.08)
        {
            var at = Anywhere();
            if (Dice.Next(2) == 0) plan += i => { i.PressPointer(at); i.ReleasePointer(at); };
            else plan += i => i.PressPointer(at);
            Events++;
        }
        else if (Dice.NextDouble() < 0.05)
        {
            var at = Anywhere();
            plan += i => i.MovePointer(at);
            Events++;
        }

        if (Dice.NextDouble() < 0.03)
        {
            var notches = Dice.Next(4) == 0 ? (float)(Dice.NextDouble() * 20 - 10) : Dice.Next(-3, 4);
            plan += i => i.Scroll(notches);
            Events++;
        }

        while (Dice.NextDouble() < keyChance)
        {
            var key = Dice.Next(3) == 0 ? AllKeys[Dice.Next(AllKeys.Length)] : GameKeys[Dice.Next(GameKeys.Length)];
            var hold = Dice.Next(4) == 0;
            plan += i => { i.PressKey(key); if (!hold) i.ReleaseKey(key); };
            Events++;
        }
        return plan;
    }

    /// <summary>A point of the 720 x 1280 picture; one in twelve a little off it.</summary>
    private Vector2 Anywhere() => Dice.Next(12) == 0
        ? new Vector2(Dice.Next(-200, 921), Dice.Next(-200, 1481))
        : new Vector2(Dice.Next(720), Dice.Next(1280));
}

/// <summary>
/// A copy of the shipped assets for the fuzz: the catalogue and the maps as they ship, and
/// each song cut to its first two bars. Random clicks open a different level every few
/// seconds of game time, and rendering each full song in the background would take far
/// longer than the frames that use it; the input is what is on trial here. The authoring
/// mode saves its maps into this copy, never into the shipped folder.
/// </summary>
internal sealed class FuzzAssets : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "tapway-fuzz-" + Guid.NewGuid().ToString("N"));

    public FuzzAssets()
    {
        var shipped = Engine.Resources.LocateRoot();
        Directory.CreateDirectory(Path.Combine(Root, "Map"));
        Directory.CreateDirectory(Path.Combine(Root, "Songs"));
        File.Copy(Path.Combine(shipped, "levels.json"), Path.Combine(Root, "levels.json"));
        foreach (var map in Directory.GetFiles(Path.Combine(shipped, "Map"), "*.json"))
            File.Copy(map, Path.Combine(Root, "Map", Path.GetFileName(map)));
        foreach (var score in Directory.GetFiles(Path.Combine(shipped, "Songs"), "*.song.json"))
            File.WriteAllText(Path.Combine(Root, "Songs", Path.GetFileName(score)), Shortened(File.ReadAllText(score)));
    }

    private static string Shortened(string score)
    {
        var json = JsonNode.Parse(score)!.AsObject();
        var sections = json["sections"]!.AsArray();
        while (sections.Count > 2) sections.RemoveAt(sections.Count - 1);
        foreach (var section in sections) section!["bars"] = 1;
        return json.ToJsonString();
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
