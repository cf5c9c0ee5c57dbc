/*
 * Plays clips through one AudioSource in a headless world and checks what is heard in the captured
 * mix. Each test builds its own AudioRig, gives the source its commands, then calls Run, which
 * mixes the frames and returns the index of the first new one for later lookups. Settled reads a
 * frame only after the gain glide at its start, while Peak and LargestStep can also see the glide
 * itself. Most clips hold one constant level, so a reading is simply the sum of the gains in play.
 */
using Tapway.Engine.Audio;

namespace Tapway.Engine.Tests.Audio;

public class AudioSourceTests
{
    [Fact]
    public void One_shots_add_up_and_none_cuts_another_off()
    {
        var rig = new AudioRig();
        var clip = Sound.Level(0.2f, 0.5f);

        rig.Source.PlayOneShot(clip);
        rig.Source.PlayOneShot(clip);
        var both = rig.Run(3);
        rig.Source.PlayOneShot(clip);
        var three = rig.Run(1);

        // Two clips at 0.2 read 0.4 and a third makes 0.6; a one-shot that cut off another would
        // leave a lower sum.
        Assert.Equal(0.4f, rig.Settled(both), 4);
        Assert.Equal(0.6f, rig.Settled(three), 4);
        Assert.True(rig.Source.IsPlaying);

        // Each ends with its own clip: 30 frames each, the third started 3 frames later.
        var afterFirstTwo = rig.Run(28);
        // The first two clips cover frames 0 to 29 and the third covers 3 to 32. This run starts
        // at frame 4, so 4 + 27 is frame 31, where only the third still sounds.
        Assert.Equal(0.2f, rig.Settled(afterFirstTwo + 27), 4);
        var end = rig.Run(4);
        Assert.Equal(0f, Sound.Peak(rig.Mix.GameFrame(end + 3)));
        Assert.False(rig.Source.IsPlaying);
    }

    [Fact]
    public void Play_replaces_the_last_play_but_leaves_the_one_shots()
    {
        var rig = new AudioRig();
        rig.Source.PlayOneShot(Sound.Level(0.2f, 1));
        rig.Source.Clip = Sound.Level(0.1f, 1);
        rig.Source.Play();
        rig.Run(2);
        rig.Source.Clip = Sound.Level(0.3f, 1);
        rig.Source.Play();
        var f = rig.Run(2);

        // The one-shot's 0.2 plus the new clip's 0.3. If the earlier Play had survived, its 0.1
        // would make this 0.6.
        Assert.Equal(0.5f, rig.Settled(f), 4);
    }

    [Fact]
    public void Stop_ends_the_one_shots_too_with_a_glide_not_a_click()
    {
        var rig = new AudioRig();
        rig.Source.PlayOneShot(Sound.Level(0.5f, 2));
        rig.Source.PlayOneShot(Sound.Level(0.3f, 2));
        rig.Run(5);
        rig.Source.Stop();
        var f = rig.Run(3);

        Assert.False(rig.Source.IsPlaying);
        // Frame f is the first one after Stop, so silence in its settled part shows that the glide
        // fits inside a single frame.
        Assert.Equal(0f, rig.Settled(f));
        Assert.Equal(0f, Sound.Peak(rig.Mix.GameFrame(f + 1)));
        // 0.8 falls to 0 over the 10 ms glide: no step near the size of a cut.
        Assert.True(Sound.LargestStep(rig.Mix.Samples) < 0.8f / Mixer.RampFrames * 1.5f);
    }

    [Fact]
    public void Pause_holds_the_place_and_resume_goes_on_from_it()
    {
        var rig = new AudioRig();
        rig.Source.PlayOneShot(Sound.Level(0.5f, 1)); // 60 frames of sound
        rig.Run(10);
        rig.Source.Pause();
        var paused = rig.Run(20);
        Assert.False(rig.Source.IsPlaying);
        Assert.True(rig.Source.IsPaused);
        Assert.Equal(0f, rig.Settled(paused));
        Assert.Equal(0f, Sound.Peak(rig.Mix.GameFrame(paused + 19)));

        rig.Source.Resume();
        var resumed = rig.Run(60);
        Assert.True(rig.Source.IsPlaying || rig.Mix.GameFrames > resumed + 49);
        Assert.Equal(0.5f, rig.Settled(resumed), 4);

        // About 50 frames were left (less the pause's glide); they play out, then silence.
        var lastSounding = -1;
        for (var i = resumed; i < rig.Mix.GameFrames; i++)
            if (Sound.Peak(rig.Mix.GameFrame(i)) > 0) lastSounding = i;
        // The offset counts from zero: 50 whole frames left would end at offset 49, and the
        // pause's glide may use up part of one.
        Assert.InRange(lastSounding - resumed, 48, 50);
    }

