namespace Tapway.Game.boot;

/// <summary>What a release of the game fixes: its package name and the store page built from it.</summary>
public static class ReleaseSettings
{
    public const string PackageId = "com.tapway.rhythm";
    public const string StorePageLink = "market://details?id=" + PackageId;
    /// <summary>
    /// The game's own web page, where a desktop player rates it: desktop link handlers know no
    /// market: links. Set it to the release's real page.
    /// </summary>
    public const string RatePageLink = "https://tapway.example.org/rate";
}
