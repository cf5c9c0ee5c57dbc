using Tapway.Engine;
using Tapway.Game.boot;

namespace Tapway.Game.ads;

/// <summary>
/// The network the game ships with: our own advertisements for our own songs. A load
/// finishes after a short delay on a background thread (so its events come off the main
/// thread, as a real network's would) and fails as often as the settings say. Showing puts
/// a full-screen panel over the game (<see cref="HouseAdPanel"/>) and, with the pause option
/// on, holds the game underneath until the panel is closed.
/// </summary>
public sealed class HouseAdNetwork : IAdsSdk
{
    private readonly World _world;
    private readonly int _failurePercent;
    private readonly HouseRewardedVideo _video;
    private HouseAdPanel? _panel;
    // Which song an ad shows first and which loads fail: drawn on the main thread, from the world's
    // seed when it has one, so a seeded session (tests, --seed) meets the same ads every time.
    private readonly Random _dice;
    private int _shows;

    /// <param name="settled">
    /// Loads finish at once, on a thread of their own that is waited for: their events still come off
    /// the main thread, but always before the next frame, so a seeded session takes the same path every
    /// time (long test sessions that must be replayable). The load delay is not used.
    /// </param>
    public HouseAdNetwork(World world, int failurePercent = 0, float loadSeconds = AdSettings.LoadSeconds, bool settled = false)
    {
        _world = world;
        _failurePercent = Math.Clamp(failurePercent, 0, 100);
        Settled = settled;
        LoadDelay = TimeSpan.FromSeconds(Math.Max(0, loadSeconds));
        _video = new HouseRewardedVideo(this);
        _dice = world.Random.Own();
        _shows = _dice.Next(1000);
    }

    public bool PauseOnFullScreen { get; private set; }
    public string? AppId { get; private set; }
    internal TimeSpan LoadDelay { get; }
    internal bool Settled { get; }
    internal ILog Log => _world.Log;

    /// <summary>The panel in front now, if an advertisement is up.</summary>
    public HouseAdPanel? Showing => Obj.Alive(_panel) ? _panel : null;

    public void SetAppPauseOnFullScreen(bool pause) => PauseOnFullScreen = pause;

    public void Initialize(string appId)
    {
        AppId = appId;
        if (!AdSettings.IsWellFormed(appId, app: true)) _world.Log.Warn($"House ads: {appId} is not an app identifier of ours");
    }

    public IRewardedVideoAd RewardedVideo => _video;

    public IInterstitialAd CreateInterstitial(string unitId) => new HouseInterstitial(this, unitId);

    /// <summary>Loads begun so far, by both kinds of advertisement.</summary>
    internal int LoadsBegun { get; private set; }

    /// <summary>Whether the load now beginning will fail (main thread).</summary>
    internal bool LoadFails()
    {
        LoadsBegun++;
        return _failurePercent > 0 && _dice.Next(100) < _failurePercent;
    }

    /// <summary>Puts the panel up for an advertisement (main thread); false if another one is in front.</summary>
    internal bool Present(HouseAd ad)
    {
        if (Showing != null)
        {
            _world.Log.Warn("House ads: an advertisement is already in front; this one is dropped");
            return false;
        }
        var pause = PauseOnFullScreen ? GamePause.Hold(_world) : null;
        var setup = new HouseAdPanel.Setup(ad.IsRewarded, ad.IsSample, PickSong());
        _panel = HouseAdPanel.Open(_world, setup, ad.Rewarded, () =>
        {
            _panel = null;
            pause?.Release();
            ad.Closed();
        });
        return true;
    }

