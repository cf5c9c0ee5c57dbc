namespace Tapway.Game.boot;

/// <summary>What a release of the game fixes: its package name and the store page built from it.</summary>
public static class ReleaseSettings
{
    public const string PackageId = "com.tapway.rhythm";
    public const string StorePageLink = "market://details?id=" + PackageId;
}
