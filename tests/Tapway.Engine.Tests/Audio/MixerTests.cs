using Tapway.Engine.Audio;

namespace Tapway.Engine.Tests.Audio;

public class MixerTests
{
    /// <summary>How long a wait for the audio thread may last before it counts as stuck: long enough for any load on the machine.</summary>
    private const int HangGuardMs = 60_000;

    [Fact]
    public void Without_a_device_each_frame_mixes_one_frame_of_samples()
    {
        var rig = new AudioRig();
        rig.Run(6);

        Assert.Equal(6 * 800, rig.World.Audio.RenderedFrames);
        Assert.Equal(6, rig.Mix.GameFrames);
    }

    [Fact]
    public void The_capture_names_each_clip_in_the_frame_it_begins_to_sound()
    {
        var rig = new AudioRig();
        var other = rig.World.Create("other").Add<AudioSource>();
        rig.Run(2);
        rig.Source.PlayOneShot(AudioClip.FromFunction("tick", Mixer.SampleRate, 0.1f, _ => 0.5f));
        other.Clip = AudioClip.FromFunction("song", Mixer.SampleRate, 0.1f, _ => 0.5f);
        other.Play();
        rig.Run(3);
        rig.Source.PlayOneShot(null);
        rig.Source.PlayOneShot(AudioClip.FromFunction("tock", Mixer.SampleRate, 0.1f, _ => 0.5f));
        rig.Run(1);

        Assert.Equal([(2, "tick"), (2, "song"), (5, "tock")], rig.Mix.Started.Select(s => (s.GameFrame, s.Clip.Name)));
        Assert.Equal(["tick", "song", "tock"], rig.Mix.StartedNames);
    }

    [Fact]
    public void Loud_sums_are_rounded_off_below_full_scale()
    {
        var rig = new AudioRig();
        var levels = new[] { 0.5f, 0.85f, 1.2f, 2f, 4f };
        var heard = new List<float>();
        foreach (var level in levels)
        {
            rig.Source.Stop();
            rig.Source.PlayOneShot(Sound.Level(Math.Min(level, 1), 1));
            if (level > 1) rig.Source.PlayOneShot(Sound.Level(level - 1, 1));
            heard.Add(rig.Settled(rig.Run(2) + 1));
        }

        Assert.Equal(0.5f, heard[0], 4);   // untouched below the knee
        Assert.Equal(0.85f, heard[1], 4);
        Assert.Equal(heard.Order(), heard);  // louder stays louder
        Assert.All(heard, h => Assert.True(h <= 1f));
    }

    [Fact]
    public void Mixing_eight_voices_allocates_nothing()
    {
        var w = new World(new WorldOptions { AssetsRoot = Path.GetTempPath() });
        var clip = Sound.Sine(440, 0.1f, 15, 44_100); // outlasts every window, so each mixes all eight
        for (var i = 0; i < 8; i++)
        {
            var s = w.Create("s" + i).Add<AudioSource>();
            s.Pitch = 0.9f + i * 0.03f;
            s.PlayOneShot(clip);
        }
        w.Audio.AttachDevice(); // from here only the test renders
        w.Audio.Commit();
        var buffer = new float[480 * 2];
        for (var i = 0; i < 50; i++) w.Audio.Render(buffer); // warm up

        Allocations.AssertNone("200 mixes of eight voices", () =>
        {
            for (var i = 0; i < 200; i++) w.Audio.Render(buffer);
        });
        Assert.True(Sound.Peak(buffer) > 0.1f);
    }