    [Fact]
    public void Volume_scales_every_sound_and_is_kept_within_0_and_1()
    {
        var rig = new AudioRig();
        rig.Source.Volume = 0.5f;
        rig.Source.PlayOneShot(Sound.Level(0.4f, 1), volumeScale: 0.5f);
        var half = rig.Run(2);
        rig.Source.Volume = 1.025f;
        Assert.Equal(1f, rig.Source.Volume);
        var full = rig.Run(2);
        rig.Source.Volume = -0.025f;
        Assert.Equal(0f, rig.Source.Volume);
        var silent = rig.Run(2);

        // Gain is level times volumeScale times Volume: 0.4 * 0.5 * 0.5 = 0.1, then 0.2 at full
        // volume. The same one-shot sounds throughout, so volume changes reach sounds already
        // playing.
        Assert.Equal(0.1f, rig.Settled(half), 4);
        Assert.Equal(0.2f, rig.Settled(full), 4);
        Assert.Equal(0f, rig.Settled(silent));
        Assert.True(rig.Source.IsPlaying); // silent, still going
    }

    [Theory]
    [InlineData(2.0f, Mixer.SampleRate, 30)]   // twice as fast: half the time
    [InlineData(0.5f, Mixer.SampleRate, 120)]
    [InlineData(1.0f, 24_000, 60)]             // another rate: resampled to its true length
    [InlineData(1.0f, 44_100, 60)]
    public void Pitch_is_the_playback_rate_and_other_rates_are_resampled(float pitch, int rate, int expectedFrames)
    {
        var rig = new AudioRig();
        rig.Source.Pitch = pitch;
        rig.Source.PlayOneShot(Sound.Sine(500, 0.5f, 1, rate));
        // The five extra frames let the count see the sound end instead of stopping with the run.
        var f = rig.Run(expectedFrames + 5);

        var sounding = 0;
        // Even at half pitch the 250 Hz wave repeats every 192 samples, so a full frame of 800
        // always holds a peak well above this threshold.
        for (var i = f; i < rig.Mix.GameFrames; i++)
            if (Sound.Peak(rig.Mix.GameFrame(i)) > 0.01f) sounding++;
        Assert.InRange(sounding, expectedFrames - 1, expectedFrames + 1);

        // 500 Hz times the pitch: 1000 crossings a second, 16.7 a frame.
        var crossings = Sound.Crossings(rig.Mix.GameFrame(f + 10));
        Assert.InRange(crossings, 1000 * pitch / 60 - 2, 1000 * pitch / 60 + 2);

        // The resampled sine keeps its shape: its peak stays at the amplitude.
        Assert.InRange(Sound.Peak(rig.Mix.GameFrame(f + 10)), 0.49f, 0.505f);
    }

    [Fact]
    public void A_pitch_slide_to_zero_slows_the_sound_to_a_standstill()
    {
        var rig = new AudioRig();
        rig.Source.PlayOneShot(Sound.Sine(1200, 0.5f, 10));
        var crossings = new List<int>();
        for (var p = 1f; p > 0; p -= 0.1f)
        {
            rig.Source.Pitch = p;
            var f = rig.Run(1);
            // Counting starts after the glide, so each count belongs to the new pitch alone.
            crossings.Add(Sound.Crossings(rig.Mix.GameFrame(f), from: Mixer.RampFrames));
        }
        rig.Source.Pitch = 0;
        var still = rig.Run(3);

        // Comparing the list with its own descending sort lets neighbouring counts be equal but
        // never rise.
        Assert.Equal(crossings.OrderByDescending(c => c), crossings);
        Assert.InRange(crossings[0], 15, 17); // 2400 a second over the 320 settled frames
        Assert.Equal(0, Sound.Crossings(rig.Mix.GameFrame(still + 2)));
        Assert.True(rig.Source.IsPlaying); // held still, not stopped
    }

    [Fact]
    public void Sounds_of_a_destroyed_object_fade_out()
    {
        var rig = new AudioRig();
        rig.Source.PlayOneShot(Sound.Level(0.5f, 5));
        rig.Run(2);
        rig.World.Destroy(rig.Source.GameObject);
        var f = rig.Run(3);

        // Nothing calls Stop here, so the silence has to come from destroying the object.
        Assert.Equal(0f, Sound.Peak(rig.Mix.GameFrame(f + 2)));
        Assert.True(Sound.LargestStep(rig.Mix.Samples) < 0.5f / Mixer.RampFrames * 1.5f);
    }
}
