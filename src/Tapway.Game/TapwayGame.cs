using Tapway.Engine;
using Tapway.Game.audio;
using Tapway.Game.scenes;

namespace Tapway.Game;

/// <summary>The game's entry: puts its sprites and scenes into a world and opens the boot scene.</summary>
public static class TapwayGame
{
    public const string BootScene = "Boot";
    public const string MenuScene = "MenuGame";
    public const string PlayScene = "PlayGame";
    public const string AuthoringScene = "Authoring";
    /// <summary>Holds only the music player, so the authoring mode needs no boot.</summary>
    private const string AuthoringBootScene = "AuthoringBoot";

    /// <summary>Puts in the sprites (painted once, then kept) and registers every scene and template.</summary>
    public static void Install(World world)
    {
        art.ArtCache.AddAll(world.Sprites, world.CacheDirectory, world.Log);
        world.RegisterScene(BootScene, BootSceneBuilder.Build);
        world.RegisterScene(MenuScene, MenuSceneBuilder.Build);
        world.RegisterScene(PlayScene, PlaySceneBuilder.Build);
        world.RegisterScene(AuthoringScene, AuthoringSceneBuilder.Build);
        TrackTemplates.Register(world.Resources);
    }

    /// <summary>Installs the game and opens the boot scene, as a launch does.</summary>
    public static void Start(World world)
    {
        Install(world);
        world.LoadScene(BootScene);
    }

    /// <summary>Installs the game and opens the authoring scene for one level; its song starts at the first tap.</summary>
    public static void StartAuthoring(World world, int idSong)
    {
        Install(world);
        world.RegisterScene(AuthoringBootScene, w => SceneKit.Kept<MUSIC>(w, nameof(MUSIC)));
        world.LoadScene(AuthoringBootScene);
        AuthoringSceneBuilder.Open(world, idSong, PlayLevelSong);
    }

    private static void PlayLevelSong(int idSong)
    {
        if (!Engine.Obj.Alive(MUSIC.instance)) return;
        MUSIC.instance!.LoadsongMap(idSong);
        MUSIC.instance.PlaySong();
    }
}
