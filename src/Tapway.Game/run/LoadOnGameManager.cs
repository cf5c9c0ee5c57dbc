using System.Collections;
using System.Globalization;
using Tapway.Engine;
using Tapway.Game.audio;
using Tapway.Game.boot;
using Tapway.Game.play;

namespace Tapway.Game.run;

/// <summary>
/// The play scene's loader: behind an overlay it fills a bar over exactly 100 frames,
/// places the track at step 10, hands the song's speed and line to the dot at step 20 and
/// has the music player load the song on steps 30 to 39; one second after the bar is full
/// it lifts the overlay and releases the dot. A level whose track cannot be placed is
/// refused at step 10: the dot is never released and the overlay offers the way back.
/// </summary>
public sealed class LoadOnGameManager : Behaviour
{
    [ThreadStatic] public static LoadOnGameManager? instance;

    public const string TrackFailedText = "This level's track could not be loaded";
    public const float TrackFailedFontSize = 32f;

    // Set in the scene.
    public GameObject BGLOAD = null!;
    public SpriteRenderer loadBar = null!;
    public TextLabel loadText = null!;
    /// <summary>The way back to the menu, shown only when the level is refused.</summary>
    public GameObject? btnBackMenu;
    /// <summary>The bar's groove, hidden with the bar when the level is refused.</summary>
    public SpriteRenderer? loadBarTrack;

    private float speed = 100;
    private float xBar;
    private bool isSpawnMap;
    private bool isLoadInfoLevel;

    /// <summary>The level was refused: its track could not be placed.</summary>
    public bool isLoadFailed { get; private set; }

    public override void OnCreate()
    {
        if (!Obj.Alive(instance)) instance = this;
    }

    public override void OnFirstFrame() => StartRoutine(Loading());

    private IEnumerator Loading()
    {
        BGLOAD.SetActive(true);
        var i = 0;
        while ((float)i < speed)
        {
            CheckLoad(i);
            if (isSpawnMap && !GameManager.instance!.isTrackReady)
            {
                RefuseLevel();
                yield break;
            }
            xBar += 1 / speed;
            loadBar.Fill = xBar;
            loadText.Text = "LOADING " + i.ToString(CultureInfo.InvariantCulture) + "%";
            yield return Wait.EndOfFrame;
            i += 1;
        }
        loadText.Text = "LOADING 100% - COMPLETE";
        StartRoutine(FadeOverlayBeforeRelease());
        yield return Wait.Seconds(1.0f);
        BGLOAD.SetActive(false);
        PracticeRun.Active?.NoteStart();
        PlayerController.instance!.isStartGame = true;
        Log.Info("the dot waits for its first tap");
    }

    /// <summary>The overlay's last frames fade it away, so the scene is in view when the dot is released.</summary>
    private IEnumerator FadeOverlayBeforeRelease()
    {
        yield return Wait.Seconds(1.0f - PanelIntro.Frames * Time.DeltaTime);
        BGLOAD.Get<PanelIntro>()?.FadeOut();
    }

    public void CheckLoad(int iNow)
    {
        if (iNow >= 10 && iNow < 20)
        {
            if (!isSpawnMap)
            {
                GameManager.instance!.SpawnMap();
                isSpawnMap = true;
            }
        }
        else if (iNow >= 20 && iNow < 30)
        {
            if (!isLoadInfoLevel)
            {
                var game = GAME.instance!;
                PlayerController.instance!.LoadInfoSong(game.speedSong, game.strLineSong);
                isLoadInfoLevel = true;
            }
        }
        else if (iNow >= 30 && iNow < 40)
        {
            MUSIC.instance!.LoadsongMap(GAME.instance!.idSong);
        }
    }

    /// <summary>The overlay stays, the dot stays held, and the player is offered the menu.</summary>
    private void RefuseLevel()
    {
        isLoadFailed = true;
        loadBar.Visible = false;
        if (loadBarTrack != null) loadBarTrack.Visible = false;
        loadText.FontSize = TrackFailedFontSize;
        loadText.Color = art.Palette.Track;
        loadText.Text = GameManager.instance!.refusal ?? TrackFailedText;
        btnBackMenu?.SetActive(true);
    }

    /// <summary>Bound to the overlay's menu button, shown when the level was refused.</summary>
    public void ButtonMenu()
    {
        if (Obj.Alive(SFX.instance)) SFX.instance!.ClipClick();
        World.LoadScene(TapwayGame.MenuScene);
    }
}
