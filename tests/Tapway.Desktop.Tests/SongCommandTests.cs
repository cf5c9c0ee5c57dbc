/*
 * Runs the song commands as separate processes on WAV files made on the spot, whose click times
 * are known, and parses the printed lines back into numbers. Import output feeds the later steps:
 * the ids and tap counts on its line are what `taps` is asked for and checked against. Numbers are
 * parsed with the invariant culture, so the machine's language settings do not matter. Imported
 * songs live in the `--data-dir` folder, which successive runs in a test share.
 */
using System.Globalization;
using Tapway.TestSupport;

namespace Tapway.Desktop.Tests;

/// <summary>The commands scripts use on songs: `import FILE...`, `taps ID` and `beats FILE`, run as the executable.</summary>
public class SongCommandTests
{
    [Fact]
    public void Import_prints_a_line_a_file_and_fails_when_any_is_refused_and_taps_prints_when_the_taps_fall()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        var song = SongWavs.Write(dir.File("Steady.wav"), SongWavs.Clicks(120, 30));
        var silent = SongWavs.Write(dir.File("quiet.wav"), SongWavs.Silence(30));

        // One good and one silent file: the exit code is a failure, yet the good song is still
        // imported, as the rest of the test relies on.
        var first = GameProcess.Run("import", song, silent, "--data-dir", data);
        Assert.Equal(ExitCodes.Failed, first.ExitCode);
        var lines = first.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Splitting on spaces makes word 0 the path with its colon, so the temporary path itself
        // must hold no space or the ids below would shift.
        var made = lines[0].Split(' ');
        Assert.StartsWith(song + ": ", lines[0]);
        var tempo = System.Text.RegularExpressions.Regex.Match(lines[0], "\"Steady\" ([0-9.]+) BPM");
        Assert.True(tempo.Success, lines[0]);
        Assert.InRange(double.Parse(tempo.Groups[1].Value, CultureInfo.InvariantCulture), 119, 121);
        Assert.EndsWith("taps (Easy/Normal/Hard)", lines[0]);
        Assert.Equal(silent + ": refused: quiet.wav is silent", lines[1]);
        // The range's end is exclusive: words 1, 2 and 3 are the ids, in the same order as the
        // three tap counts.
        var ids = made[1..4].Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        // Imported ids start at a billion or above, well clear of small ids such as the 1 asked
        // for below.
        Assert.All(ids, id => Assert.True(id >= 1_000_000_000));

        // The same file again: nothing new, nothing refused.
        var again = GameProcess.Run("import", song, "--data-dir", data);
        Assert.Equal(ExitCodes.Ok, again.ExitCode);
        Assert.EndsWith("(already imported)", again.Output.Split('\n')[0]);

        var taps = GameProcess.Run("taps", ids[1].ToString(CultureInfo.InvariantCulture), "--data-dir", data);
        Assert.Equal(ExitCodes.Ok, taps.ExitCode);
        var times = taps.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(t => double.Parse(t, CultureInfo.InvariantCulture)).ToArray();
        // Takes the middle count, to match `ids[1]`: from a last part such as "30/45/58 taps
        // (Easy/Normal/Hard)" the first word is "30/45/58" and its second number is 45.
        var count = int.Parse(lines[0].Split(", ")[^1].Split(' ')[0].Split('/')[1], CultureInfo.InvariantCulture);
        Assert.Equal(count, times.Length);
        // The clicks start half a second in and come every half second: each tap on one of them.
        Assert.All(times, t => Assert.True(Math.Abs((t - 0.5) / 0.5 - Math.Round((t - 0.5) / 0.5)) * 0.5 < 0.02, $"tap at {t}"));

        // Level 1 needs no import and no data folder named; an id that belongs to nothing, like
        // 999 below, must fail.
        var shipped = GameProcess.Run("taps", "1");
        Assert.Equal(ExitCodes.Ok, shipped.ExitCode);
        Assert.True(shipped.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length > 20);
        Assert.Equal(ExitCodes.Failed, GameProcess.Run("taps", "999", "--data-dir", data).ExitCode);
    }

    [Fact]
    public async Task Two_imports_at_once_on_one_data_folder_keep_every_song_either_brought()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        // Tempos differ by 7 within a pair, giving 100 and 107, then 130 and 137, so no two of the
        // four files hold the same clicks.
        string[] Songs(string who, int bpm) =>
            [.. Enumerable.Range(0, 2).Select(k => SongWavs.Write(dir.File($"{who}{k}.wav"), SongWavs.Clicks(bpm + 7 * k, 25)))];
        var mine = Songs("mine", 100);
        var theirs = Songs("theirs", 130);

        // Both read the index before either writes it, and each writes it twice.
        var runs = await Task.WhenAll(
            Task.Run(() => GameProcess.Run(["import", .. mine, "--data-dir", data])),
            Task.Run(() => GameProcess.Run(["import", .. theirs, "--data-dir", data])));
        Assert.All(runs, r => Assert.True(r.ExitCode == ExitCodes.Ok, r.Output));

        // A third import serves as the check: a song lost from the index by either run would be
        // imported afresh here, and its line would lack the "already imported" ending.
        var again = GameProcess.Run(["import", .. mine, .. theirs, "--data-dir", data]);
        Assert.Equal(ExitCodes.Ok, again.ExitCode);
        Assert.All(again.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries), line => Assert.EndsWith("(already imported)", line));
    }

    [Fact]
    public void Beats_prints_one_beat_a_line_on_the_clicks_and_refuses_what_an_import_refuses()
    {
        using var dir = new TempDir();
        var song = SongWavs.Write(dir.File("Steady.wav"), SongWavs.Clicks(120, 30));
        var beats = GameProcess.Run("beats", song);
        Assert.Equal(ExitCodes.Ok, beats.ExitCode);
        var times = beats.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(t => double.Parse(t, CultureInfo.InvariantCulture)).ToArray();
        // Clicks every half second from 0.5 s: nearly all of them heard, each line on one, in order.
        Assert.InRange(times.Length, 50, 60);
        // Measures the distance to the nearest click in seconds: a beat at 2.01 gives 3.02 steps,
        // 0.02 from a whole step, times 0.5 is 0.01 s, which passes.
        Assert.All(times, t => Assert.True(Math.Abs((t - 0.5) / 0.5 - Math.Round((t - 0.5) / 0.5)) * 0.5 < 0.03, $"beat at {t}"));
        // Equal to its own sorted copy means the times never step back; two equal times would
        // pass.
        Assert.Equal(times.Order(), times);

        var text = dir.File("notes.wav");
        File.WriteAllText(text, "not a song at all");
        // The whole array is built before the first run, so the WAV files are written by then;
        // gone.ogg is just a path with nothing behind it.
        foreach (var (file, message) in new[]
                 {
                     (text, "notes.wav is not audio the game can read"),
                     (SongWavs.Write(dir.File("short.wav"), SongWavs.Clicks(120, 5)), "short.wav is too short"),
                     (SongWavs.Write(dir.File("quiet.wav"), SongWavs.Silence(30)), "quiet.wav is silent"),
                     (dir.File("gone.ogg"), "gone.ogg cannot be read (does not exist)"),
                 })
        {
            var refused = GameProcess.Run("beats", file);
            Assert.Equal(ExitCodes.Failed, refused.ExitCode);
            // The message opens with the bare file name, whereas `import` puts the path as given
            // in front.
            Assert.StartsWith(message, refused.Output);
        }
    }
}
