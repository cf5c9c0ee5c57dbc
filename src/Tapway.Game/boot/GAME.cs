using Tapway.Engine;

namespace Tapway.Game.boot;

/// <summary>The shared game state: the song chosen for the next run and two pacing counters.</summary>
public sealed class GAME : Behaviour
{
    [ThreadStatic] public static GAME? instance;

    /// <summary>The store page opened by every rate button.</summary>
    public static string urlRate = ReleaseSettings.StorePageLink;

    public int idSong;
    public string nameSong = "";
    public float speedSong;
    public string strLineSong = "";
    public int iStar;
    public int iPer;
    public int countLoadMenu;
    public int countDie;

    public override void OnCreate() => KeptObject.Register(ref instance, this);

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
