/*
 * Compares clips streamed in blocks with the same clips held whole, and checks what happens when a
 * block arrives late. Blocks serves samples from memory and can hold back later blocks behind a
 * gate, standing for a slow disk. The comparison plays one script on both clips, in separate rigs,
 * and demands identical mixes. The late-block test renders as a sound card would, on a thread of
 * its own, then opens the gate and checks that the song goes on.
 */
using Tapway.Engine.Audio;

namespace Tapway.Engine.Tests.Audio;

/// <summary>A clip read from its source as it plays sounds exactly like the same clip held whole, and a sound card never waits for it.</summary>
public class StreamedClipTests
{
    /// <summary>
    /// Bounds the waits on other threads, so that a deadlock ends in a failed assertion and not in
    /// a test run that never finishes.
    /// </summary>
    private const int HangGuardMs = 60_000;

    /// <summary>Blocks of a known signal, optionally held back until a gate opens (a slow disk).</summary>
    private sealed class Blocks(short[] pcm, int channels, int blockFrames, int gatedFrom = int.MaxValue) : IClipSource
    {
        public readonly ManualResetEventSlim Gate = new(false);
        public int BlockFrames => blockFrames;

        public void ReadBlock(int block, Span<short> into)
        {
            // Blocks below gatedFrom return at once; the default of int.MaxValue leaves the gate
            // unused.
            if (block >= gatedFrom) Gate.Wait(HangGuardMs);
            // The start is counted in samples, frames times channels, and the length comes from
            // the caller's span, so a short last block works only if the caller passes a span cut
            // to match.
            pcm.AsSpan(block * blockFrames * channels, into.Length).CopyTo(into);
        }
    }

    // A stereo song at 44.1 kHz, so every block edge is crossed part-way through the resampler.
    private const int Rate = 44_100;
    private static readonly float[] Music = MakeMusic(Rate * 9);