    [Fact]
    public void Commands_cross_to_an_audio_thread_without_locks_and_in_order()
    {
        var w = new World(new WorldOptions { AssetsRoot = Path.GetTempPath() });
        var source = w.Create("s").Add<AudioSource>();
        var mixer = w.Audio;
        mixer.AttachDevice();
        var clip = Sound.Level(0.25f, 0.05f);
        var stop = false;
        var renders = 0;
        var audio = new Thread(() =>
        {
            var buffer = new float[256 * 2];
            while (!Volatile.Read(ref stop))
            {
                mixer.Render(buffer);
                renders++;
            }
        });
        audio.Start();

        // The game thread: many frames of commands, the last ones leaving a known state.
        for (var frame = 0; frame < 2000; frame++)
        {
            source.Volume = frame % 2 == 0 ? 0.5f : 1f;
            source.PlayOneShot(clip);
            if (frame % 7 == 0) source.Stop();
            mixer.EndFrame();
            // Frames are far slower than audio periods; now and then let the audio thread catch up, as it would.
            if (frame % 100 == 99) Assert.True(SpinWait.SpinUntil(() => mixer.AppliedSeq == mixer.PublishedSeq, HangGuardMs));
        }
        source.Stop();
        source.Volume = 0.5f;
        source.PlayOneShot(Sound.Level(0.5f, 10));
        mixer.EndFrame();
        Assert.True(SpinWait.SpinUntil(() => mixer.AppliedSeq == mixer.PublishedSeq, HangGuardMs));
        Volatile.Write(ref stop, true);
        audio.Join();

        Assert.True(renders > 0);
        Assert.Equal(0, mixer.DroppedCommands);
        Assert.True(source.IsPlaying);
        var last = new float[1024 * 2];
        mixer.Render(last);
        Assert.Equal(0.25f, Sound.Peak(last), 4);
    }

    [Fact]
    public void A_clip_still_filling_plays_what_is_ready()
    {
        // Without a device the game thread waits for the frames it needs, so the mix is exact.
        var rig = new AudioRig();
        var clip = AudioClip.CreateFilling("filling", Mixer.SampleRate, 1, 48_000, out var writer);
        var filler = new Thread(() =>
        {
            for (var i = 0; i < 48_000; i++)
            {
                writer.Write(i, [0.3f]);
                if (i % 4800 == 4799) { writer.Publish(i + 1); Thread.Sleep(2); }
            }
            writer.Complete();
        });
        filler.Start();
        rig.Source.PlayOneShot(clip);
        var f = rig.Run(61);
        filler.Join();

        for (var i = 0; i < 60; i++) Assert.Equal(0.3f, Sound.Peak(rig.Mix.GameFrame(f + i)), 4);
        Assert.Equal(0f, Sound.Peak(rig.Mix.GameFrame(f + 60)));

        // A device never waits: frames not yet there are silence, and time runs on.
        var device = new AudioRig();
        var late = AudioClip.CreateFilling("late", Mixer.SampleRate, 1, 48_000, out var lateWriter);
        lateWriter.Write(0, Enumerable.Repeat(0.3f, 1000).ToArray());
        lateWriter.Publish(1000);
        device.Source.PlayOneShot(late);
        device.World.Audio.AttachDevice();
        device.World.Audio.EndFrame();
        var buffer = new float[2000 * 2];
        device.World.Audio.Render(buffer);
        Assert.Equal(0.3f, Sound.Peak(buffer, 0, 990), 4);
        Assert.Equal(0f, Sound.Peak(buffer, 1010, 2000));
        Assert.True(device.Source.IsPlaying);
    }

