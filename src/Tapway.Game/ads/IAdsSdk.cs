namespace Tapway.Game.ads;

/// <summary>
/// The ads SDK as the game sees it: initialisation, one shared rewarded video, and
/// interstitials made per unit identifier. An implementation may raise its events on
/// any thread; <see cref="ADS"/> hands them over to the main thread itself.
/// </summary>
public interface IAdsSdk
{
    /// <summary>Whether the game is paused while a full-screen advertisement is in front.</summary>
    void SetAppPauseOnFullScreen(bool pause);

    void Initialize(string appId);

    /// <summary>The one rewarded video object, the same for the whole run of the game.</summary>
    IRewardedVideoAd RewardedVideo { get; }

    /// <summary>A fresh interstitial for the unit; the previous one should be destroyed first.</summary>
    IInterstitialAd CreateInterstitial(string unitId);
}

public interface IInterstitialAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdClosed;

    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
    /// <summary>Drops the advertisement; nothing more is raised for it.</summary>
    void Destroy();
}

public interface IRewardedVideoAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
    event EventHandler<AdRewardEventArgs>? OnAdRewarded;
    event EventHandler<EventArgs>? OnAdClosed;

    void LoadAd(AdRequest request, string unitId);
    bool IsLoaded();
    void Show();
}

public sealed class AdFailedEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

public sealed class AdRewardEventArgs(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

public enum AdGender { Unknown, Male, Female }

/// <summary>What goes with every load: test devices, targeting and extras. Made by <see cref="Builder"/>.</summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> TestDevices { get; }
    public IReadOnlyList<string> Keywords { get; }
    public AdGender Gender { get; }
    public DateOnly? Birthday { get; }
    public bool? ChildDirected { get; }
    public IReadOnlyDictionary<string, string> Extras { get; }

    private AdRequest(Builder b)
    {
        TestDevices = b.TestDevices.ToArray();
        Keywords = b.Keywords.ToArray();
        Gender = b.GenderValue;
        Birthday = b.BirthdayValue;
        ChildDirected = b.ChildDirectedValue;
        Extras = new Dictionary<string, string>(b.ExtrasValue, StringComparer.Ordinal);
    }

    public sealed class Builder
    {
        internal readonly List<string> TestDevices = new();
        internal readonly List<string> Keywords = new();
        internal AdGender GenderValue;
        internal DateOnly? BirthdayValue;
        internal bool? ChildDirectedValue;
        internal readonly Dictionary<string, string> ExtrasValue = new(StringComparer.Ordinal);

        public Builder AddTestDevice(string deviceId) { TestDevices.Add(deviceId); return this; }
        public Builder AddKeyword(string keyword) { Keywords.Add(keyword); return this; }
        public Builder SetGender(AdGender gender) { GenderValue = gender; return this; }
        public Builder SetBirthday(DateOnly birthday) { BirthdayValue = birthday; return this; }
        public Builder TagForChildDirectedTreatment(bool tag) { ChildDirectedValue = tag; return this; }
        public Builder AddExtra(string key, string value) { ExtrasValue[key] = value; return this; }
        public AdRequest Build() => new(this);
    }
}
