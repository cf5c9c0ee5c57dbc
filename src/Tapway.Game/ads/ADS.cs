using System.Collections.Concurrent;
using Tapway.Engine;
using Tapway.Game.audio;
using Tapway.Game.boot;
using Tapway.Game.menu;
using Tapway.Game.run;

namespace Tapway.Game.ads;

/// <summary>
/// The ad controller: keeps one interstitial and one rewarded video loaded, shows the
/// interstitial after the boot and between runs, and grants what a watched video was for.
/// The network may raise its events on any thread: they wait in an inbox that the
/// per-frame handler empties, so the handlers, their flags and every effect on the game
/// run on the main thread.
/// </summary>
public sealed class ADS : Behaviour
{
    [ThreadStatic] public static ADS? instance;

    public string O_AppID = AdSettings.AppId;
    public string O_VideoID = AdSettings.InterstitialUnitId;
    public string O_RewardID = AdSettings.RewardedUnitId;
    public string X_AppID = AdSettings.SampleAppId;
    public string X_VideoID = AdSettings.SampleInterstitialUnitId;
    public string X_RewardID = AdSettings.SampleRewardedUnitId;

    /// <summary>Development mode without advertisements.</summary>
    [ThreadStatic] public static bool isEditer;
    /// <summary>Use the network's sample identifiers.</summary>
    public bool isTest;

    /// <summary>The network; set in the scene.</summary>
    public IAdsSdk? sdk;
    public IInterstitialAd? interstitial;
    public IRewardedVideoAd? rewardBasedVideo;

    /// <summary>The next interstitial is the boot's: when it is done the menu opens, not the result panel.</summary>
    public bool isFirtAds = true;
    public bool isReloadVideo;
    public bool isReloadReward;
    /// <summary>An interstitial has closed; its follow-up is still to come.</summary>
    public bool isVided;
    /// <summary>A rewarded video has earned its reward; it is still to be granted.</summary>
    public bool isRewarded;

    /// <summary>What the rewarded video being shown is for: 1 diamonds, 2 a song, 3 a character.</summary>
    [ThreadStatic] public static int iStatusADS;
    /// <summary>The song card a video unlock is for.</summary>
    [ThreadStatic] public static GameObject? levelUnlocking;
    /// <summary>The character cell a video unlock is for.</summary>
    [ThreadStatic] public static GameObject? charUnlocking;

    public const int StatusDiamonds = 1;
    public const int StatusSong = 2;
    public const int StatusCharacter = 3;

    private readonly ConcurrentQueue<Action> _inbox = new();
    private bool _ready;

    private string AppId => isTest ? X_AppID : O_AppID;
    private string InterstitialUnit => isTest ? X_VideoID : O_VideoID;
    private string RewardUnit => isTest ? X_RewardID : O_RewardID;

    public override void OnCreate() => KeptObject.Register(ref instance, this);

    public override void OnFirstFrame()
    {
        if (isEditer)
        {
            Log.Info("Editer No Request Ads!");
            return;
        }
        if (sdk == null)
        {
            Log.Warn("No ad network is wired to ADS; the game goes on without advertisements");
            return;
        }
        sdk.SetAppPauseOnFullScreen(true);
        sdk.Initialize(AppId);
        rewardBasedVideo = sdk.RewardedVideo;
        rewardBasedVideo.OnAdLoaded += OnMainThread<EventArgs>(HandleRewardBasedVideoLoaded);
        rewardBasedVideo.OnAdFailedToLoad += OnMainThread<AdFailedEventArgs>(HandleRewardBasedVideoFailedToLoad);
        rewardBasedVideo.OnAdRewarded += OnMainThread<AdRewardEventArgs>(HandleRewardBasedVideoRewarded);
        rewardBasedVideo.OnAdClosed += OnMainThread<EventArgs>(HandleRewardBasedVideoClosed);
        _ready = true;
    }

    public override void OnFrame()
    {
        TakeEvents();
        if (isRewarded)
        {
            GrantReward();
            isReloadReward = false;
            isRewarded = false;
        }
        else if (isVided)
        {
            AfterInterstitial();
            isReloadVideo = false;
            isVided = false;
        }
    }

    public override void OnDestroyed() => interstitial?.Destroy();

    // ---- what the game asks for ----

    public void ShowInterstitial()
    {
        if (interstitial != null && interstitial.IsLoaded())
        {
            interstitial.Show(); // the follow-up comes with its closed event
            return;
        }
        isReloadVideo = false;
        RequestInterstitial();
        AfterInterstitial();
    }

    public void ShowRewardBasedVideo()
    {
        if (rewardBasedVideo != null && rewardBasedVideo.IsLoaded())
        {
            rewardBasedVideo.Show();
            return;
        }
        if (Obj.Alive(MenuGameManager.instance)) MenuGameManager.instance!.ShowConnectFail();
        isReloadReward = false;
        RequestRewardBasedVideo();
    }

