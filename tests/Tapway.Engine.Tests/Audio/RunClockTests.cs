using Tapway.Engine.Audio;
using Tapway.Tests.Shared;

namespace Tapway.Engine.Tests.Audio;

/// <summary>
/// The run clock against a simulated sound card: the song is a ramp whose every sample says its
/// own time, so what the speaker plays tells where the song is heard, pause and stall included.
/// </summary>
public class RunClockTests
{
    private const double Frame = 1.0 / 60;

    /// <summary>Starts the song and the run clock on the frame a tap reaches, as the player dot does.</summary>
    private sealed class SongStarter : Behaviour
    {
        public AudioSource Source = null!;
        public AudioClip Song = null!;
        public long StartFrame = -1;
        public double StartScheduled;
        public double StartTapTime;
        public FramePacer? Pacer;

        public override void OnFrame()
        {
            if (!Input.TapDown || StartFrame >= 0) return;
            Source.PlayOneShot(Song);
            World.RunClock.Follow(Source);
            StartFrame = Time.Frame;
            StartScheduled = Pacer!.LastScheduled;
            StartTapTime = Input.TapTime;
        }
    }

    private sealed class Rig
    {
        public readonly World World = new(new WorldOptions { Log = new MemoryLog(), AssetsRoot = Path.GetTempPath() });
        public readonly SimulatedHost Host;
        public readonly SongStarter Starter;
        /// <summary>Frames of the run that ran unpaused, and the song position heard when each ran.</summary>
        public readonly List<(double RanAt, double DotTime, double SongHeard)> Frames = new();
        private long _runFrames;

        public Rig(double minutes = 1, bool readSong = false)
        {
            Host = new SimulatedHost(World);
            var o = World.Create("music");
            Starter = o.Add<SongStarter>();
            Starter.Source = o.Add<AudioSource>();
            Starter.Pacer = Host.Pacer;
            if (readSong)
            {
                // Each output frame of the song says its own number, exactly (16-bit clips keep k / 32768):
                // what the speaker plays tells where the song is, pause and all.
                var frames = (int)(minutes * 60 * Mixer.SampleRate);
                var data = new float[frames * 2];
                for (var i = 0; i < frames; i++)
                {
                    data[2 * i] = (i % 32768) / 32768f;
                    data[2 * i + 1] = (i / 32768) / 32768f;
                }
                Starter.Song = new AudioClip("counter", Mixer.SampleRate, 2, data);
            }
            else Starter.Song = Sound.Level(0.5f, (float)(minutes * 60 + 5), 1000);
            Host.AfterFrame = ranAt =>
            {
                if (Starter.StartFrame < 0 || World.Clock.Frame == Starter.StartFrame || World.RunClock.IsPaused) return;
                _runFrames++;
                Frames.Add((ranAt, _runFrames * Frame + World.RunClock.RunOffsetSeconds, readSong ? ReadSong() : PlayedSong()));
            };
        }

        /// <summary>With no pause the song has played all the card has played since its first sample.</summary>
        private double PlayedSong() => (Host.Card.Played - World.RunClock.SongStartFrame) / Mixer.SampleRate;

        private double ReadSong()
        {
            var card = Host.Card;
            var frame = Math.Round(card.HeardRight * 32768) * 32768 + Math.Round(card.HeardSample * 32768);
            return frame / Mixer.SampleRate;
        }

        public void Start()
        {
            Host.RunFor(1);
            Host.TapAt(Host.Now + 0.003);
            Assert.True(Host.RunUntil(_ => Starter.StartFrame >= 0, 1));
        }

        /// <summary>The worst gap between the dot and the heard song over frames that ran in a window of time.</summary>
        public double WorstGap(double from, double to = double.MaxValue) =>
            Frames.Where(f => f.RanAt >= from && f.RanAt <= to && f.SongHeard > 0)
                .Select(f => Math.Abs(f.DotTime - f.SongHeard)).DefaultIfEmpty(0).Max();
    }

    public enum Trouble { DeviceStall, GameHitch, DeviceStarved }

    [Theory]
    [InlineData(Trouble.DeviceStall, 0.3)]
    [InlineData(Trouble.DeviceStall, 2.0)]
    [InlineData(Trouble.GameHitch, 0.3)]
    [InlineData(Trouble.GameHitch, 2.0)]
    [InlineData(Trouble.DeviceStarved, 0.3)]
    public void After_a_stall_the_dot_is_back_with_the_song_within_ten_frames(Trouble trouble, double seconds)
    {
        var rig = new Rig();
        rig.Start();
        rig.Host.RunFor(5);
        Assert.InRange(rig.WorstGap(rig.Host.Now - 4), 0, Frame);

        var from = rig.Host.Now;
        var until = from + seconds;
        switch (trouble)
        {
            case Trouble.DeviceStall: rig.Host.Card.StalledUntil = until; break;
            case Trouble.GameHitch: rig.Host.FrozenUntil = until; break;
            case Trouble.DeviceStarved: rig.Host.Card.StarvedUntil = until; break;
        }
        rig.Host.RunFor(seconds + 5);

        Assert.InRange(rig.WorstGap(until + 10 * Frame), 0, Frame);
        // And no frame is lost or owed: the dot has run exactly as far as the song has played.
        var last = rig.Frames[^1];
        Assert.InRange(Math.Abs(last.DotTime - last.SongHeard), 0, Frame);
    }

