using Tapway.Engine;
using Tapway.Game.ads;
using Tapway.Game.audio;
using Tapway.Game.boot;
using Tapway.Game.menu;
using Tapway.Game.play;
using Tapway.Game.run;
using Tapway.Game.scenes;
using Tapway.Game.track;

namespace Tapway.Game;

/// <summary>What one launch of the game is given by whoever starts it: the window host, the headless host or a test.</summary>
public sealed class Launch
{
    /// <summary>Opens this level straight after the boot instead of the menu ("play &lt;id&gt;"); such a launch asks for no advertisements.</summary>
    public int? PlayLevel { get; init; }

    /// <summary>How the level of <see cref="PlayLevel"/> is played (practice from checkpoints with "play &lt;id&gt; --practice").</summary>
    public RunMode PlayMode { get; init; }

    /// <summary>Development mode: no advertisement is asked for or shown (<see cref="ADS.isEditer"/>).</summary>
    public bool NoAds { get; init; }

    /// <summary>A recorded run to show straight after the boot instead of the menu ("watch FILE"); such a launch asks for no advertisements.</summary>
    public RunRecord? Watch { get; init; }

    /// <summary>Told once how the run given in <see cref="Watch"/> ended: its result, or why it could not be shown.</summary>
    public Action<WatchOutcome>? WatchEnded { get; init; }

    /// <summary>
    /// What opening the saved progress told the player (a damaged file set aside, progress that can
    /// only be read, ...): the first menu of the launch shows it again until it is closed.
    /// </summary>
    public string? SaveNotice { get; init; }

    /// <summary>Makes the ad network the ad controller talks to; the house-ad network by default.</summary>
    public Func<World, IAdsSdk> AdNetwork { get; init; } = AdSettings.HouseNetwork;
}

/// <summary>The game's entry: puts its sprites and scenes into a world and opens the boot scene.</summary>
public static class TapwayGame
{
    public const string BootScene = "Boot";
    public const string MenuScene = "MenuGame";
    public const string PlayScene = "PlayGame";
    public const string AuthoringScene = "Authoring";
    /// <summary>Holds only the music player, so the authoring mode needs no boot.</summary>
    private const string AuthoringBootScene = "AuthoringBoot";

    /// <summary>
    /// Puts every field the game shares between its objects (the registered instances, the
    /// run's counters, the menu's switches, the level list) as a new launch has them. Those
    /// fields belong to the thread the game runs on, so games on different threads, as tests
    /// run side by side, never see each other's; this is the one place that lists them.
    /// </summary>
    public static void ResetForLaunch()
    {
        GetData.listLevels.Clear();
        import.ImportedLevels.current = null;
        import.SongImporter.instance = null;
        DATA.instance = null;
        DATA.store = null;
        GAME.instance = null;
        MUSIC.instance = null;
        MUSIC.isVolumeOn = true;
        SFX.instance = null;
        SFX.isVolumeOn = true;

        ADS.instance = null;
        ADS.isEditer = false;
        ADS.iStatusADS = 0;
        ADS.levelUnlocking = null;
        ADS.charUnlocking = null;

        LoadMenu.instance = null;
        CharacterController.instance = null;
        CharacterController.iFocus = 0;
        MenuGameManager.instance = null;
        MenuGameManager.idFocus = 1;
        MenuGameManager.isClickPlay = false;
        MenuGameManager.isActiveButton = true;
        SaveNoticePanel.instance = null;
        SaveNoticePanel.pending = null;

        PlayCreateLine.instance = null;
        TapDotManager.instance = null;
        CameraCreate.instance = null;
        MapManager.instance = null;

        PlayerController.instance = null;
        PlayerController.countTap = 0;
        PlayerController.isTapFirt = false;
        PlayerController.listLine.Clear();
        PlayerController.listTapDot.Clear();
        CameraManager.instance = null;
        CameraManager.isFollowMe = false;
        CameraManager.angleCam = 0;
        BGController.instance = null;

        LoadOnGameManager.instance = null;
        GameManager.instance = null;
        PauseManager.instance = null;
        PracticeRun.instance = null;
        GameManager.iStar = 0;
        Replays.ResetForLaunch();
    }

    /// <summary>Puts in the sprites (painted once, then kept) and registers every scene and template.</summary>
    public static void Install(World world, Launch? launch = null)
    {
        var network = (launch ?? new Launch()).AdNetwork;
        art.ArtCache.AddAll(world.Sprites, world.CacheDirectory, world.Log);
        world.RegisterScene(BootScene, w => BootSceneBuilder.Build(w, network));
        world.RegisterScene(MenuScene, MenuSceneBuilder.Build);
        world.RegisterScene(PlayScene, PlaySceneBuilder.Build);
        world.RegisterScene(AuthoringScene, w => AuthoringSceneBuilder.Build(w, new AuthoringSceneBuilder.Setup()));
        TrackTemplates.Register(world.Resources);
    }

    /// <summary>A new launch: the game installed, then opened (<see cref="Open"/>).</summary>
    public static void Start(World world, Launch? launch = null)
    {
        launch ??= new Launch();
        Install(world, launch);
        Open(world, launch);
    }

    /// <summary>
    /// Opens the boot scene of an installed game as a new launch: the shared fields reset first.
    /// Call it on the thread that will run the game's frames, since those fields are that thread's;
    /// <see cref="Install"/> may run on any thread before it.
    /// </summary>
    public static void Open(World world, Launch launch)
    {
        ResetForLaunch();
        // Before the boot scene: the ad controller decides on its first frame whether to ask the network.
        ADS.isEditer = launch.NoAds || launch.PlayLevel != null || launch.Watch != null;
        SaveNoticePanel.pending = launch.SaveNotice;
        if (launch.Watch is { } run) Replays.AfterBoot(world, run, launch.WatchEnded);
        else if (launch.PlayLevel is { } level) DirectPlay.AfterBoot(world, level, launch.PlayMode);
        world.LoadScene(BootScene);
    }

    /// <summary>A launch of the authoring mode for one level: only the music player, then the authoring scene; its song starts at the first tap.</summary>
    public static void StartAuthoring(World world, int idSong)
    {
        Install(world);
        OpenAuthoring(world, idSong);
    }

    /// <summary>Opens the authoring mode of an installed game, on the thread that will run its frames (as <see cref="Open"/>).</summary>
    public static void OpenAuthoring(World world, int idSong)
    {
        ResetForLaunch();
        world.RegisterScene(AuthoringBootScene, w => SceneKit.Kept<MUSIC>(w, nameof(MUSIC)));
        world.LoadScene(AuthoringBootScene);
        AuthoringSceneBuilder.Open(world, new AuthoringSceneBuilder.Setup { IdSong = idSong, PlaySong = PlayLevelSong });
    }

    private static void PlayLevelSong(int idSong)
    {
        if (!Engine.Obj.Alive(MUSIC.instance)) return;
        MUSIC.instance!.LoadsongMap(idSong);
        MUSIC.instance.PlaySong();
    }
}
