/*
 * Holds the fast spectrum and onset code to bit-for-bit equality with slower references. One
 * theory feeds synthetic frames to SongFft and to the RealFft of NWaves; the other feeds whole
 * signals to Onsets.Of and to Plain, which works frame by frame on RealFft. Plain takes
 * FramesPerSecond and FastLog from Onsets itself, so a change to either moves both sides together
 * and goes unnoticed here.
 */
using NWaves.Transforms;
using Tapway.Game.import;
using Tapway.TestSongs;

namespace Tapway.Game.Tests.Import;

/// <summary>
/// The onsets are read faster than the plain way, and must be exactly what the plain way gives:
/// the beats and levels made from a song may not move by a bit.
/// </summary>
public class OnsetsTests
{
    public static TheoryData<int, string> Inputs()
    {
        var data = new TheoryData<int, string>();
        foreach (var size in new[] { 4, 16, 64, 512, 2048 })
            foreach (var kind in new[] { "noise", "impulse", "zeros", "loud", "tiny" })
                data.Add(size, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void The_spectrum_is_the_packages_real_fft_to_the_bit(int size, string kind)
    {
        // The seed depends only on the case, so a failure repeats with the same numbers. Loud and
        // tiny have names of equal length and so get the same noise at different scales.
        var random = new Random(size * 31 + kind.Length);
        var input = new float[size];
        // The zeros alternate in sign, so the handling of -0 is compared too. Loud stays finite
        // when summed: 2048 values of 3e30 come to about 6e33, under the float limit of 3.4e38.
        for (var i = 0; i < size; i++)
            input[i] = kind switch
            {
                "noise" => (float)(random.NextDouble() * 2 - 1),
                "impulse" => i == size / 3 ? 1f : 0f,
                "zeros" => i % 2 == 0 ? 0f : -0f,
                "loud" => (float)(random.NextDouble() * 2 - 1) * 3e30f,
                _ => (float)(random.NextDouble() * 2 - 1) * 1e-30f,
            };
        var (re, im) = (new float[size / 2 + 1], new float[size / 2 + 1]);
        var (theirRe, theirIm) = (new float[size / 2 + 1], new float[size / 2 + 1]);
        new SongFft(size).Direct(input, re, im);
        new RealFft(size).Direct(input, theirRe, theirIm);
        for (var b = 0; b <= size / 2; b++)
        {
            // Bits are compared because == would let 0 pass for -0 and would fail two identical
            // NaNs.
            Assert.True(BitConverter.SingleToInt32Bits(theirRe[b]) == BitConverter.SingleToInt32Bits(re[b]), $"re[{b}]: {re[b]:R} against {theirRe[b]:R}");
            Assert.True(BitConverter.SingleToInt32Bits(theirIm[b]) == BitConverter.SingleToInt32Bits(im[b]), $"im[{b}]: {im[b]:R} against {theirIm[b]:R}");
        }
    }

    public static TheoryData<string, int> Songs() => new()
    {
        // Silence before the music, frames that overhang both ends, and the rates that step down by 4, 4 and 2.
        { "silent-intro", 44100 },
        { "drums", 48000 },
        { "drums", 22050 },
        { "clicks", 44100 },
        // Shorter than one window.
        { "blip", 44100 },
    };

    [Theory]
    [MemberData(nameof(Songs))]
    public void The_onsets_are_those_of_the_plain_frame_by_frame_reading_to_the_bit(string kind, int rate)
    {
        // Only the drums are resampled to the row's rate; the other kinds just pass it on to both
        // readers.
        var mono = kind switch
        {
            "silent-intro" => TestSongSet.Drums("intro", TestSongSet.Steady(124, 4, 6), 0.5).Mono,
            "drums" => Resampled(TestSongSet.Drums("drums", TestSongSet.Steady(120, 0.5, 6), 0.5).Mono, rate),
            "clicks" => TestSongSet.Clicks(135).Mono[..(10 * 44100)],
            _ => Enumerable.Range(0, 300).Select(i => (float)Math.Sin(i * 0.3)).ToArray(),
        };
        var ours = Onsets.Of(mono, rate);
        var (strength, low, energy) = Plain(mono, rate);
        Assert.Equal(strength.Length, ours.Count);
        foreach (var (name, theirs, mine) in new[] { ("strength", strength, ours.Strength), ("low", low, ours.Low), ("energy", energy, ours.Energy) })
            for (var f = 0; f < theirs.Length; f++)
                Assert.True(BitConverter.SingleToInt32Bits(theirs[f]) == BitConverter.SingleToInt32Bits(mine[f]), $"{name}[{f}]: {mine[f]:R} against {theirs[f]:R}");
    }

    private static float[] Resampled(float[] mono, int rate)
    {
        // The product needs long: at 48000 an int would overflow after 44739 samples, about a
        // second of sound. Picking samples without a filter is enough, since both readers get the
        // same array.
        var n = (int)((long)mono.Length * rate / TestSongSet.Rate);
        var into = new float[n];
        for (var i = 0; i < n; i++) into[i] = mono[(int)((long)i * TestSongSet.Rate / rate)];
        return into;
    }

    /// <summary>The onsets read one frame at a time with the package's FFT: what the import did before it was made faster.</summary>
    private static (float[] Strength, float[] Low, float[] Energy) Plain(float[] mono, int sampleRate)
    {
        const int windowSize = 512;
        // 48000 / 11025 is 4.35, which rounds to a step of 4 and a true rate of 12000; 44100 gives
        // 4 and 11025. Samples left over after the last full step are dropped.
        var step = Math.Max(1, (int)Math.Round((double)sampleRate / 11025));
        var rate = (double)sampleRate / step;
        var n = mono.Length / step;
        var down = new float[n];
        var inv = 1f / step;
        for (var i = 0; i < n; i++)
        {
            // The sum stays in float and in this order, because another precision or order could
            // change the last bit.
            var s = 0f;
            for (var k = 0; k < step; k++) s += mono[i * step + k];
            down[i] = s * inv;
        }
        var hop = rate / Onsets.FramesPerSecond;
        var frames = Math.Max(0, (int)Math.Floor(n / hop));
        var (strength, bass, energy) = (new float[frames], new float[frames], new float[frames]);
        var fft = new RealFft(windowSize);
        var window = new float[windowSize];
        for (var i = 0; i < windowSize; i++) window[i] = (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / windowSize));
        var frame = new float[windowSize];
        var bins = windowSize / 2 + 1;
        var (re, im, previous, current) = (new float[bins], new float[bins], new float[bins], new float[bins]);
        // At 11025 this is 9.29, rounded to 9, so bins 1 to 8 count as low.
        var lowBins = Math.Max(2, (int)Math.Round(200 / rate * windowSize));
        for (var f = 0; f < frames; f++)
        {
            // The frame is centred on its time, so frame 0 starts at -256 and samples outside the
            // signal read as 0. Multiplying by f, not adding up rounded hops, keeps the rounding
            // from drifting.
            var start = (int)Math.Round(f * hop) - windowSize / 2;
            var e = 0.0;
            for (var i = 0; i < windowSize; i++)
            {
                var j = start + i;
                var v = j >= 0 && j < n ? down[j] : 0f;
                frame[i] = v * window[i];
                // Energy is taken from the sample before windowing.
                e += v * v;
            }
            energy[f] = (float)(e / windowSize);
            fft.Direct(frame, re, im);
            var flux = 0f;
            var lowFlux = 0f;
            for (var b = 1; b < bins; b++)
            {
                var l = Onsets.FastLog(1 + 100 * MathF.Sqrt(re[b] * re[b] + im[b] * im[b]));
                current[b] = l;
                var rise = l - previous[b];
                if (rise > 0)
                {
                    flux += rise;
                    if (b < lowBins) lowFlux += rise;
                }
            }
            // Frame 0 has nothing before it, so its whole spectrum would count as a rise; it is
            // set to 0 but still serves as the previous frame for frame 1.
            strength[f] = f == 0 ? 0 : flux;
            bass[f] = f == 0 ? 0 : lowFlux;
            (previous, current) = (current, previous);
        }
        return (strength, bass, energy);
    }
}
