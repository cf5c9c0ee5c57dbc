/*
 * Fills the level list on creation, then runs a frame-counted routine from the first frame. Each
 * pass lets CheckLoad request ads at set counts, advances the bar and waits for the frame's end.
 * The final pass loads the menu scene directly when ADS.isEditer is set, and otherwise shows an
 * interstitial.
 */
using System.Collections;
using Tapway.Engine;
using Tapway.Game.ads;

namespace Tapway.Game.boot;

/// <summary>The boot loader: parses the catalogue, fills the bar over 500 frames, then hands over to the menu.</summary>
public sealed class LoadOpenGame : Behaviour
{
    public TextResource ta = null!;
    public SpriteRenderer loadBar = null!;
    public float xBar;
    public bool isRequestVideo;
    public bool isRequestReward;
    public float speed = 500;

    public override void OnCreate()
    {
        GetData.getJsonDataLevel(ta, Log);
        // The player's own songs follow the shipped ones.
        if (World.DataDirectory is not { } dataDir) return;
        var imported = import.ImportedLevels.Open(dataDir, Log);
        import.ImportedLevels.current = imported;
        // Records receives the list as filled so far, so the catalogue must be parsed before this.
        GetData.listLevels.AddRange(imported.Records(GetData.listLevels));
    }

    public override void OnFirstFrame() => StartRoutine(Loading());

    private IEnumerator Loading()
    {
        for (var i = 0; ; i++)
        {
            // Here speed is a number of frames, so a larger value loads slower; zero or NaN ends
            // at once, before the division below.
            if (!(speed > i))
            {
                if (ADS.isEditer) World.LoadScene(TapwayGame.MenuScene);
                else ADS.instance!.ShowInterstitial();
                yield break;
            }
            CheckLoad(i);
            xBar += 1 / speed;
            loadBar.Fill = Math.Clamp(xBar, 0f, 1f);
            yield return Wait.EndOfFrame;
        }
    }

    public void CheckLoad(int iNow)
    {
        if (ADS.isEditer) return;
        if (iNow >= 10 && iNow < 20)
        {
            // Frames 10 to 19 all reach this; the flag lets one request through.
            if (!isRequestVideo)
            {
                ADS.instance!.RequestInterstitial();
                isRequestVideo = true;
            }
        }
        else if (iNow >= 20 && iNow < 30)
        {
            if (!isRequestReward)
            {
                ADS.instance!.RequestRewardBasedVideo();
                isRequestReward = true;
            }
        }
    }
}
