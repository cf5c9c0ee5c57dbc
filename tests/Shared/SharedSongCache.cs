using System.Runtime.CompilerServices;

namespace Tapway.TestSupport;

/// <summary>
/// Every test of a run, and every game process a test starts, keeps its rendered songs in one
/// folder beside the test assembly, so each song is rendered once per build of the tests, not
/// once per test (each test has a data directory of its own).
/// </summary>
internal static class SharedSongCache
{
    [ModuleInitializer]
    internal static void Use()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("TAPWAY_CACHE_DIR")))
            Environment.SetEnvironmentVariable("TAPWAY_CACHE_DIR", Path.Combine(AppContext.BaseDirectory, "song-cache"));
    }
}