    [Theory]
    [InlineData(200e-6)]
    [InlineData(-200e-6)]
    public void A_card_running_fast_or_slow_never_pulls_the_dot_away_over_ten_minutes(double drift)
    {
        var rig = new Rig(minutes: 10);
        rig.Host.Card.Drift = drift;
        rig.Start();
        rig.Host.RunFor(600);

        Assert.InRange(rig.WorstGap(rig.Host.Now - 599), 0, Frame);
        // No trend either: the last minute sits as close to the song as the first.
        var first = rig.Frames.Where(f => f.RanAt < rig.Frames[0].RanAt + 60 && f.RanAt > rig.Frames[0].RanAt + 1).Average(f => f.DotTime - f.SongHeard);
        var lastMinute = rig.Frames.Where(f => f.RanAt > rig.Host.Now - 60).Average(f => f.DotTime - f.SongHeard);
        Assert.InRange(Math.Abs(lastMinute - first), 0, 0.002);
    }

    [Theory]
    [InlineData(0.1)] // made while the game was stuck, in time too long to catch up (dropped)
    [InlineData(-0.002)] // made just before the game got stuck
    public void A_tap_around_a_hitch_too_long_to_catch_up_is_timed_within_the_frame_it_reaches(double madeAfterHitch)
    {
        var rig = new Rig();
        rig.Host.RunFor(1);
        var hitch = rig.Host.Now + 0.005;
        rig.Host.TapAt(hitch + madeAfterHitch);
        rig.Host.FrozenUntil = hitch + 1; // a second: half of it is dropped
        Assert.True(rig.Host.RunUntil(_ => rig.Starter.StartFrame >= 0, 3));

        Assert.True(rig.Host.Pacer.Dropped > 0.4, $"only {rig.Host.Pacer.Dropped} s dropped");
        var frame = rig.Starter.StartFrame;
        Assert.InRange(rig.Starter.StartTapTime, (frame - 1) * Frame - 1e-9, frame * Frame + 1e-9);
    }

    [Fact]
    public void The_song_is_first_heard_at_the_start_tap_frames_time_plus_the_latency()
    {
        var rig = new Rig();
        rig.Host.RunFor(1);
        rig.Host.TapAt(rig.Host.Now + 0.0071);
        var card = rig.Host.Card;
        var heardAt = double.NaN;
        var lead = 0.0;
        rig.Host.RunUntil(_ =>
        {
            if (rig.Starter.StartFrame >= 0 && double.IsNaN(heardAt))
            {
                lead = rig.Host.Pacer.LastLead;
                if (card.Played > rig.World.RunClock.SongStartFrame) heardAt = rig.Host.Now;
            }
            return !double.IsNaN(heardAt);
        }, 2);

        Assert.InRange(lead, 0.03, 0.08);
        Assert.InRange(heardAt - (rig.Starter.StartScheduled + lead), -0.001, 0.001);
        // The frame after the tap waits for the song: it runs when its sixtieth of a second is heard.
        rig.Host.RunFor(1);
        Assert.InRange(rig.WorstGap(0), 0, Frame);
    }

    [Fact]
    public void A_pause_stops_the_run_with_the_song_and_a_resume_picks_both_up_together()
    {
        var rig = new Rig(minutes: 0.15, readSong: true);
        rig.Start();
        rig.Host.RunFor(3);
        var source = rig.Starter.Source;
        RunInFrame(rig, () => { source.Pause(); rig.World.RunClock.Pause(); });
        var pausedAt = rig.Frames.Count;
        rig.Host.RunFor(1.5);
        Assert.Equal(pausedAt, rig.Frames.Count); // no run frame while paused
        Assert.True(rig.World.Clock.Frame > rig.Starter.StartFrame + 180 + 60); // but the game's frames went on
        RunInFrame(rig, () => { source.Resume(); rig.World.RunClock.Resume(); });
        var resumed = rig.Host.Now;
        rig.Host.RunFor(3);

        Assert.InRange(rig.WorstGap(resumed + 10 * Frame), 0, Frame);
    }

    private static void RunInFrame(Rig rig, Action action)
    {
        var frame = rig.World.Clock.Frame + 1;
        var go = rig.World.Create("once").Add<Once>();
        go.Action = action;
        rig.Host.RunUntil(w => w.Clock.Frame >= frame, 1);
    }

    private sealed class Once : Behaviour
    {
        public Action? Action;
        public override void OnFrame()
        {
            Action?.Invoke();
            Action = null;
        }
    }
}
