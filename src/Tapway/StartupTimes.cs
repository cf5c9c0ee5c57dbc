using System.Diagnostics;
using System.Text;

namespace Tapway;

/// <summary>Where the time from the process start to the first drawn frame goes, told once in the log.</summary>
internal static class StartupTimes
{
    private static readonly StringBuilder Marks = new();
    private static double _last;

    /// <summary>Milliseconds since the process started.</summary>
    public static double Now
    {
        get
        {
            using var self = Process.GetCurrentProcess();
            return (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
    }

    /// <summary>Notes that a step of the start-up has just ended.</summary>
    public static void Mark(string step)
    {
        var now = Now;
        Marks.Append(Marks.Length == 0 ? "" : ", ").Append($"{step} {now - _last:0}");
        _last = now;
    }

    public static string Breakdown => Marks.ToString();
}
