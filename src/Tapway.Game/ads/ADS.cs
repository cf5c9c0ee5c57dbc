using Tapway.Engine;
using Tapway.Game.boot;

namespace Tapway.Game.ads;

/// <summary>
/// The ad controller. Until the house-ad network is in, no advertisement is ever
/// ready: requests are counted and every show does its follow-up at once.
/// </summary>
public sealed class ADS : Behaviour
{
    public static ADS? instance;

    /// <summary>Development mode without advertisements.</summary>
    public static bool isEditer;
    public bool isTest;

    public bool isFirtAds = true;
    public bool isReloadVideo;
    public bool isReloadReward;

    /// <summary>Frames on which loads were asked for (the boot asks at steps 10 and 20).</summary>
    internal readonly List<long> interstitialRequests = new();
    internal readonly List<long> rewardRequests = new();

    public override void OnCreate() => KeptObject.Register(ref instance, this);

    public override void OnFirstFrame()
    {
        if (isEditer) Log.Info("Editer No Request Ads!");
    }

    public void RequestInterstitial() => interstitialRequests.Add(World.Clock.Frame);

    public void RequestRewardBasedVideo() => rewardRequests.Add(World.Clock.Frame);

    public void ShowInterstitial()
    {
        isReloadVideo = false;
        RequestInterstitial();
        if (isFirtAds)
        {
            World.LoadScene(TapwayGame.MenuScene);
            isFirtAds = false;
        }
    }
}
