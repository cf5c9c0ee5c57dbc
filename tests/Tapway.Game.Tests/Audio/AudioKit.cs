/*
 * Supplies the audio tests with songs to play and ways to measure what was played. SongFolder
 * builds a temporary assets folder, copying real files found through Repo and writing tones
 * through Wav; its song methods return the folder, so calls can be chained, and Dispose deletes
 * it. Measure works on the rendered mix as interleaved stereo floats, left sample first, and gives
 * peaks, zero crossings and loudness.
 */
using Tapway.Engine.Audio;

namespace Tapway.Game.Tests.Audio;

/// <summary>
/// An assets folder of its own for a test: the shipped catalogue and scores, plus song files
/// the test writes (plain sines, so the mix can be read back exactly).
/// </summary>
internal sealed class SongFolder : IDisposable
{
    /// <summary>
    /// The random name keeps folders apart when tests run side by side.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "tapway-audio-" + Guid.NewGuid().ToString("N"));

    public SongFolder()
    {
        // Creates Root along with Songs, so it has to come before the copy into Root.
        Directory.CreateDirectory(Path.Combine(Root, "Songs"));
        File.Copy(Path.Combine(Repo.Assets, "levels.json"), Path.Combine(Root, "levels.json"));
    }

    public string Song(string file) => Path.Combine(Root, "Songs", file);

    /// <summary>Songs/&lt;id&gt;.wav: a 48 kHz mono sine, 16-bit.</summary>
    public SongFolder Sine(int id, float hz, float seconds = 20, float amplitude = 0.5f)
    {
        // Twenty seconds at 48 kHz makes 960,000 frames. Writing the same id again replaces the
        // earlier file.
        Wav.Write(Song($"{id}.wav"), Mixer.SampleRate, 1, (int)(seconds * Mixer.SampleRate),
            (f, _) => amplitude * MathF.Sin(2 * MathF.PI * hz * f / Mixer.SampleRate));
        return this;
    }

    /// <summary>Songs/&lt;id&gt;.wav: one sine until <paramref name="at"/> seconds, then another.</summary>
    public SongFolder Switching(int id, float hz, float thenHz, float at, float seconds = 20)
    {
        var rate = Mixer.SampleRate;
        // The second sine counts its frames from the cut, so it starts at phase zero. The join is
        // smooth only if the first has completed whole cycles there: 440 Hz cut at 1.5 s has done
        // 660.
        var cut = (int)(at * rate);
        Wav.Write(Song($"{id}.wav"), rate, 1, (int)(seconds * rate),
            (f, _) => 0.5f * MathF.Sin(2 * MathF.PI * (f < cut ? hz : thenHz) * (f < cut ? f : f - cut) / rate));
        return this;
    }

    public SongFolder Copy(string fixture, string asFile)
    {
        // File.Copy doesn't overwrite, so copying onto a song that already exists throws.
        File.Copy(Path.Combine(Repo.Fixtures, fixture), Song(asFile));
        return this;
    }

    public SongFolder Text(string asFile, string text)
    {
        File.WriteAllText(Song(asFile), text);
        return this;
    }

