/*
 * Checks the state a source reports, what it does with values that are not numbers, and how clip
 * time maps to samples. Playing and paused flags are read straight after a call, before Run mixes
 * a frame, while sound is read from the rig's recorded mix. The second class plays a clip whose
 * samples spell out their own position, so one mixed frame tells where playback began.
 */
using Tapway.Engine.Audio;

namespace Tapway.Engine.Tests.Audio;

/// <summary>What a source says of itself (playing, paused) at once, before the mix has caught up, and bad values it is given.</summary>
public class SourceStateTests
{
    [Fact]
    public void Every_source_reports_playing_as_soon_as_it_is_asked_to_and_stopped_as_soon_as_it_is_stopped()
    {
        var rig = new AudioRig();
        var second = rig.World.Create("second").Add<AudioSource>();
        rig.Run(1);
        var clip = Sound.Level(0.2f, 1);

        rig.Source.PlayOneShot(clip);
        second.PlayOneShot(clip);
        Assert.True(rig.Source.IsPlaying && second.IsPlaying, "not playing before the frame");
        rig.Run(2);
        Assert.True(rig.Source.IsPlaying && second.IsPlaying, "not playing once mixed");

        second.Stop();
        Assert.False(second.IsPlaying);
        Assert.True(rig.Source.IsPlaying);
        rig.Run(2);
        Assert.False(second.IsPlaying);
    }

    [Fact]
    public void Playing_stopping_or_resuming_a_paused_source_leaves_it_unpaused()
    {
        var rig = new AudioRig();
        var clip = Sound.Level(0.2f, 1);
        rig.Source.Clip = clip;
        var seen = new List<bool>();
        foreach (var after in new Action[] { rig.Source.Play, () => rig.Source.PlayOneShot(clip), rig.Source.Stop, rig.Source.Resume })
        {
            // The source is brought back to paused before the next action, so the result depends
            // on that action alone and not on the one before it.
            rig.Source.Play();
            rig.Run(1);
            rig.Source.Pause();
            rig.Run(1);
            after();
            seen.Add(rig.Source.IsPaused);
        }

        Assert.Equal([false, false, false, false], seen);
    }

    [Fact]
    public void A_volume_or_pitch_that_is_not_a_number_silences_the_source_and_keeps_the_mix_clean()
    {
        var rig = new AudioRig();
        var other = rig.World.Create("other").Add<AudioSource>();
        rig.Source.PlayOneShot(Sound.Level(0.5f, 1));
        other.PlayOneShot(Sound.Level(0.25f, 1));
        rig.Run(2);
        rig.Source.Volume = float.NaN;
        other.Pitch = float.NaN;
        var after = rig.Run(5);

        // NaN is stored as 0 in both. Volume 0 silences the first source, while pitch 0 stops the
        // other from advancing, so it keeps giving its 0.25.
        Assert.Equal((0f, 0f), (rig.Source.Volume, other.Pitch));
        for (var i = 0; i < rig.Mix.Samples.Length; i++) Assert.True(float.IsFinite(rig.Mix.Samples[i]), $"sample {i} is {rig.Mix.Samples[i]}");
        // The held source's last sample goes on as it was; the silenced one adds nothing.
        Assert.Equal(0.25f, rig.Settled(after + 4), 3);
    }

    [Fact]
    public void A_stereo_clip_lasts_its_frames_not_its_samples()
    {
        // Two channels of SampleRate values make SampleRate frames, hence one second; counting
        // samples would give two.
        var clip = new AudioClip("stereo", Mixer.SampleRate, 2, new float[2 * Mixer.SampleRate]);
        Assert.Equal(1f, clip.Duration, 4);
    }
}

public class PlayFromTests
{
    /// <summary>A song taken up part-way starts on the very sample asked for, ramping in from silence.</summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(1.25)]
    [InlineData(9.2)]
    public void A_one_shot_played_from_a_time_starts_on_that_sample(double seconds)
    {
        var rig = new AudioRig();
        const int frames = 12 * Mixer.SampleRate;
        var data = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            // The frame index is split over the channels in steps of 1/32768: left holds the
            // remainder, right the quotient. Frame 40,000 is stored as 7,232 left and 1 right.
            data[2 * i] = (i % 32768) / 32768f;
            data[2 * i + 1] = (i / 32768) / 32768f;
        }
        var clip = new AudioClip("counter", Mixer.SampleRate, 2, data);
        rig.Source.PlayOneShotFrom(clip, seconds);
        var first = rig.Run(2);

        var mix = rig.Mix.GameFrame(first + 1); // past the start's ramp
        var sample = Math.Round(mix[1] * 32768) * 32768 + Math.Round(mix[0] * 32768);
        // The frame read is the second one mixed, so its first sample lies one game frame's worth
        // past the requested start.
        Assert.Equal(Math.Round(seconds * Mixer.SampleRate) + Mixer.FramesPerGameFrame, sample);
    }
}