    [Fact]
    public void Unheard_a_song_still_rendering_is_not_waited_for_and_ends_on_its_own_frame()
    {
        // Headless with no capture nobody hears the mix: a render that never comes must not hold a
        // frame (waiting would cost ten seconds each), and the voice still lasts exactly its length.
        var world = new World(new WorldOptions { Log = new MemoryLog(), AssetsRoot = Path.GetTempPath() });
        var host = new HeadlessHost(world);
        var source = world.Create("speaker").Add<AudioSource>();
        var never = AudioClip.CreateFilling("never", Mixer.SampleRate, 2, 48_000, out _, exactLength: true);
        var whole = AudioClip.FromFunction("whole", Mixer.SampleRate, 1f, _ => 0.5f);

        source.PlayOneShot(never);
        var other = world.Create("other").Add<AudioSource>();
        other.PlayOneShot(whole);
        for (var frame = 1; frame <= 62; frame++)
        {
            host.Step();
            Assert.Equal(other.IsPlaying, source.IsPlaying);
        }
        Assert.False(source.IsPlaying);
        Assert.Equal(62 * Mixer.FramesPerGameFrame, world.Audio.RenderedFrames);
    }
    [Fact]
    public void Unheard_voices_move_on_exactly_as_heard_ones_do()
    {
        // With no capture the headless mixer reads no samples: what the game can see of each
        // sound (playing, paused, where it is, to the last bit) must still be the heard mix's,
        // through glides of pitch and volume, pauses, fades, ends on and between frame edges.
        var heard = new Speakers(capture: true);
        var unheard = new Speakers(capture: false);
        for (var frame = 1; frame <= 150; frame++)
        {
            heard.Frame(frame);
            unheard.Frame(frame);
            Assert.Equal(heard.Seen(), unheard.Seen());
            if (frame == 5) Assert.All(heard.Seen(), x => Assert.True(x.Playing));
        }
        Assert.All(heard.Seen(), x => Assert.False(x.Playing)); // every one reached its end, on the same frame in both
    }

    /// <summary>Six sounds scripted alike in a world of their own.</summary>
    private sealed class Speakers
    {
        private readonly HeadlessHost _host;
        private readonly AudioSource[] _sources;

        private static AudioClip Clip(string name, int rate, int frames) =>
            new(name, rate, 1, Enumerable.Range(0, frames).Select(i => 0.25f * MathF.Sin(i * 0.05f)).ToArray());

        private readonly AudioClip _edge = Clip("ends on a frame edge", Mixer.SampleRate, 20 * Mixer.FramesPerGameFrame);
        private readonly AudioClip _between = Clip("ends between edges", Mixer.SampleRate, 12 * Mixer.FramesPerGameFrame + 123);
        private readonly AudioClip _cd = Clip("44.1 kHz", 44_100, 44_100);
        private readonly AudioClip _long = Clip("two seconds", Mixer.SampleRate, 2 * Mixer.SampleRate);

        public Speakers(bool capture)
        {
            var world = new World(new WorldOptions { Log = new MemoryLog(), AssetsRoot = Path.GetTempPath() });
            _host = new HeadlessHost(world);
            _sources = Enumerable.Range(0, 6).Select(i => world.Create("speaker " + i).Add<AudioSource>()).ToArray();
            if (capture) world.Audio.StartCapture();
        }

        public void Frame(int frame)
        {
            var s = _sources;
            switch (frame)
            {
                case 1:
                    s[0].PlayOneShot(_edge);
                    s[2].Clip = _cd;
                    s[2].Play();
                    s[3].Clip = _long;
                    s[3].Play();
                    break;
                case 2:
                    s[1].Clip = _between;
                    s[1].Play();
                    break;
                case 3:
                    s[4].PlayOneShotFrom(_long, 0.0123457);
                    s[5].Clip = _long;
                    s[5].Play();
                    break;
                case 6: s[5].Pitch = 2; break;
                case 10: s[2].Pitch = 1.5f; break;
                case 15: s[3].Pause(); break;
                case 20: s[4].Volume = 0; break;
                case 25: s[3].Resume(); break;
                case 30: s[2].Pitch = 1; break; // back to the clip's own rate, but between whole frames
                case 40: s[4].Volume = 1; break;
                case 50: s[3].Stop(); break;
                case 70: s[0].PlayOneShot(_edge); break;
            }
            _host.Step();
        }

        public (bool Playing, bool Paused, double Seconds)[] Seen() =>
            _sources.Select(x => (x.IsPlaying, x.IsPaused, x.PlaybackSeconds)).ToArray();
    }
}
