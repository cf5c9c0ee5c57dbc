using System.Runtime.CompilerServices;
using Tapway.Engine;
using Tapway.Engine.Storage;

namespace Tapway.Game.Tests.Soak;

/// <summary>
/// What a run leaves behind once the player has moved on. The last scene left may still be
/// reachable through the game's "instance" fields until the next one replaces them; anything
/// older must be gone, or every run adds its whole scene to the heap.
/// </summary>
public class SceneLeakTests
{
    [Fact]
    [Trait("Category", "Soak")]
    public void The_objects_of_a_run_are_let_go_once_later_runs_have_replaced_it()
    {
        using var game = new SoakGame(7, new MemoryStore());
        var soak = new Soak(game);
        soak.Boot();

        soak.AtMenu("before the first run");
        soak.OpenCard(1, "the first run");
        soak.PlayRun("the first run");
        var firstRun = Watch(game.World);
        soak.FinishRun(home: false, "the first run");

        soak.PlayRun("the replay");
        soak.FinishRun(home: true, "the replay");
        soak.AtMenu("after the replay");
        soak.OpenCard(2, "the second level");
        soak.PlayRun("the second level");
        soak.FinishRun(home: true, "the second level");
        soak.AtMenu("back in the menu");

        var kept = Survivors(firstRun);
        Assert.True(kept.Count == 0,
            $"{kept.Count} of the first run's {firstRun.Count} objects are still reachable, among them: {string.Join(", ", kept.Take(12))}");
        game.AssertHealthy("at the end");
    }

    /// <summary>Weak references to every object of the scene now open (not the kept ones).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference<GameObject>> Watch(World world) =>
        world.Objects.Where(o => !o.IsDestroyed && !RootOf(o).IsKept).Select(o => new WeakReference<GameObject>(o)).ToList();

    private static GameObject RootOf(GameObject o)
    {
        while (o.Parent != null) o = o.Parent;
        return o;
    }

    private static List<string> Survivors(List<WeakReference<GameObject>> watched)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var names = new List<string>();
        foreach (var w in watched)
            if (w.TryGetTarget(out var o)) names.Add(o.Name);
        return names;
    }
}
