using System.Globalization;
using Tapway.Engine;

namespace Tapway.Game.ads;

/// <summary>
/// What a build fixes about advertisements: the identifiers of our house-ad network, how
/// long a house ad takes to load, how often a load fails, and which network the game uses.
/// Identifiers have the network's prefix, a 16-digit publisher number, then "~" and 10
/// digits for the app or "/" and 10 digits for an ad unit.
/// </summary>
public static class AdSettings
{
    public const string Prefix = "house-pub-";

    // The release's own identifiers.
    public const string AppId = Prefix + "7311829400215566~4102938475";
    public const string InterstitialUnitId = Prefix + "7311829400215566/6620193847";
    public const string RewardedUnitId = Prefix + "7311829400215566/8830471926";

    // The network's published samples, marked as test ads when shown.
    public const string SamplePublisher = Prefix + "0000000000000000";
    public const string SampleAppId = SamplePublisher + "~0000000000";
    public const string SampleInterstitialUnitId = SamplePublisher + "/1000000001";
    public const string SampleRewardedUnitId = SamplePublisher + "/1000000002";

    /// <summary>Seconds a house ad takes to "load", on a background thread.</summary>
    public const float LoadSeconds = 1.5f;

    /// <summary>Seconds a rewarded video must stay up before its reward is granted.</summary>
    public const float RewardSeconds = 5f;

    /// <summary>
    /// The share of house-ad loads that fail, in percent (0 to 100), so the failure paths can
    /// be seen in the window: 100 means no advertisement ever loads.
    /// </summary>
    public const string FailuresVariable = "TAPWAY_AD_FAILURES";

    /// <summary>The house-ad network with the failure share the environment asks for.</summary>
    public static IAdsSdk HouseNetwork(World world) => new HouseAdNetwork(world, FailurePercent(world.Log));

    /// <summary>The failure share from the environment; anything but a whole number from 0 to 100 is logged and read as 0.</summary>
    public static int FailurePercent(ILog log)
    {
        var text = Environment.GetEnvironmentVariable(FailuresVariable);
        if (string.IsNullOrWhiteSpace(text)) return 0;
        if (int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var percent) && percent <= 100)
            return percent;
        log.Warn($"{FailuresVariable}={text} is not a whole number from 0 to 100; house ads will not fail on purpose");
        return 0;
    }

    /// <summary>Whether an identifier has the documented form (app "~", unit "/").</summary>
    public static bool IsWellFormed(string id, bool app)
    {
        if (!id.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        var rest = id.AsSpan(Prefix.Length);
        return rest.Length == 27 && AllDigits(rest[..16]) && rest[16] == (app ? '~' : '/') && AllDigits(rest[17..]);
    }

    private static bool AllDigits(ReadOnlySpan<char> s)
    {
        foreach (var c in s)
            if (c is < '0' or > '9') return false;
        return true;
    }
}
