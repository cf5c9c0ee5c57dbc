namespace Tapway.Engine.Tests;

/// <summary>
/// What steady work allocates on the test's thread. The runtime allocates there too now and
/// then, at moments set by timing and load rather than by the work (swapping in optimised code
/// for hot methods, first calls through new stubs), and a run with other work beside it
/// catches that in any single window. So the work runs in several equal windows and the
/// fewest bytes of any window count: work that allocates as it goes allocates in every
/// window, each of the runtime's one-off pieces lands in one.
/// </summary>
public static class Allocations
{
    public const int Windows = 5;

    /// <summary>Fails unless at least one of the windows allocated nothing; the message lists every window.</summary>
    public static void AssertNone(string what, Action window)
    {
        var each = new long[Windows];
        for (var i = 0; i < Windows; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            window();
            each[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(each.Min() == 0, $"{what} allocated in every window; bytes per window: {string.Join(", ", each)}");
    }
}
