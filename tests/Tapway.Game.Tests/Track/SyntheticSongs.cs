using Tapway.Game.boot;
using Tapway.Game.levels;

namespace Tapway.Game.Tests.Track;

/// <summary>Made-up beat lists, standing in for songs: taps on whole beats with gaps of one to three beats.</summary>
public static class SyntheticSongs
{
    public static IReadOnlyList<double> Taps(int count, double bpm, int seed)
    {
        var random = new Random(seed);
        var beat = 60.0 / bpm;
        var times = new List<double>();
        var at = 4; // a bar of lead-in after the start tap
        for (var i = 0; i < count; i++)
        {
            times.Add(at * beat);
            at += random.Next(10) switch { < 6 => 1, < 9 => 2, _ => 3 };
        }
        return times;
    }

    /// <summary>A level whose line string the generator chose for these taps.</summary>
    public static InfoLevel Level(int id, float speed, IReadOnlyList<double> taps)
    {
        var frames = MapBuilder.TapFrames(taps);
        var line = LineGenerator.Generate(speed, frames, MapBuilder.EndFrame(frames, null), id)
                   ?? throw new InvalidOperationException("no track fits");
        return new InfoLevel(id, $"Song {id}", "Tester", speed, 0, line);
    }
}
