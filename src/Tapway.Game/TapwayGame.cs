using Tapway.Engine;
using Tapway.Game.scenes;

namespace Tapway.Game;

/// <summary>The game's entry: puts its sprites and scenes into a world and opens the boot scene.</summary>
public static class TapwayGame
{
    public const string BootScene = "Boot";
    public const string MenuScene = "MenuGame";
    public const string PlayScene = "PlayGame";

    /// <summary>Draws the sprites and registers every scene and template.</summary>
    public static void Install(World world)
    {
        art.GameArt.AddAll(world.Sprites);
        world.RegisterScene(BootScene, BootSceneBuilder.Build);
        world.RegisterScene(MenuScene, MenuSceneBuilder.Build);
    }

    /// <summary>Installs the game and opens the boot scene, as a launch does.</summary>
    public static void Start(World world)
    {
        Install(world);
        world.LoadScene(BootScene);
    }
}
