/*
 * Takes its cases from the shipped catalogue, so a level added there is tested without a change
 * here. Each level's beats are used twice: to build the map text again for comparison with the
 * file, and to time the taps of a ProbeDot running on the spawned file. A change in what the
 * builder places or how it is written fails these tests until the files in Map are built again.
 */
using System.Globalization;
using Tapway.Engine;
using Tapway.Game.levels;
using Tapway.Game.track;

namespace Tapway.Game.Tests.Track;

/// <summary>The tracks that ship: each is what build-maps makes from its song, loads, and plays on the beat.</summary>
public class ShippedMapsTests
{
    private static readonly string Assets = Resources.LocateRoot();

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        foreach (var level in ShippedMaps.Catalogue(new Resources(Assets), new MemoryLog())) data.Add(level.id);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Levels))]
    public void A_shipped_map_is_rebuilt_byte_for_byte_and_plays_on_the_beat(int id)
    {
        var log = new MemoryLog();
        var resources = new Resources(Assets);
        var level = ShippedMaps.Catalogue(resources, log).Single(l => l.id == id);
        var beats = ShippedMaps.BeatsOf(resources, id, log);
        Skip.If(beats == null, $"level {id} has no song score yet");

        // One character for the start tap and one for each beat; a song with 100 beats needs a
        // line of 101.
        Assert.Equal(beats!.TapTimes.Count + 1, level.strLine.Length);
        var shipped = File.ReadAllText(Path.Combine(Assets, "Map", id.ToString(CultureInfo.InvariantCulture) + ".json"));
        Assert.Equal(shipped, ShippedMaps.BuildMap(Assets, level, beats, log));

        var w = new World(new WorldOptions { Log = log, AssetsRoot = Assets });
        var root = MapFile.Spawn(w, id);
        Assert.NotNull(root);
        var map = root!.Children[0].Get<MapManager>()!;
        Assert.Equal(level.strLine.Count(c => c is '1' or '2' or '3'), map.countNote);
        // The stored count and the dots actually placed have to agree, as they are separate values
        // in the file.
        Assert.Equal(map.countNote, root.FindChild("CREATEDOTTAP")!.Children.Count);
        TrackShape.AssertPlayable(MapFile.Load(resources, id, log)!);

        // A dot tapped on every beat wins with every tap a Per.
        var probe = ProbeDot.Make(w, level.speed, level.strLine);
        var host = new HeadlessHost(w);
        host.KeyDownAt(MapBuilder.StartFrame);
        var frames = MapBuilder.TapFrames(beats.TapTimes);
        foreach (var f in frames) host.KeyDownAt(f);
        // The end piece goes down at EndFrame, so the 60 extra frames give the probe a second to
        // touch it before the run counts as failed.
        host.RunUntil(_ => probe.isDead || probe.isWin, (int)MapBuilder.EndFrame(frames, beats.FinishTime) + 60);
        Assert.True(probe.isWin, probe.isDead ? $"died on frame {probe.diedOnFrame}" : "never reached the end");
        Assert.All(probe.grades, g => Assert.True(g.Distance < 20));
        w.Shutdown();
    }
}
