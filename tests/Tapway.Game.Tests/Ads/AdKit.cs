using Tapway.Engine;
using Tapway.Game.ads;

namespace Tapway.Game.Tests.Ads;

/// <summary>
/// The ad network every game test runs with, and a way to reach it. House ads load on a
/// real timer, which a test stepping frames without waiting cannot count on; the scripted
/// network loads, fails, rewards and closes only when a test says so.
/// </summary>
public static class AdKit
{
    // Per test thread, as tests run side by side; a test booting a game reads it on its own thread.
    [ThreadStatic] private static Func<World, IAdsSdk>? _houseAds;

    /// <summary>The network a game booted now on this thread gets: the scripted one, unless <see cref="HouseAds"/> is in force.</summary>
    public static IAdsSdk NetworkFor(World world) => _houseAds?.Invoke(world) ?? new ScriptedAdNetwork();

    /// <summary>The scripted network of the game running now.</summary>
    public static ScriptedAdNetwork Network => (ScriptedAdNetwork)ADS.instance!.sdk!;

    /// <summary>Games booted on this thread until disposal use the house-ad network, loading after the given delay.</summary>
    public static IDisposable HouseAds(float loadSeconds, int failurePercent = 0)
    {
        _houseAds = w => new HouseAdNetwork(w, failurePercent, loadSeconds);
        return new Restore();
    }

    /// <summary>
    /// Games booted on this thread until disposal use the house-ad network with loads that finish before
    /// the next frame: a long session on a seeded game takes the same path every run, so a failure replays.
    /// </summary>
    public static IDisposable SettledHouseAds(int failurePercent = 0)
    {
        _houseAds = w => new HouseAdNetwork(w, failurePercent, settled: true);
        return new Restore();
    }

    /// <summary>Runs the network's events on a thread of their own and waits for it, failing if they threw.</summary>
    public static void OnAnotherThread(Action events)
    {
        Exception? thrown = null;
        var thread = new Thread(() =>
        {
            try { events(); }
            catch (Exception e) { thrown = e; }
        });
        thread.Start();
        thread.Join();
        if (thrown != null) throw new InvalidOperationException("the events failed on their thread", thrown);
    }

    private sealed class Restore : IDisposable
    {
        public void Dispose() => _houseAds = null;
    }
}
