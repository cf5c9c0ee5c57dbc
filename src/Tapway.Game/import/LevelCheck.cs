using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game.boot;
using Tapway.Game.levels;
using Tapway.Game.play;
using Tapway.Game.scenes;

namespace Tapway.Game.import;

/// <summary>
/// Plays a built track with the autoplayer at the controls, headless: the real player dot on
/// the real pieces, as a run would, without the loading bar, the song or the result panel.
/// A made level is offered only when a bot on the beat wins it with every tap a "Per" and a
/// bot some frames late still reaches the end.
/// </summary>
public static class LevelCheck
{
    /// <summary>How late the slow bot taps, in frames.</summary>
    public const int LateFrames = 3;

    public sealed record Outcome(bool Won, int Taps, int Per, long Frames, long DiedOnFrame);

    /// <summary>One autoplayed run of the map; it stops at the win, at the death, or a few seconds after the end piece's time.</summary>
    public static Outcome Play(MapData map, int lateFrames, long endFrame, ILog log, CancellationToken ct = default)
    {
        var w = new World(new WorldOptions { Log = log, Store = new MemoryStore(), AssetsRoot = Path.GetTempPath(), RandomSeed = 1 });
        try
        {
            w.Create(nameof(DATA)).Add<DATA>();
            // The bot taps into the frame's input before the dot reads it, so it is made first.
            var bot = Autoplay.Attach(w, lateFrames, startDelayFrames: 0);
            var camera = SceneKit.Camera(w);
            var player = PlaySceneBuilder.BuildPlayer(w, camera);
            // The flying dots have somewhere to fly, as in the play scene (no bar here: the camera).
            player.TAPTED.GetChild(0).GameObject.Get<dotFlyTaped>()!.dotTimeLine = camera.Transform;
            var star = player.dotStar.GameObject.Get<dotStarFly>()!;
            star.star1 = player.LINESTAR.GetChild(0);
            star.star2 = player.LINESTAR.GetChild(1);
            player.LoadInfoSong(map.speed, map.line);
            var host = new HeadlessHost(w);
            // As in a run: the dot has had its first frame when the track goes down under it,
            // and it is released once the track's contacts have begun.
            host.Run(1);
            MapFile.Build(w, map);
            host.Run(2);
            player.isStartGame = true;
            var limit = (int)Math.Min(int.MaxValue, endFrame + 5 * FrameClock.FramesPerSecond);
            host.RunUntil(_ => player.isWin || player.isDie || ct.IsCancellationRequested, limit);
            ct.ThrowIfCancellationRequested();
            var taps = Math.Max(0, bot.tapFrames.Count - 1);
            return new Outcome(player.isWin && !player.isDie, taps, player.countPer, host.Frame, player.isDie ? host.Frame : -1);
        }
        finally
        {
            w.Shutdown();
        }
    }

    /// <summary>Null when the level passes both bots, else why not.</summary>
    public static string? Judge(MapData map, int tapCount, long endFrame, ILog log, CancellationToken ct = default)
    {
        var onBeat = Play(map, 0, endFrame, log, ct);
        if (!onBeat.Won) return $"the bot on the beat died on frame {onBeat.DiedOnFrame}";
        if (onBeat.Per != tapCount) return $"the bot on the beat made {onBeat.Per} of {tapCount} taps a Per";
        var late = Play(map, LateFrames, endFrame, log, ct);
        if (!late.Won) return $"a bot {LateFrames} frames late died on frame {late.DiedOnFrame}";
        return null;
    }
}
