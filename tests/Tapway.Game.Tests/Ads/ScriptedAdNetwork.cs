/*
 * Plays the advertising network in tests. The game reaches it through the SDK interfaces, and each
 * such call is written by name into one ordered list on the network, which the advertisements
 * share through Record. Tests drive the same objects with CompleteLoad, FailLoad, Close and
 * Reward, which are not recorded and raise their events on the caller's thread. The network keeps
 * one rewarded video for its whole life but adds a new interstitial for each CreateInterstitial.
 * Locks guard the lists and the advertisements' state, because game and test threads meet here.
 */
using Tapway.Game.ads;

namespace Tapway.Game.Tests.Ads;

/// <summary>
/// A network for tests: it records every call the game makes, and its advertisements load,
/// fail, reward and close only when told, on whichever thread the caller is on.
/// </summary>
public sealed class ScriptedAdNetwork : IAdsSdk
{
    /// <summary>
    /// Guards the two lists below; each advertisement has a lock of its own for its state.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<string> _calls = new();
    private readonly List<ScriptedInterstitial> _interstitials = new();

    public ScriptedAdNetwork() { Video = new ScriptedRewardedVideo(this); }

    public ScriptedRewardedVideo Video { get; }
    public bool PauseOnFullScreen { get; private set; }
    public string? AppId { get; private set; }

    /// <summary>Every call made on the network and its advertisements, in order ("Interstitial.LoadAd", ...).</summary>
    public IReadOnlyList<string> Calls
    {
        // Returns a copy, so a test can walk through it while the game goes on adding calls.
        get { lock (_gate) return _calls.ToArray(); }
    }

    public int Count(string call)
    {
        lock (_gate) return _calls.Count(c => c == call);
    }

    /// <summary>
    /// Adds up the loads of all interstitials, because they record under the same kind name.
    /// </summary>
    public int InterstitialLoads => Count("Interstitial.LoadAd");
    public int VideoLoads => Count("RewardedVideo.LoadAd");

    /// <summary>The interstitial the game made last, if any.</summary>
    public ScriptedInterstitial? Interstitial
    {
        get { lock (_gate) return _interstitials.Count == 0 ? null : _interstitials[^1]; }
    }

    public IReadOnlyList<ScriptedInterstitial> Interstitials
    {
        get { lock (_gate) return _interstitials.ToArray(); }
    }

    internal void Record(string call)
    {
        lock (_gate) _calls.Add(call);
    }

    public void SetAppPauseOnFullScreen(bool pause)
    {
        Record("SetAppPauseOnFullScreen");
        PauseOnFullScreen = pause;
    }

    public void Initialize(string appId)
    {
        Record("Initialize");
        AppId = appId;
    }

    public IRewardedVideoAd RewardedVideo
    {
        get
        {
            // Merely reading the property counts as a call by the game. Tests use Video instead,
            // which leaves no trace in the list.
            Record("RewardedVideo");
            return Video;
        }
    }

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        Record("CreateInterstitial");
        var ad = new ScriptedInterstitial(this, unitId);
        lock (_gate) _interstitials.Add(ad);
        return ad;
    }
}

/// <summary>What both kinds of scripted advertisement share: loaded or not, shown how often, and the last request.</summary>
public abstract class ScriptedAd
{
    private readonly ScriptedAdNetwork _network;
    private readonly string _kind;
    private readonly object _gate = new();
    private bool _loaded;
    private int _shows;
    private AdRequest? _request;
    /// <summary>
    /// An interstitial has its unit from construction; the video starts with null and takes the
    /// unit given with each load.
    /// </summary>
    private string? _unitId;

    private protected ScriptedAd(ScriptedAdNetwork network, string kind, string? unitId)
    {
        _network = network;
        _kind = kind;
        _unitId = unitId;
    }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdClosed;

    public string? UnitId { get { lock (_gate) return _unitId; } }
    public AdRequest? LastRequest { get { lock (_gate) return _request; } }
    public int Shows { get { lock (_gate) return _shows; } }
    public bool Loaded { get { lock (_gate) return _loaded; } }

    /// <summary>
    /// Joins kind and call, so "RewardedVideo" and "LoadAd" become the "RewardedVideo.LoadAd" that
    /// VideoLoads counts; the two spellings must stay in step.
    /// </summary>
    private protected void Record(string call) => _network.Record(_kind + "." + call);

    private protected void Requested(AdRequest request, string? unitId)
    {
        lock (_gate)
        {
            _request = request;
            // Null means the request named no unit, so an interstitial keeps the one it was
            // created with.
            if (unitId != null) _unitId = unitId;
        }
    }

    /// <summary>
    /// Records the question as a game call; a test that only wants the answer reads Loaded, which
    /// records nothing.
    /// </summary>
    public bool IsLoaded()
    {
        Record("IsLoaded");
        return Loaded;
    }

    /// <summary>
    /// Counts the show even when nothing is loaded and raises no event; the test decides when Close
    /// or Reward follows.
    /// </summary>
    public void Show()
    {
        Record("Show");
        lock (_gate)
        {
            _shows++;
            _loaded = false; // an advertisement is used up by showing it
        }
    }

    // ---- commands ----

    /// <summary>The advertisement has loaded.</summary>
    public void CompleteLoad()
    {
        // The state changes before the event, so a handler that asks IsLoaded at once gets true.
        // The event is raised outside the lock, so handlers never run while it is held.
        lock (_gate) _loaded = true;
        OnAdLoaded?.Invoke(this, EventArgs.Empty);
    }

    public void FailLoad(string message = "no fill")
    {
        lock (_gate) _loaded = false;
        OnAdFailedToLoad?.Invoke(this, new AdFailedEventArgs(message));
    }

    /// <summary>The player closed the advertisement.</summary>
    public void Close() => OnAdClosed?.Invoke(this, EventArgs.Empty);
}

public sealed class ScriptedInterstitial : ScriptedAd, IInterstitialAd
{
    internal ScriptedInterstitial(ScriptedAdNetwork network, string unitId) : base(network, "Interstitial", unitId) { }

    public bool Destroyed { get; private set; }

    /// <summary>
    /// Only notes the request: the advertisement stays unloaded until a test calls CompleteLoad.
    /// </summary>
    public void LoadAd(AdRequest request)
    {
        Record("LoadAd");
        Requested(request, null);
    }

    /// <summary>
    /// Sets a mark and nothing more; the commands still raise their events on a destroyed
    /// interstitial.
    /// </summary>
    public void Destroy()
    {
        Record("Destroy");
        Destroyed = true;
    }
}

public sealed class ScriptedRewardedVideo : ScriptedAd, IRewardedVideoAd
{
    internal ScriptedRewardedVideo(ScriptedAdNetwork network) : base(network, "RewardedVideo", null) { }

    /// <summary>
    /// Raised by Reward alone, whether or not the video was shown or closed, which lets tests
    /// choose any order of events.
    /// </summary>
    public event EventHandler<AdRewardEventArgs>? OnAdRewarded;

    public void LoadAd(AdRequest request, string unitId)
    {
        Record("LoadAd");
        Requested(request, unitId);
    }

    /// <summary>The video has been watched to its end.</summary>
    public void Reward() => OnAdRewarded?.Invoke(this, new AdRewardEventArgs("reward", 1));
}
