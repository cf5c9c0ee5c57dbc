using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game.boot;
using Tapway.Game.run;

namespace Tapway.Game.Tests.Run;

/// <summary>A store that remembers how often each key was written, so "writes nothing" can be checked.</summary>
public sealed class CountingStore : IKeyValueStore
{
    private readonly MemoryStore _inner = new();
    private readonly Dictionary<string, int> _writes = new(StringComparer.Ordinal);

    public int Get(string key) => _inner.Get(key);

    public void Set(string key, int value)
    {
        _writes[key] = Writes(key) + 1;
        _inner.Set(key, value);
    }

    public int Writes(string key) => _writes.GetValueOrDefault(key);
    public int TotalWrites => _writes.Values.Sum();
    public void Dispose() { }
}

/// <summary>A booted game that has opened the play scene for one level, as a song card does.</summary>
public sealed class RunFixture : IDisposable
{
    /// <summary>The dot is released on this frame after the scene load: 100 loading frames, then one second.</summary>
    public const int ReleaseFrame = 160;

    public TestGame Game { get; }
    public CountingStore Store { get; }
    public World World => Game.World;
    public HeadlessHost Host => Game.Host;
    public MemoryLog Log => Game.Log;
    public int Level { get; }

    private RunFixture(int level, CountingStore store, string? assetsRoot, Action<World>? beforePlay, bool noAds)
    {
        Level = level;
        Store = store;
        Game = TestGame.Boot(store, assetsRoot, noAds);
        Host.Run(500);
        var info = GetData.listLevels.FirstOrDefault(l => l.id == level);
        GAME.instance!.loadInfoOnGame(level, info?.name ?? "Unlisted", info?.speed ?? 300, info?.strLine ?? "0", 0, 0);
        beforePlay?.Invoke(World);
        World.LoadScene(TapwayGame.PlayScene);
    }

    /// <summary>Boots (in development mode with <paramref name="noAds"/>) and opens the level's play scene.</summary>
    public static RunFixture Open(int level = 1, CountingStore? store = null, string? assetsRoot = null, Action<World>? beforePlay = null,
        bool noAds = false) =>
        new(level, store ?? new CountingStore(), assetsRoot, beforePlay, noAds);

    /// <summary>Opens the level and runs until the dot has been released.</summary>
    public static RunFixture Released(int level = 1, CountingStore? store = null, bool noAds = false)
    {
        var f = Open(level, store, noAds: noAds);
        f.Host.Run(ReleaseFrame);
        return f;
    }

    public GameManager Manager => GameManager.instance!;
    public LoadOnGameManager Loader => LoadOnGameManager.instance!;
    public GameObject Panel => Manager.ENDGAME;
    public bool PanelShown => Panel.ActiveInHierarchy;
    public int Balance => Store.Get(DATA.KEYGEM);

    public GameObject Named(string name) => Game.Named(name);

    public string Text(string name) => Named(name).Get<TextLabel>()!.Text;

    /// <summary>Runs frames until the result panel is up; the number of frames it took.</summary>
    public int RunUntilPanel(int limit = 600) => Game.RunUntilPanel(limit);

    /// <summary>Clicks a button where it stands on the screen, on the next frame, and runs that frame.</summary>
    public void Click(GameObject button) => Game.Click(button);

    public void Dispose() => Game.Dispose();
}