    /// <summary>The next song of the catalogue in turn, and whether the player still has it to unlock.</summary>
    private HouseAdPanel.Song PickSong()
    {
        // The ads tell of the game's own songs, never of one the player brought.
        var levels = GetData.listLevels.FindAll(l => !import.ImportedLevels.IsImported(l.id));
        if (levels.Count == 0) return new HouseAdPanel.Song(0, "Tapway", "Tap to the beat", Locked: false);
        var level = levels[_shows++ % levels.Count];
        var locked = level.type != 0 && Obj.Alive(DATA.instance) &&
                     DATA.getData(DATA.KEYLOCK + level.id.ToString(System.Globalization.CultureInfo.InvariantCulture)) != 1;
        return new HouseAdPanel.Song(level.id, level.name, level.singer, locked);
    }
}

/// <summary>
/// One house advertisement's life: idle, loading, loaded, showing. Loads finish on a
/// thread-pool thread; a load that has been overtaken by a newer one, or an advertisement
/// destroyed meanwhile, reports nothing.
/// </summary>
public abstract class HouseAd
{
    private enum State { Idle, Loading, Loaded, Showing, Destroyed }

    private readonly object _gate = new();
    private State _state;
    private int _ticket;
    private protected readonly HouseAdNetwork Network;

    private protected HouseAd(HouseAdNetwork network, string? unitId)
    {
        Network = network;
        UnitId = unitId;
    }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdClosed;

    public string? UnitId { get; private protected set; }
    internal abstract bool IsRewarded { get; }
    internal bool IsSample => UnitId?.StartsWith(AdSettings.SamplePublisher, StringComparison.Ordinal) == true;

    private protected void BeginLoad()
    {
        int ticket;
        lock (_gate)
        {
            if (_state is State.Destroyed or State.Showing) return;
            _state = State.Loading;
            ticket = ++_ticket;
        }
        var fails = Network.LoadFails();
        if (Network.Settled) Task.Run(() => FinishLoad(ticket, fails)).Wait();
        else Task.Delay(Network.LoadDelay).ContinueWith(_ => FinishLoad(ticket, fails), TaskScheduler.Default);
    }

    private void FinishLoad(int ticket, bool fails)
    {
        lock (_gate)
        {
            if (ticket != _ticket || _state != State.Loading) return;
            _state = fails ? State.Idle : State.Loaded;
        }
        if (fails) OnAdFailedToLoad?.Invoke(this, new AdFailedEventArgs("no house ad to fill this request"));
        else OnAdLoaded?.Invoke(this, EventArgs.Empty);
    }

    public bool IsLoaded()
    {
        lock (_gate) return _state == State.Loaded;
    }

    public void Show()
    {
        lock (_gate)
        {
            if (_state != State.Loaded)
            {
                Network.Log.Warn("House ads: show asked for an advertisement that has not loaded");
                return;
            }
            _state = State.Showing;
        }
        // Another one is in front: this one counts as closed unseen, so the game does not wait for it.
        if (!Network.Present(this)) Closed();
    }

    public void Destroy()
    {
        lock (_gate) _state = State.Destroyed;
    }

    /// <summary>The panel's countdown has run out (rewarded videos only).</summary>
    internal virtual void Rewarded() { }

    internal void Closed()
    {
        lock (_gate) if (_state == State.Showing) _state = State.Idle;
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    }
}

public sealed class HouseInterstitial : HouseAd, IInterstitialAd
{
    internal HouseInterstitial(HouseAdNetwork network, string unitId) : base(network, unitId) { }

    internal override bool IsRewarded => false;

    public void LoadAd(AdRequest request) => BeginLoad();
}

public sealed class HouseRewardedVideo : HouseAd, IRewardedVideoAd
{
    public const string RewardType = "reward";

    internal HouseRewardedVideo(HouseAdNetwork network) : base(network, null) { }

    public event EventHandler<AdRewardEventArgs>? OnAdRewarded;

    internal override bool IsRewarded => true;

    public void LoadAd(AdRequest request, string unitId)
    {
        UnitId = unitId;
        BeginLoad();
    }

    internal override void Rewarded() => OnAdRewarded?.Invoke(this, new AdRewardEventArgs(RewardType, 1));
}
