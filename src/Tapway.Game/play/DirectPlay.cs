using System.Globalization;
using Tapway.Engine;
using Tapway.Game.boot;
using Tapway.Game.run;
using Tapway.Game.scenes;

namespace Tapway.Game.play;

/// <summary>
/// Starts a run of one level straight after the boot, without passing through the menu
/// (the command line's "play &lt;id&gt;"). The first opening of the menu after the boot is
/// replaced: the level is stored in GAME as a song card would store it, and "PlayGame"
/// opens in its place. Every later opening of the menu is the menu itself.
/// </summary>
public static class DirectPlay
{
    /// <summary>Call once the game is installed, before the boot hands over to the menu.</summary>
    public static void AfterBoot(World world, int id, RunMode mode = RunMode.Normal)
    {
        world.RegisterScene(TapwayGame.MenuScene, w => OpenInsteadOfMenu(w, id, mode));
    }

    private static void OpenInsteadOfMenu(World w, int id, RunMode mode)
    {
        w.RegisterScene(TapwayGame.MenuScene, MenuSceneBuilder.Build);
        var level = GetData.listLevels.Find(l => l.id == id);
        if (level == null || !Obj.Alive(GAME.instance))
        {
            w.Log.Error($"Level {id.ToString(CultureInfo.InvariantCulture)} is not in the catalogue; opening the menu instead");
            MenuSceneBuilder.Build(w);
            return;
        }
        var key = id.ToString(CultureInfo.InvariantCulture);
        GAME.instance!.loadInfoOnGame(level.id, level.name, level.speed, level.strLine,
            DATA.getData(DATA.KEYSTAR + key), DATA.getData(DATA.KEYPER + key));
        GAME.instance.runMode = mode;
        w.Log.Info($"Playing level {key}: {level.name}");
        w.LoadScene(TapwayGame.PlayScene);
    }
}
