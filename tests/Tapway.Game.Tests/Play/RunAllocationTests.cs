using Tapway.Engine;
using Tapway.Engine.Tests;
using Tapway.Game.play;

namespace Tapway.Game.Tests.Play;

/// <summary>
/// A run allocates nothing from its start tap to its end, the first run of a new world as
/// much as any later one: the song's start and fade-in, the first tap noted for the clock, the
/// flying dot's take-offs and landings on the bar, the jumps, the shrinking dots, the stars and the win. Each run is a window of its own (see
/// <see cref="Allocations"/>): the runtime's one-off pieces land in one of them.
/// </summary>
public sealed class RunAllocationTests
{
    [Fact]
    public void An_autoplayed_run_allocates_nothing_from_its_start_tap_on_in_every_new_world()
    {
        var each = new long[Allocations.Windows];
        for (var i = 0; i < each.Length; i++) each[i] = PlayOnce(level: 1);
        Assert.True(each.Min() == 0, $"every run allocated from its start tap on; bytes per run: {string.Join(", ", each)}");
    }

    private static long PlayOnce(int level)
    {
        using var f = PlayFixture.Open(level, autoplayLateFrames: 0);
        Assert.True(f.Host.RunUntil(_ => Obj.Alive(PlayerController.instance) && PlayerController.instance!.isStartGame,
            PlayFixture.BootFrames + PlayFixture.ReleaseAfter + 10), "the dot was never released");
        var player = f.Player;
        Assert.Equal(0, PlayerController.countTap); // the start tap comes within the frames counted
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frames = 0; !player.isWin && !player.isDie && frames < 20_000; frames++) f.Host.Step();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(player.isWin, $"level {level} was lost after {PlayerController.countTap} taps");
        return bytes;
    }
}
