using System.Numerics;
using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game;
using Tapway.Game.ads;
using Tapway.Game.boot;

namespace Tapway.Bench;

/// <summary>
/// A minute of menu use as a player makes it: the wheel down and up, a drag, and the settings,
/// diamonds and character panels opened and closed, over and over. Input goes straight into the
/// world (no script), so every byte counted is the game's own.
/// </summary>
public static class MenuMinute
{
    private const int Cycle = 600;

    /// <summary>Bytes the game thread allocates over a minute of menu use, after a warm-up cycle.</summary>
    public static long AllocatedOverAMinute(string? cacheDir)
    {
        GetData.listLevels.Clear();
        var world = new World(new WorldOptions { Store = new MemoryStore(), Log = new MemoryLog(), RandomSeed = 1, CacheDir = cacheDir });
        ADS.isEditer = true; // no advertisement comes between the boot and the menu
        try
        {
            TapwayGame.Start(world);
            for (var i = 0; i < 560; i++) Frame(world);
            for (var f = 0; f < Cycle; f++) Step(world, f); // warm-up: each panel once
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var f = 0; f < 6 * Cycle; f++) Step(world, f % Cycle);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        finally
        {
            world.Shutdown();
            ADS.isEditer = false;
        }
    }

    private static void Step(World world, int f)
    {
        switch (f)
        {
            case 0: Wheel(world, -3); return;
            case 60: Wheel(world, 3); return;
            case >= 120 and < 131: Drag(world, f - 120); return;
            case 200: Click(world, "BtnSetting"); return;
            case 260: Click(world, "SETTING", "BtnDone"); return;
            case 320: Click(world, "BtnGem"); return;
            case 380: Click(world, "ADDGEM", "BtnClose"); return;
            case 440: Click(world, "BtnCharacter"); return;
            case 500: Click(world, "CHARACTER", "BtnBack"); return;
            default: Frame(world); return;
        }
    }

    private static void Frame(World world)
    {
        world.Input.BeginSample();
        world.RunFrame();
    }

    private static void Wheel(World world, float notches)
    {
        world.Input.BeginSample();
        world.Input.MovePointer(new Vector2(360, 700));
        world.Input.Scroll(notches);
        world.RunFrame();
    }

    private static void Drag(World world, int step)
    {
        var at = new Vector2(360, 900 - 40 * step);
        world.Input.BeginSample();
        if (step == 0) world.Input.PressPointer(at);
        else if (step == 10) world.Input.ReleasePointer(at);
        else world.Input.MovePointer(at);
        world.RunFrame();
    }

    private static void Click(World world, string name, string? child = null)
    {
        var o = world.Find(name);
        if (o != null && child != null) o = Below(o, child);
        world.Input.BeginSample();
        if (o != null && Camera(world) is { } camera)
        {
            var p = camera.WorldToScreen(new Vector2(o.Transform.Position.X, o.Transform.Position.Y));
            world.Input.PressPointer(p);
            world.Input.ReleasePointer(p);
        }
        world.RunFrame();
    }

    private static Camera2D? Camera(World world)
    {
        var objects = world.Objects;
        for (var i = 0; i < objects.Count; i++)
            if (!objects[i].IsDestroyed && objects[i].Get<Camera2D>() is { } c) return c;
        return null;
    }

    private static GameObject? Below(GameObject o, string name)
    {
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.Name == name && child.ActiveInHierarchy) return child;
            if (Below(child, name) is { } found) return found;
        }
        return null;
    }
}
