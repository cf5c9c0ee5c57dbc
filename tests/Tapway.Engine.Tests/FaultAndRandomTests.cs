/*
 * Checks that an exception in one object's frame handler leaves the others running, and that
 * RandomSource repeats its sequence for a seed and keeps to its ranges. The two test classes are
 * independent: the first steps a TestWorld, the second draws straight from a RandomSource.
 */
namespace Tapway.Engine.Tests;

public class FaultIsolationTests
{
    [Fact]
    public void A_handler_that_throws_is_logged_and_counted_and_the_others_still_run()
    {
        var t = new TestWorld();
        var before = t.Probe("before");
        // Created between two healthy probes, and throws on each of the three frames, hence three
        // faults below.
        var bad = t.Probe("bad", p => p.Frame = () => throw new InvalidOperationException("boom"));
        var after = t.Probe("after");

        t.Host.Run(3);

        Assert.Equal(3, t.World.FaultCount);
        Assert.Equal(3, bad.FrameCalls);
        Assert.Equal(3, before.FrameCalls);
        Assert.Equal(3, after.FrameCalls);
        Assert.True(t.Log.Contains("Probe on bad failed in frame"));
        Assert.True(t.Log.Contains("boom"));
    }
}

public class RandomSourceTests
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_reseeding_starts_it_again()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        // ToList draws the 50 numbers now; a lazy query would draw afresh from a at each
        // comparison.
        var first = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToList();

        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000)));
        a.Reseed(42);
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)));
        Assert.NotEqual(first, Enumerable.Range(0, 50).Select(_ => new RandomSource(43).Range(0, 1000)));
    }

    [Fact]
    public void Ranges_stay_within_their_bounds_and_reach_every_integer()
    {
        var r = new RandomSource(1);
        var floats = Enumerable.Range(0, 10_000).Select(_ => r.Range(-2f, 3f)).ToList();
        var ints = Enumerable.Range(0, 10_000).Select(_ => r.Range(2, 5)).ToList();
        var values = Enumerable.Range(0, 10_000).Select(_ => r.Value).ToList();

        Assert.All(floats, f => Assert.InRange(f, -2f, 3f));
        Assert.True(floats.Min() < -1.9f && floats.Max() > 2.9f);
        // The upper bound of an integer range is exclusive, so 5 must not turn up.
        Assert.Equal(new[] { 2, 3, 4 }, ints.Distinct().Order());
        // 0.99999994 is the largest float below 1, so this rules out 1 itself.
        Assert.All(values, v => Assert.InRange(v, 0f, 0.99999994f));
        Assert.Equal(7, r.Range(7, 7));
    }
}