    public void Dispose()
    {
        // A file still held open can block the delete; the folder is then left behind rather than
        // failing the test.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

internal static class Repo
{
    public static readonly string Root = Find();
    public static string Assets => Path.Combine(Root, "assets");
    public static string Fixtures => Path.Combine(Root, "tests", "Tapway.Game.Tests", "Audio", "Fixtures");

    private static string Find()
    {
        // Climbs from the test binaries' folder to the nearest parent that holds the solution
        // file, so the build output must lie inside the repository.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tapway.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
    }
}

internal static class Wav
{
    /// <summary>Writes a 16-bit PCM wave file, one sample a call.</summary>
    public static void Write(string path, int rate, int channels, int frames, Func<int, int, float> sample, int bits = 16)
    {
        using var w = new BinaryWriter(File.Create(path));
        var bytes = bits / 8;
        var data = frames * channels * bytes;
        w.Write("RIFF"u8);
        // This size leaves out the first 8 bytes: 4 for "WAVE", 24 for the format chunk and 8 for
        // the data header make 36, plus the samples.
        w.Write(36 + data);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // Format 3 is IEEE float and 1 is integer PCM.
        w.Write((short)(bits == 32 ? 3 : 1));
        w.Write((short)channels);
        w.Write(rate);
        // Bytes per second, then bytes per frame: 48 kHz mono at 16 bits gives 96,000 and 2.
        w.Write(rate * channels * bytes);
        w.Write((short)(channels * bytes));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(data);
        for (var f = 0; f < frames; f++)
            for (var c = 0; c < channels; c++)
            {
                // Without the clamp, a sample beyond full scale could wrap round to the opposite
                // sign in the integer casts.
                var x = Math.Clamp(sample(f, c), -1f, 1f);
                switch (bits)
                {
                    // Eight-bit wave samples are unsigned around 128, so -1, 0 and 1 become 1, 128
                    // and 255.
                    case 8: w.Write((byte)Math.Round(x * 127 + 128)); break;
                    case 16: w.Write((short)Math.Round(x * 32767)); break;
                    case 24:
                        // Scaled to the largest 24-bit value and written low byte first, as the
                        // format requires.
                        var v = (int)Math.Round(x * 8388607);
                        w.Write((byte)v); w.Write((byte)(v >> 8)); w.Write((byte)(v >> 16));
                        break;
                    // Writes the float itself, 4 bytes, which matches the header only when bits is
                    // 32.
                    default: w.Write(x); break;
                }
            }
    }
}

internal static class Measure
{
    /// <summary>The left channel's peak once a frame's glide has settled (its last 300 samples).</summary>
    public static float Level(MixCapture mix, int gameFrame) => Peak(mix.GameFrame(gameFrame), Mixer.RampFrames + 20);

    /// <summary>
    /// Steps by two to stay on the left channel; a range with no samples gives 0.
    /// </summary>
    public static float Peak(ReadOnlySpan<float> interleaved, int fromFrame = 0)
    {
        var peak = 0f;
        for (var i = 2 * fromFrame; i < interleaved.Length; i += 2) peak = Math.Max(peak, Math.Abs(interleaved[i]));
        return peak;
    }

    /// <summary>
    /// Counts sign changes on the left channel. A sine has two a cycle, so one second of 100 Hz
    /// gives about 200; zero counts as positive.
    /// </summary>
    public static int Crossings(ReadOnlySpan<float> interleaved)
    {
        var n = 0;
        for (var i = 2; i < interleaved.Length; i += 2)
            if (interleaved[i - 2] < 0 != interleaved[i] < 0) n++;
        return n;
    }

    public static float[] Samples(AudioClip clip)
    {
        clip.WaitUntilComplete(60_000);
        var w = new Tapway.Engine.World(new Tapway.Engine.WorldOptions { AssetsRoot = Path.GetTempPath() });
        // Read back through a source at pitch 1: what the player hears, at the mix rate.
        var source = w.Create("read").Add<AudioSource>();
        source.PlayOneShot(clip);
        w.Audio.Commit();
        w.Audio.AttachDevice();
        // Rounds up and adds 8 frames so the clip's end isn't cut off. A one-second clip gives
        // 48,008 frames, or 96,016 floats.
        var frames = (int)Math.Ceiling(clip.Duration * Mixer.SampleRate) + 8;
        var mix = new float[frames * 2];
        w.Audio.Render(mix);
        return mix;
    }

    /// <summary>Loudness as a listener weighs it (the K-weighting of broadcast meters), ungated, in LUFS.</summary>
    public static double Loudness(ReadOnlySpan<float> interleaved, int fromFrame, int toFrame)
    {
        // Sums the mean square of both channels, so the same signal in both reads about 3 dB above
        // one alone. Silence gives negative infinity, and an empty range gives NaN.
        double total = 0;
        for (var ch = 0; ch < 2; ch++)
        {
            // Each channel starts with cleared filter history, so the filters settle anew from
            // fromFrame.
            double x1 = 0, x2 = 0, y1 = 0, y2 = 0, u1 = 0, u2 = 0, z1 = 0, z2 = 0, sum = 0;
            for (var i = fromFrame; i < toFrame; i++)
            {
                double x = interleaved[2 * i + ch];
                // The first filter lifts the highs and the second, fed by its output, cuts the
                // lows. Their coefficients hold for 48 kHz only.
                var y = 1.53512485958697 * x - 2.69169618940638 * x1 + 1.19839281085285 * x2
                        + 1.69065929318241 * y1 - 0.73248077421585 * y2;
                x2 = x1; x1 = x; y2 = y1; y1 = y;
                var z = y - 2 * u1 + u2 + 1.99004745483398 * z1 - 0.99007225036621 * z2;
                u2 = u1; u1 = y; z2 = z1; z1 = z;
                sum += z * z;
            }
            total += sum / (toFrame - fromFrame);
        }
        // The offset cancels the filters' gain near 1 kHz: a full-scale sine there in one channel
        // reads about -3.
        return -0.691 + 10 * Math.Log10(total);
    }
}
