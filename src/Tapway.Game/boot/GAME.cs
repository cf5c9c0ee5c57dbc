using Tapway.Engine;

namespace Tapway.Game.boot;

/// <summary>The shared game state: the song chosen for the next run and two pacing counters.</summary>
public sealed class GAME : Behaviour
{
    [ThreadStatic] public static GAME? instance;

    /// <summary>The store page of the game.</summary>
    public static string urlRate = ReleaseSettings.StorePageLink;
    /// <summary>The game's web page, which every rate control opens on a desktop.</summary>
    public static string urlRatePage = ReleaseSettings.RatePageLink;

    /// <summary>
    /// Opens the rating page; when no browser takes it, the player is shown where to go instead
    /// (the link opener has already said why it could not).
    /// </summary>
    public static void OpenRatePage(World world)
    {
        if (world.Links.Open(urlRatePage)) return;
        world.Notify(RateFailedText + urlRatePage);
    }

    public const string RateFailedText = "Rate Tapway in your browser at ";

    public int idSong;
    public string nameSong = "";
    public float speedSong;
    public string strLineSong = "";
    public int iStar;
    public int iPer;
    public int countLoadMenu;
    public int countDie;
    /// <summary>How the chosen level is played: set by the card's start, kept by a restart.</summary>
    public run.RunMode runMode;

    /// <summary>A recorded run the next play scene shows instead of a run of the player's; null for a run of their own.</summary>
    public run.RunRecord? runToWatch;
    /// <summary>The last run the player finished, win or death, as it went.</summary>
    public run.RunRecord? lastRun;

    public override void OnCreate() => KeptObject.Register(ref instance, this);

    /// <summary>The next play scene shows this recorded run of the chosen level.</summary>
    public void Watch(run.RunRecord recorded)
    {
        runToWatch = recorded;
        runMode = run.RunMode.Replay;
    }

    public override void OnFirstFrame() => countLoadMenu = 0;

    public void loadInfoOnGame(int idSong, string nameSong, float speedSong, string strLineSong, int iStar, int iPer)
    {
        this.idSong = idSong;
        this.nameSong = nameSong;
        this.speedSong = speedSong;
        this.strLineSong = strLineSong;
        this.iStar = iStar;
        this.iPer = iPer;
    }
}
