using System.Globalization;
using Tapway.Game.audio;

namespace Tapway.Game.import;

/// <summary>The `beats FILE` command: the beats the tracker hears in a song file, one a line, in seconds from the start of the audio.</summary>
public static class BeatsCommand
{
    /// <summary>Files longer than this are not read (ten minutes, as for importing).</summary>
    public const int MaxSeconds = 10 * 60;

    /// <summary>Prints the beats; 0, or 1 with a line on the error writer when the file cannot be read.</summary>
    public static int Run(string path, TextWriter output, TextWriter error)
    {
        float[] mono;
        int rate;
        try
        {
            (mono, rate) = ReadMono(path);
        }
        catch (Exception e) when (e is SongFileException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{Path.GetFileName(path)}: {(e is FileNotFoundException or DirectoryNotFoundException ? "there is no such file" : e.Message)}");
            return 1;
        }
        foreach (var t in SongToLevels.Beats(mono, rate))
            output.WriteLine(t.ToString("0.000", CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>The file's samples as one channel at its own rate; what cannot be decoded past a point ends there.</summary>
    public static (float[] Mono, int Rate) ReadMono(string path)
    {
        using var stream = SongFiles.Open(path);
        var rate = stream.SampleRate;
        var channels = stream.Channels;
        var limit = (long)MaxSeconds * rate;
        var mono = new List<float>(stream.Frames > 0 ? (int)Math.Min(stream.Frames, limit) + 1 : rate * 60);
        var block = new float[4096 * channels];
        try
        {
            int got;
            while (mono.Count < limit && (got = stream.Read(block)) > 0)
                for (var f = 0; f < got; f++)
                {
                    var sum = 0f;
                    for (var c = 0; c < channels; c++) sum += block[f * channels + c];
                    var x = sum / channels;
                    mono.Add(float.IsFinite(x) ? x : 0);
                }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A damaged file keeps what was read before the damage.
            if (mono.Count == 0) throw new SongFileException($"cannot be decoded ({e.Message})");
        }
        if (mono.Count > limit) mono.RemoveRange((int)limit, mono.Count - (int)limit);
        return (mono.ToArray(), rate);
    }
}