    /// <summary>Replaces the interstitial with a fresh one and starts loading it.</summary>
    public void RequestInterstitial()
    {
        if (!_ready) return; // development mode, or no network: nothing is asked of one
        interstitial?.Destroy();
        interstitial = sdk!.CreateInterstitial(InterstitialUnit);
        interstitial.OnAdLoaded += OnMainThread<EventArgs>(HandleInterstitialLoaded);
        interstitial.OnAdFailedToLoad += OnMainThread<AdFailedEventArgs>(HandleInterstitialFailedToLoad);
        interstitial.OnAdClosed += OnMainThread<EventArgs>(HandleInterstitialClosed);
        interstitial.LoadAd(CreateAdRequest());
    }

    public void RequestRewardBasedVideo()
    {
        if (!_ready) return;
        rewardBasedVideo!.LoadAd(CreateAdRequest(), RewardUnit);
    }

    public AdRequest CreateAdRequest() => new AdRequest.Builder()
        .AddTestDevice("SIMULATOR")
        .AddTestDevice("0123456789ABCDEF0123456789ABCDEF")
        .AddKeyword("game")
        .SetGender(AdGender.Male)
        .SetBirthday(new DateOnly(1985, 1, 1))
        .TagForChildDirectedTreatment(false)
        .AddExtra("color_bg", "9B30FF")
        .Build();

    // ---- the network's events, on the main thread ----

    public void HandleInterstitialLoaded(object? sender, EventArgs args) => isReloadVideo = true;

    public void HandleInterstitialFailedToLoad(object? sender, AdFailedEventArgs args)
    {
        if (isReloadVideo) return;
        RequestInterstitial(); // one retry at once, no more until the next show
        isReloadVideo = true;
    }

    public void HandleInterstitialClosed(object? sender, EventArgs args)
    {
        RequestInterstitial();
        isVided = true;
    }

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) => isReloadReward = true;

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedEventArgs args)
    {
        if (isReloadReward) return;
        RequestRewardBasedVideo();
        isReloadReward = true;
    }

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args) => RequestRewardBasedVideo();

    public void HandleRewardBasedVideoRewarded(object? sender, AdRewardEventArgs args) => isRewarded = true;

    // ---- the handover ----

    /// <summary>Wraps a handler so that the network's call, on whatever thread, only leaves it in the inbox.</summary>
    private EventHandler<T> OnMainThread<T>(EventHandler<T> handler) where T : EventArgs =>
        (sender, args) => _inbox.Enqueue(() => handler(sender, args));

    /// <summary>
    /// Runs the waiting handlers in the order they came, stopping at one that leaves a reward
    /// or a close to act on: each of those gets a frame of its own, so two never merge into one.
    /// </summary>
    private void TakeEvents()
    {
        while (!isRewarded && !isVided && _inbox.TryDequeue(out var handle)) handle();
    }

    /// <summary>Events still waiting for the main thread.</summary>
    public int PendingEvents => _inbox.Count;

    // ---- effects on the game ----

    private void AfterInterstitial()
    {
        if (isFirtAds)
        {
            World.LoadScene(TapwayGame.MenuScene);
            isFirtAds = false;
        }
        else if (Obj.Alive(GameManager.instance))
        {
            GameManager.instance!.ShowEndGame();
        }
    }

    private void GrantReward()
    {
        switch (iStatusADS)
        {
            case StatusDiamonds:
                if (Obj.Alive(MenuGameManager.instance)) MenuGameManager.instance!.WatchedAdsAddDiamond();
                else DATA.setData(DATA.KEYGEM, DATA.getData(DATA.KEYGEM) + MenuGameManager.GemsPerVideo);
                break;
            case StatusSong:
                UnlockSong();
                break;
            case StatusCharacter:
                UnlockCharacter();
                break;
        }
    }

    /// <summary>The song is the player's even if its card went with its scene; only a live card is redrawn.</summary>
    private static void UnlockSong()
    {
        var card = levelUnlocking?.Get<InfoSong>();
        if (card == null) return;
        DATA.setData(DATA.KEYLOCK + InfoSong.Digits(card.idSong), 1);
        if (Obj.Alive(card))
        {
            card.ShowInfo();
            card.GameObject.Get<UnlockFlash>()?.Play();
        }
        PlayPurchase();
    }

    private static void UnlockCharacter()
    {
        var cell = charUnlocking?.Get<infoCharShop>();
        if (cell == null) return;
        DATA.setData(DATA.KEYCHARLOCK + InfoSong.Digits(cell.id), 1);
        if (Obj.Alive(cell)) cell.showInfoChar();
        PlayPurchase();
    }

    private static void PlayPurchase()
    {
        if (Obj.Alive(SFX.instance)) SFX.instance!.ClipBuySong();
    }
}
