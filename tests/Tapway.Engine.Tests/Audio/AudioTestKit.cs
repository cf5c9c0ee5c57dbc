using Tapway.Engine.Audio;

namespace Tapway.Engine.Tests.Audio;

/// <summary>A world with one sound source, its mix captured frame by frame.</summary>
internal sealed class AudioRig
{
    public World World { get; }
    public HeadlessHost Host { get; }
    public AudioSource Source { get; }
    public MixCapture Mix { get; }

    public AudioRig()
    {
        World = new World(new WorldOptions { Log = new MemoryLog(), AssetsRoot = Path.GetTempPath() });
        Host = new HeadlessHost(World);
        Source = World.Create("speaker").Add<AudioSource>();
        Mix = World.Audio.StartCapture();
    }

    /// <summary>Runs frames and returns the index of the first captured frame among them.</summary>
    public int Run(int frames)
    {
        var first = Mix.GameFrames;
        Host.Run(frames);
        return first;
    }

    /// <summary>The left channel's level over the last part of a frame, once any glide has settled.</summary>
    public float Settled(int gameFrame) => Sound.Peak(Mix.GameFrame(gameFrame), from: Mixer.RampFrames + 8);
}

internal static class Sound
{
    /// <summary>A mono clip holding one level: the mix shows its gain directly.</summary>
    public static AudioClip Level(float level, float seconds, int rate = Mixer.SampleRate) =>
        AudioClip.FromFunction($"level {level}", rate, seconds, _ => level);

    public static AudioClip Sine(float hz, float amplitude, float seconds, int rate = Mixer.SampleRate) =>
        AudioClip.FromFunction($"sine {hz}", rate, seconds, t => amplitude * (float)Math.Sin(2 * Math.PI * hz * t));

    /// <summary>The largest left-channel magnitude in frames [from, to) of an interleaved block.</summary>
    public static float Peak(ReadOnlySpan<float> block, int from = 0, int to = int.MaxValue)
    {
        to = Math.Min(to, block.Length / 2);
        var peak = 0f;
        for (var i = from; i < to; i++) peak = Math.Max(peak, Math.Abs(block[2 * i]));
        return peak;
    }

    /// <summary>Sign changes of the left channel in frames [from, to).</summary>
    public static int Crossings(ReadOnlySpan<float> block, int from = 0, int to = int.MaxValue)
    {
        to = Math.Min(to, block.Length / 2);
        var n = 0;
        for (var i = from + 1; i < to; i++)
            if (block[2 * i - 2] < 0 != block[2 * i] < 0) n++;
        return n;
    }

    /// <summary>The largest jump between neighbouring left samples: a click shows as a big one.</summary>
    public static float LargestStep(ReadOnlySpan<float> samples)
    {
        var step = 0f;
        for (var i = 2; i < samples.Length; i += 2) step = Math.Max(step, Math.Abs(samples[i] - samples[i - 2]));
        return step;
    }
}
