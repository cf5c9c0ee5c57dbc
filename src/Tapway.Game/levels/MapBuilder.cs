using Tapway.Engine;
using Tapway.Game.boot;
using Tapway.Game.scenes;
using Tapway.Game.track;

namespace Tapway.Game.levels;

/// <summary>
/// Builds a level's map headless: the authoring scene in a headless host, Space on the
/// frame where each tap beat falls, E after the last one. The same builder an author
/// taps along with, so the shipped maps are exactly what authoring makes.
/// </summary>
public static class MapBuilder
{
    /// <summary>The frame of the first tap (the '0'); the song starts there, at time 0.</summary>
    public const long StartFrame = 1;
    /// <summary>How long after the last tap the end piece goes down, when no end time is given.</summary>
    public const double EndLeadSeconds = 1.0;

    /// <summary>
    /// The frames of the taps after the '0', each the one nearest its time (frame = round(t x 60)
    /// after the start); a beat that would share a frame with the previous one moves to the next.
    /// </summary>
    public static long[] TapFrames(IReadOnlyList<double> tapTimes)
    {
        var frames = new long[tapTimes.Count];
        var last = StartFrame;
        for (var i = 0; i < tapTimes.Count; i++)
        {
            var f = StartFrame + (long)Math.Round(tapTimes[i] * FrameClock.FramesPerSecond, MidpointRounding.AwayFromZero);
            frames[i] = last = Math.Max(f, last + 1);
        }
        return frames;
    }

    /// <summary>The frame of the end piece: at endTime if it comes after the last tap, else one second after it.</summary>
    public static long EndFrame(long[] tapFrames, double? endTime)
    {
        var last = tapFrames.Length > 0 ? tapFrames[^1] : StartFrame;
        var lead = last + (long)Math.Round(EndLeadSeconds * FrameClock.FramesPerSecond);
        if (endTime is not { } t) return lead;
        var atEnd = StartFrame + (long)Math.Round(t * FrameClock.FramesPerSecond, MidpointRounding.AwayFromZero);
        return atEnd > last ? atEnd : lead;
    }

    /// <summary>Builds the level's track and returns the map file's text.</summary>
    public static string Build(Func<World> newWorld, InfoLevel level, IReadOnlyList<double> tapTimes, double? endTime = null) =>
        MapFile.Write(BuildData(newWorld, level, tapTimes, endTime));

    public static MapData BuildData(Func<World> newWorld, InfoLevel level, IReadOnlyList<double> tapTimes, double? endTime = null)
    {
        var world = newWorld();
        try
        {
            if (level.strLine.Length != tapTimes.Count + 1)
                world.Log.Warn($"Level {level.id} has {level.strLine.Length} characters for {tapTimes.Count} taps after the '0'");

            AuthoringSceneBuilder.Open(world, new AuthoringSceneBuilder.Setup { IdSong = level.id, Level = level });

            var host = new HeadlessHost(world);
            var frames = TapFrames(tapTimes);
            host.KeyDownAt(StartFrame);
            foreach (var f in frames) host.KeyDownAt(f);
            var end = EndFrame(frames, endTime);
            host.KeyDownAt(end, Key.E);
            // One frame more, so the markers the end piece left are gone.
            host.Run((int)end + 1);

            var builder = world.Find(nameof(PlayCreateLine))!.Get<PlayCreateLine>()!;
            return MapFile.Capture(builder)!;
        }
        finally
        {
            world.Shutdown();
        }
    }
}
