/*
 * Checks that MemoryLog passes each line with its level to the sink in the order written, and that
 * Contains searches the stored lines.
 */
namespace Tapway.Engine.Tests;

public class LogTests
{
    [Fact]
    public void The_log_keeps_each_line_passes_it_on_to_its_sink_and_finds_a_fragment_in_any_line()
    {
        var passed = new List<(LogLevel, string)>();
        var log = new MemoryLog(sink: (level, line) => passed.Add((level, line)));
        log.Info("scene MenuGame loaded");
        log.Warn("sprite bg7 is missing");
        log.Error("song 3.ogg could not be read");

        Assert.Equal([(LogLevel.Info, "scene MenuGame loaded"), (LogLevel.Warning, "sprite bg7 is missing"), (LogLevel.Error, "song 3.ogg could not be read")], passed);
        // The fragment sits inside the second of three lines, neither the first nor the latest.
        Assert.True(log.Contains("bg7"));
        Assert.False(log.Contains("bg8"));
    }
}
