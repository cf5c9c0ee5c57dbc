using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tapway.Engine;
using Tapway.Game.import;
using Tapway.TestSongs;

namespace Tapway.Bench;

/// <summary>
/// `-- beat-set [DIR] [--levels] [--aubio] [--held-out]`: the songs with known beats, each tracked, scored by beat
/// F-measure (a beat found within 70 ms of a true one, each true beat matched once), and with
/// --levels each song's three levels made and their taps held against the beats and off-beats.
/// With DIR it also writes every song as a wav with its true beats beside it, for other trackers;
/// --aubio scores aubio's `aubiotrack` (Debian's aubio-tools) on the same files beside ours;
/// --held-out takes the second set, kept apart from the one the tracker was tuned on;
/// TAPWAY_BEAT_SET_ONLY=name,name... takes only the songs whose names start so.
/// </summary>
public static class BeatSet
{
    public const double Tolerance = 0.070;
    public const double TapTolerance = 0.050;

    public static void Run(string[] args)
    {
        var dir = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal));
        var levels = args.Contains("--levels");
        var aubio = args.Contains("--aubio");
        var heldOut = args.Contains("--held-out");
        if (aubio && dir == null) dir = Path.Combine(Path.GetTempPath(), "tapway-beat-set");
        if (dir != null) Directory.CreateDirectory(dir);
        var assets = Resources.LocateRoot();
        var table = new StringBuilder();
        table.Append("| Song | True BPM | Found BPM | F-measure | F at any octave |");
        if (aubio) table.Append(" aubiotrack F-measure |");
        if (levels) table.Append(" Taps within 50 ms of a beat or off-beat (Easy / Normal / Hard) |");
        table.AppendLine().Append("|---|---|---|---|---|").Append(aubio ? "---|" : "").AppendLine(levels ? "---|" : "");
        var fs = new List<double>();
        var octaveFs = new List<double>();
        var aubioFs = new List<double>();
        var worstTaps = 1.0;
        var only = Environment.GetEnvironmentVariable("TAPWAY_BEAT_SET_ONLY")?.Split(',');
        foreach (var song in heldOut ? TestSongSet.HeldOut(assets) : TestSongSet.All(assets))
        {
            if (only != null && !only.Any(o => song.Name.StartsWith(o, StringComparison.Ordinal))) continue;
            if (dir != null) Write(dir, song);
            var watch = Stopwatch.StartNew();
            var beats = BeatTracker.Track(song.Mono, song.Rate);
            var f = BeatScore.FMeasure(beats.Times, song.Beats, Tolerance);
            fs.Add(f);
            var trueBpm = 60 * (song.Beats.Length - 1) / (song.Beats[^1] - song.Beats[0]);
            var octaveF = AnyOctave(beats.Times, song.Beats);
            octaveFs.Add(octaveF);
            var row = $"| {song.Name} | {trueBpm:0.#} | {beats.Bpm:0.#} | {f:0.000} | {octaveF:0.000} |";
            if (aubio)
            {
                var theirs = Aubio(Path.Combine(dir!, song.Name + ".wav"));
                var af = theirs == null ? double.NaN : BeatScore.FMeasure(theirs, song.Beats, Tolerance);
                if (theirs != null) aubioFs.Add(af);
                row += theirs == null ? " (not run) |" : $" {af:0.000} |";
            }
            if (levels)
            {
                string cells;
                try
                {
                    var made = SongToLevels.Make(song.Mono, song.Rate, song.Name, 1, CancellationToken.None, null);
                    var places = song.TapPlaces().ToArray();
                    var shares = made.Select(t => BeatScore.Within(t.TapTimes, places, TapTolerance)).ToArray();
                    worstTaps = Math.Min(worstTaps, shares.Min());
                    cells = string.Join(" / ", made.Select((t, i) =>
                        $"{t.Density} {100 * shares[i]:0.#}% of {t.TapTimes.Length} ({t.Line.Count(c => c == '3')} jumps)"));
                }
                catch (SongRefused e)
                {
                    cells = "refused: " + e.Reason;
                    worstTaps = 0;
                }
                row += $" {cells} |";
            }
            table.AppendLine(row);
            Console.WriteLine(row + $"  ({watch.ElapsedMilliseconds} ms)");
        }
        var summary = $"Mean F-measure {fs.Average():0.000} over {fs.Count} songs (at any octave {octaveFs.Average():0.000})" +
                      (aubioFs.Count > 0 ? $" (aubiotrack {aubioFs.Average():0.000} over {aubioFs.Count})" : "") +
                      (levels ? $"; worst level's taps within 50 ms of a beat or off-beat: {100 * worstTaps:0.#}%" : "");
        table.AppendLine().AppendLine(summary);
        Console.WriteLine(summary);
        if (dir != null) File.WriteAllText(Path.Combine(dir, "table.md"), table.ToString());
    }

    /// <summary>
    /// The F-measure against the true beats, their double (a beat between each two) or their half
    /// (either phase), whichever is best: how well the pulse is followed at whatever level it was heard.
    /// </summary>
    public static double AnyOctave(IReadOnlyList<double> found, double[] truth)
    {
        var doubled = new List<double>();
        for (var i = 0; i < truth.Length; i++)
        {
            doubled.Add(truth[i]);
            if (i + 1 < truth.Length) doubled.Add((truth[i] + truth[i + 1]) / 2);
        }
        var even = truth.Where((_, i) => i % 2 == 0).ToArray();
        var odd = truth.Where((_, i) => i % 2 == 1).ToArray();
        return new[] { truth, doubled.ToArray(), even, odd }.Max(t => BeatScore.FMeasure(found, t, Tolerance));
    }

    /// <summary>aubio's beat tracker on a file, with its defaults; null when it is not installed or fails.</summary>
    private static double[]? Aubio(string wav)
    {
        try
        {
            var start = new ProcessStartInfo("aubiotrack") { RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add("-i");
            start.ArgumentList.Add(wav);
            using var process = Process.Start(start)!;
            process.StandardError.ReadToEndAsync();
            var text = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0) return null;
            return text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToArray();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    private static void Write(string dir, TestSong song)
    {
        song.WriteWav(Path.Combine(dir, song.Name + ".wav"));
        File.WriteAllLines(Path.Combine(dir, song.Name + ".beats"),
            song.Beats.Select(b => b.ToString("0.0000", CultureInfo.InvariantCulture)));
    }
}
