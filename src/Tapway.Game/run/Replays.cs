using System.Globalization;
using Tapway.Engine;
using Tapway.Game.boot;
using Tapway.Game.scenes;

namespace Tapway.Game.run;

/// <summary>What became of a run given to watch: its result line, or why it was refused.</summary>
public sealed record WatchOutcome(string Text, bool Refused);

/// <summary>
/// Watching a run given from outside the game (the command line's "watch FILE"): after the
/// boot the run's level opens with the run in place of the player, and whoever launched it is
/// told once how it ended, or why it could not be shown.
/// </summary>
public static class Replays
{
    [ThreadStatic] private static Action<WatchOutcome>? _told;

    /// <summary>Forgets any watcher; part of a launch's reset.</summary>
    public static void ResetForLaunch() => _told = null;

    /// <summary>Tells the watcher, once, how the watched run ended.</summary>
    public static void Tell(string text, bool refused)
    {
        var told = _told;
        _told = null;
        told?.Invoke(new WatchOutcome(text, refused));
    }

    /// <summary>Call once the game is installed, before the boot hands over to the menu.</summary>
    public static void AfterBoot(World world, RunRecord run, Action<WatchOutcome>? told)
    {
        _told = told;
        world.RegisterScene(TapwayGame.MenuScene, w => OpenInsteadOfMenu(w, run));
    }

    private static void OpenInsteadOfMenu(World w, RunRecord run)
    {
        w.RegisterScene(TapwayGame.MenuScene, MenuSceneBuilder.Build);
        var id = run.LevelId.ToString(CultureInfo.InvariantCulture);
        var level = GetData.listLevels.Find(l => l.id == run.LevelId);
        var why = level != null ? run.DiffersFrom(level)
            : import.ImportedLevels.IsImported(run.LevelId) ? $"level {id} is not among Your songs (import the song it was played on to watch it)"
            : $"level {id} is not in this game's catalogue";
        if (why != null || !Obj.Alive(GAME.instance))
        {
            var text = $"This run cannot be shown: {why ?? "the game is not ready"}";
            w.Log.Error(text);
            Tell(text, refused: true);
            MenuSceneBuilder.Build(w);
            w.Notify(text);
            return;
        }
        GAME.instance!.loadInfoOnGame(level!.id, level.name, level.speed, level.strLine,
            DATA.getData(DATA.KEYSTAR + id), DATA.getData(DATA.KEYPER + id));
        GAME.instance.Watch(run);
        w.Log.Info($"Watching a run of level {id}: {level.name}");
        w.LoadScene(TapwayGame.PlayScene);
    }
}
