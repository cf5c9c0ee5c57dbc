using System.Numerics;
using Tapway.Engine;
using Tapway.Game.boot;
using Tapway.Game.play;
using Tapway.Game.run;

namespace Tapway.Game.Tests.Play;

/// <summary>
/// A game launched as "play &lt;id&gt;" does it: the boot, then "PlayGame" for the level in
/// place of the menu, optionally with the autoplayer at the controls. Ads are off (the
/// development switch), so every result panel comes straight after its delay.
/// </summary>
public sealed class PlayFixture : IDisposable
{
    /// <summary>500 boot frames; the play scene opens right after the last.</summary>
    public const int BootFrames = 500;
    /// <summary>Frames from the scene load to the dot's release: 100 loading frames and one second.</summary>
    public const int ReleaseAfter = 160;

    public TestGame Game { get; }
    public Autoplay? Auto { get; }
    public World World => Game.World;
    public HeadlessHost Host => Game.Host;
    public int Level { get; }

    private PlayFixture(int level, int? lateFrames)
    {
        Level = level;
        Game = TestGame.Boot(playLevel: level);
        if (lateFrames is { } late) Auto = Autoplay.Attach(World, late, startDelayFrames: 0);
    }

    /// <summary>Boots and opens the level; nothing has run yet.</summary>
    public static PlayFixture Open(int level, int? autoplayLateFrames = null) => new(level, autoplayLateFrames);

    /// <summary>Boots, opens the level and runs until the dot is released (no autoplay).</summary>
    public static PlayFixture Released(int level = 1)
    {
        var f = Open(level);
        Assert.True(f.Host.RunUntil(_ => Obj.Alive(PlayerController.instance) && PlayerController.instance!.isStartGame,
            BootFrames + ReleaseAfter + 10), "the dot was never released");
        return f;
    }

    public PlayerController Player => PlayerController.instance!;
    public GameManager Manager => GameManager.instance!;
    public InfoLevel Info => GetData.listLevels.First(l => l.id == Level);
    public int Stored(string key) => Game.Store.Get(key);
    public string Key(string key) => key + Level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Space on the next frame, then that frame.</summary>
    public void Tap() => Game.Press();

    /// <summary>Runs until the run has ended, the number of frames it took.</summary>
    public long RunUntilEnd(int limit = 20_000)
    {
        var start = Host.Frame;
        Assert.True(Host.RunUntil(_ => Obj.Alive(PlayerController.instance) && (Player.isDie || Player.isWin), limit),
            $"the run did not end within {limit} frames");
        return Host.Frame - start;
    }

    /// <summary>Runs until the result panel is up.</summary>
    public int RunUntilPanel(int limit = 600) => Game.RunUntilPanel(limit);

    /// <summary>Puts the dot at a distance straight to the right of the reference point of the next grade.</summary>
    public void StandAt(float distance)
    {
        var here = Player.Transform.Position;
        Player.vtTap = here - new Vector3(distance, 0, 0);
    }

    public void Dispose() => Game.Dispose();
}
