using System.Numerics;
using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game.ads;

namespace Tapway.Game.Tests.Soak;

/// <summary>
/// A log for long sessions: it counts every error and keeps the first ones whole, and the
/// last lines of all kinds, so a failure after an hour of frames still shows what led to it.
/// </summary>
public sealed class SoakLog : ILog
{
    private const int KeptErrors = 40;
    private const int KeptTail = 60;

    private readonly object _gate = new();
    private readonly List<string> _errors = new();
    private readonly Queue<string> _tail = new();
    private readonly Func<string, bool> _expected;

    /// <param name="expected">Error lines that the session provokes on purpose; they are not counted.</param>
    public SoakLog(Func<string, bool>? expected = null) { _expected = expected ?? (_ => false); }

    public int Errors { get; private set; }

    /// <summary>How often each warning came, by its text.</summary>
    public Dictionary<string, int> Warnings { get; } = new(StringComparer.Ordinal);

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_tail.Count == KeptTail) _tail.Dequeue();
            _tail.Enqueue(level + ": " + message);
            if (level == LogLevel.Warning) Warnings[message] = Warnings.GetValueOrDefault(message) + 1;
            if (level != LogLevel.Error || _expected(message)) return;
            Errors++;
            if (_errors.Count < KeptErrors) _errors.Add(message);
        }
    }

    public string Report()
    {
        lock (_gate)
            return $"{Errors} error lines; first ones:\n  {string.Join("\n  ", _errors)}\nlast lines:\n  {string.Join("\n  ", _tail)}";
    }
}

/// <summary>
/// A launched game (<see cref="TestGame"/>) for a long session, and a player's hands on it: clicks
/// land where things are drawn, and an advertisement that comes up is dealt with as a player
/// would (watched to its reward, or closed).
/// </summary>
public sealed class SoakGame : IDisposable
{
    public TestGame Game { get; }
    public World World => Game.World;
    public HeadlessHost Host => Game.Host;
    public SoakLog Log { get; }
    public MemoryStore Store { get; }
    public Random Dice { get; }

    /// <param name="authoringLevel">Launch the authoring mode for this level instead of the game.</param>
    public SoakGame(int seed, MemoryStore store, string? assetsRoot = null, Func<string, bool>? expectedErrors = null,
        int? authoringLevel = null)
    {
        Dice = new Random(seed);
        Log = new SoakLog(expectedErrors);
        Store = store;
        Game = authoringLevel is { } level
            ? TestGame.Authoring(level, store, assetsRoot, seed, Log.Write)
            : TestGame.Boot(store, assetsRoot, seed: seed, logTo: Log.Write);
    }

    public void Dispose() => Game.Dispose();

    public string Why => $"frame {Host.Frame}, scene {World.SceneName}, {World.FaultCount} faults, {Log.Report()}";

    public void AssertHealthy(string when) =>
        Assert.True(World.FaultCount == 0 && Log.Errors == 0, $"{when}: {Why}");

    // ---- looking ----

    public Vector2 OnScreen(GameObject o) => Game.OnScreen(o);

    public GameObject? Shown(string name) => World.Find(name);

    public static GameObject? Below(GameObject root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.IsDestroyed || !child.ActiveInHierarchy) continue;
            if (child.Name == name) return child;
            if (Below(child, name) is { } found) return found;
        }
        return null;
    }

    public HouseAdPanel? Ad => World.Find(HouseAdPanel.RootName)?.Get<HouseAdPanel>();

    // ---- doing ----

    /// <summary>Called after every frame the session runs, for checks that must hold on each.</summary>
    public Action? AfterFrame;

    public void Step()
    {
        Host.Step();
        AfterFrame?.Invoke();
    }

    /// <summary>A click at a point of the 720 x 1280 picture on the next frame; the frame runs.</summary>
    public void ClickAt(Vector2 screen)
    {
        Host.ClickAt(Host.Frame + 1, screen.X, screen.Y);
        Step();
    }

    public void Click(GameObject o) => ClickAt(OnScreen(o));

    public void Press(Key key = Key.Space)
    {
        Host.KeyDownAt(Host.Frame + 1, key);
        Step();
    }

    private HouseAdPanel? _adSeen;
    private int _adFrames;
    private int _closeEarlyAt;

    /// <summary>
    /// One frame of a player facing an advertisement, if one is up: a video is mostly watched
    /// to its reward and collected, now and then closed early; an interstitial is looked at
    /// for a moment and closed by its button or its cross. False when none is in front.
    /// </summary>
    public bool DealWithAd()
    {
        var ad = Ad;
        if (ad == null) return false;
        if (!ReferenceEquals(ad, _adSeen))
        {
            _adSeen = ad;
            _adFrames = 0;
            _closeEarlyAt = ad.isRewarded && Dice.Next(8) == 0 ? Dice.Next(10, HouseAdPanel.RewardFrames) : int.MaxValue;
        }
        _adFrames++;
        var root = ad.GameObject;
        if (_adFrames < 15 || ad.isRewarded && !ad.isRewardEarned && _adFrames < _closeEarlyAt)
        {
            Step();
            return true;
        }
        var early = ad.isRewarded && !ad.isRewardEarned;
        Click(Below(root, early || Dice.Next(2) == 0 ? "BtnClose" : "BtnMain")!);
        return true;
    }

    /// <summary>Runs frames, dealing with advertisements, until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        var start = Host.Frame;
        while (Host.Frame - start < maxFrames)
        {
            if (condition()) return true;
            if (!DealWithAd()) Step();
        }
        return condition();
    }
}