    private static float[] MakeMusic(int frames)
    {
        // The fixed seed gives the same noise on each run; the noise makes neighbouring blocks
        // differ, so a misplaced block changes the mix.
        var random = new Random(5);
        var x = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            x[2 * i] = 0.4f * MathF.Sin(i * 0.031f) + 0.2f * (float)(random.NextDouble() - 0.5);
            x[2 * i + 1] = 0.3f * MathF.Sin(i * 0.017f) + 0.2f * (float)(random.NextDouble() - 0.5);
        }
        return x;
    }

    private static (AudioClip Whole, AudioClip Streamed) Pair(int blockFrames = 1000)
    {
        var whole = new AudioClip("song", Rate, 2, Music);
        // The streamed clip is fed the whole clip's own 16-bit samples, so conversion from float
        // happens once and cannot make the two differ.
        var streamed = AudioClip.CreateStreamed("song", Rate, 2, whole.Frames, new Blocks(whole.Pcm.ToArray(), 2, blockFrames));
        return (whole, streamed);
    }

    /// <summary>
    /// Scripts of calls on a source; the last argument runs that many frames, so the same script
    /// can drive either clip in its own rig.
    /// </summary>
    public static TheoryData<string, Action<AudioSource, AudioClip, Action<int>>> Plays => new()
    {
        { "from the start", (s, c, run) => { s.PlayOneShot(c); run(90); } },
        { "from a time, as practice takes a song up", (s, c, run) => { s.PlayOneShotFrom(c, 3.71); run(60); } },
        { "paused and resumed", (s, c, run) => { s.PlayOneShot(c); run(20); s.Pause(); run(30); s.Resume(); run(40); } },
        { "a pitch glide", (s, c, run) => { s.PlayOneShot(c); run(10); s.Pitch = 1.7f; run(20); s.Pitch = 0.4f; run(20); } },
        { "faded while another place plays over it", (s, c, run) =>
            {
                s.PlayOneShot(c);
                run(15);
                s.PlayOneShotFrom(c, 6.5, 0.5f);
                for (var v = 10; v >= 0; v--) { s.Volume = v / 10f; run(3); }
            } },
        { "run to its end", (s, c, run) => { s.PlayOneShotFrom(c, 8.5); run(40); } },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void A_streamed_clip_mixes_exactly_like_the_same_clip_held_whole(string what, Action<AudioSource, AudioClip, Action<int>> play)
    {
        var (whole, streamed) = Pair();
        var heard = new List<float[]>();
        foreach (var clip in new[] { whole, streamed })
        {
            var rig = new AudioRig();
            play(rig.Source, clip, n => rig.Run(n));
            heard.Add(rig.Mix.Samples.ToArray());
        }

        // Exact equality with no tolerance: streaming may change where samples come from, not the
        // arithmetic done on them.
        Assert.True(heard[0].AsSpan().SequenceEqual(heard[1]), what);
        Assert.True(Sound.Peak(heard[1]) > 0.1f, what + ": something was heard");
        // A block is 1000 frames of 2 channels at 2 bytes, so 4000 bytes for each page.
        Assert.True(streamed.SizeInBytes <= ClipStream.Pages * 1000 * 4, "only a few blocks are held");
    }

    [Fact]
    public void The_samples_of_a_streamed_clip_read_back_whole()
    {
        // 777 does not divide the 396,900 frames, so the last block is a short one of 630.
        var (whole, streamed) = Pair(blockFrames: 777);
        var back = new short[whole.Pcm.Length + 40];
        // Starting 10 frames early in a buffer 20 frames too long leaves 10 frames, or 20 samples,
        // outside the clip at either end; those must read as zero.
        streamed.CopyFrames(-10, back);

        Assert.True(back.AsSpan(20, whole.Pcm.Length).SequenceEqual(whole.Pcm));
        Assert.All(back[..20].Concat(back[^20..]), s => Assert.Equal(0, s));
        Assert.Throws<InvalidOperationException>(() => streamed.Pcm.Length);
    }

    [Fact]
    public void A_sound_card_never_waits_for_a_block_not_yet_read_it_plays_silence_and_the_log_says_so()
    {
        var pcm = Enumerable.Repeat((short)9830, 48_000).ToArray(); // 0.3 of full scale, a second at 48 kHz, mono
        var source = new Blocks(pcm, 1, 4800, gatedFrom: 3);
        // Blocks 0 to 2 can be read, which is 3 * 4800 = 14,400 frames; block 3 waits for the
        // gate.
        var clip = AudioClip.CreateStreamed("slow", Mixer.SampleRate, 1, pcm.Length, source);
        var rig = new AudioRig();
        var mixer = rig.World.Audio;
        rig.Source.PlayOneShot(clip); // reads the first two blocks before the sound starts
        mixer.AttachDevice();
        mixer.EndFrame();
        WaitUntilHeld(clip, 9600, 4800); // the third block, which the reader fetches on its own

        var buffer = new float[24_000 * 2];
        var render = new Thread(() => mixer.Render(buffer));
        render.Start();
        Assert.True(render.Join(HangGuardMs), "the sound card's thread waited for the disk");

        // Ten frames either side of 14,400 are left out, as the change from sound to silence falls
        // there.
        Assert.Equal(0.3f, Sound.Peak(buffer, 10, 14_390), 3);
        Assert.Equal(0f, Sound.Peak(buffer, 14_410, 24_000));
        Assert.True(mixer.StarvedFrames >= 24_000 - 14_410);
        mixer.EndFrame();
        Assert.Contains(((MemoryLog)rig.World.Log).Lines, l => l.Contains("not read from disk in time"));

        // Once the disk answers, the reader catches up and the song goes on where it now is.
        source.Gate.Set();
        var later = new float[4800 * 2];
        WaitUntilHeld(clip, 24_000, 24_000);
        mixer.Render(later.AsSpan(0, 4800 * 2)); // frames 24,000 to 28,800
        // Overwrites the first render, so the peak below comes from frames 28,800 to 33,600.
        mixer.Render(later);
        Assert.Equal(0.3f, Sound.Peak(later, 0, 4800), 3);
        Assert.True(rig.Source.IsPlaying);
    }

    private static void WaitUntilHeld(AudioClip clip, int frame, int frames)
    {
        // CopyHeld returning more than 0 is taken as frames still missing. Running out of time
        // does not fail here; the caller's assertions do that.
        var probe = new short[frames * clip.Channels];
        for (var waited = 0; waited < HangGuardMs && clip.Stream!.CopyHeld(frame, probe) > 0; waited += 5) Thread.Sleep(5);
    }
}
