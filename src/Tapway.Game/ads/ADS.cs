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

    /// <summary>What the rewarded video being shown is for: 1 diamonds, 2 a song, 3 a character.</summary>
    public static int iStatusADS;
    /// <summary>The song card a video unlock is for.</summary>
    public static GameObject? levelUnlocking;
    /// <summary>The character cell a video unlock is for.</summary>
    public static GameObject? charUnlocking;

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

    /// <summary>No video is ever ready yet: the menu says so and a new one is asked for.</summary>
    public void ShowRewardBasedVideo()
    {
        if (Obj.Alive(menu.MenuGameManager.instance)) menu.MenuGameManager.instance!.ShowConnectFail();
        isReloadReward = false;
        RequestRewardBasedVideo();
    }

    public void ShowInterstitial()
    {
        isReloadVideo = false;
        RequestInterstitial();
        if (isFirtAds)
        {
            World.LoadScene(TapwayGame.MenuScene);
            isFirtAds = false;
        }
        else if (Obj.Alive(run.GameManager.instance))
        {
            // After a run: with no advertisement ready the result panel follows at once.
            run.GameManager.instance!.ShowEndGame();
        }
    }
}
