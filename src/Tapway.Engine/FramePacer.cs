using Tapway.Engine.Audio;

namespace Tapway.Engine;

/// <summary>
/// Says when a window host runs each game frame. Every frame is exactly 1/60 s of game time;
/// this decides only the moment it runs, on the host's monotonic clock (seconds):
/// <list type="bullet">
/// <item>during a run that follows its song (<see cref="RunClock.Leads"/>), frame N runs when the
/// sound card is heard playing the song's part of frame N (<see cref="RunClock.OutputFrameOf"/>).
/// A stall of the device holds the frames; a stall of the game is caught up in full, however long,
/// so the dot is always back with the song;</item>
/// <item>otherwise (menu, boot, after the death or the win, paused, no sound card) frames follow
/// a stopwatch from where the last one was due. After a hitch the missed frames run, but never
/// more than <see cref="MaxCatchUp"/>: time beyond that is dropped rather than owed.</item>
/// </list>
/// Before each frame it tells the mixer on which output frame that frame's sounds go out
/// (its time plus the clock's <see cref="OutputClock.Lead"/>), so every sound, the song's first
/// sample too, is heard a fixed time after its frame, whenever the frame really ran.
/// </summary>
public sealed class FramePacer
{
    public const double Step = 1.0 / FrameClock.FramesPerSecond;
    /// <summary>Half a second of frames at most after a hitch outside a run.</summary>
    public const int MaxCatchUp = 30;

    private readonly World _world;
    private double _next = double.NaN;
    private double _runLead = double.NaN;
    // The last stretch of wall time dropped after a hitch: [_cutFrom, _cutTo) is no game time at all.
    private double _cutFrom = double.NaN, _cutTo = double.NaN;

    public FramePacer(World world, OutputClock? output = null)
    {
        _world = world;
        Output = output;
    }

    /// <summary>The sound card's clock, while one plays (null: silent, stopwatch only).</summary>
    public OutputClock? Output { get; set; }

    /// <summary>Seconds dropped after hitches too long to catch up (for the log).</summary>
    public double Dropped { get; private set; }

    /// <summary>When the frame that ran last was due.</summary>
    public double LastScheduled { get; private set; }

    /// <summary>The output latency used for the frame that ran last, in seconds (0 with no device).</summary>
    public double LastLead { get; private set; }

    private RunClock Run => _world.RunClock;

    private bool FollowsSong => Run.Leads && Output is { IsRunning: true };

    /// <summary>Reads the sound card's latest report; call once each time round the host's loop.</summary>
    public void Refresh(double now)
    {
        Output?.Update();
        if (double.IsNaN(_next)) _next = now;
    }

    /// <summary>When the next frame is due (it may already be).</summary>
    public double NextTime(double now)
    {
        if (double.IsNaN(_next)) _next = now;
        if (!FollowsSong) return _next;
        var output = Output!;
        var target = Run.OutputFrameOf(_world.Clock.Frame + 1);
        var time = output.TimeOfHeard(target);
        // A device that has gone quiet holds the run: look again shortly.
        return output.HeardAt(now) >= target || time > now ? time : now + 0.001;
    }

    /// <summary>How many frames are due at <paramref name="now"/>, at most <paramref name="limit"/>.</summary>
    public int FramesDue(double now, int limit = int.MaxValue)
    {
        if (double.IsNaN(_next)) _next = now;
        limit = Math.Max(0, limit);
        if (FollowsSong)
        {
            var behind = Output!.HeardAt(now) - Run.OutputFrameOf(_world.Clock.Frame + 1);
            if (behind < 0) return 0;
            return (int)Math.Min(limit, Math.Floor(behind / Mixer.FramesPerGameFrame) + 1);
        }
        if (now < _next) return 0;
        var owed = (now - _next) / Step;
        if (owed >= MaxCatchUp)
        {
            // Too far behind to catch up: keep the last half second and the part of a step.
            var drop = Math.Floor(owed) - (MaxCatchUp - 1);
            Dropped += drop * Step;
            _cutFrom = _next;
            _next += drop * Step;
            _cutTo = _next;
            owed -= drop;
        }
        return (int)Math.Min(limit, Math.Floor(owed) + 1);
    }

    /// <summary>Call just before running a due frame: records its time and places its sounds.</summary>
    public void BeginFrame()
    {
        var output = Output is { IsRunning: true } o ? o : null;
        var scheduled = FollowsSong ? output!.TimeOfHeard(Run.OutputFrameOf(_world.Clock.Frame + 1)) : _next;
        LastScheduled = scheduled;
        // One lead for a whole run, the one its song started with, so every sound of the run keeps
        // its place against the song (a sound the device is too deep for starts part-way in, on time).
        var lead = output?.Lead ?? 0;
        if (!Run.IsFollowing) _runLead = double.NaN;
        else if (double.IsNaN(_runLead)) _runLead = LastLead;
        if (Run.IsFollowing && _runLead > 0) lead = _runLead;
        LastLead = lead;
        _world.Audio.DueFrame = output == null
            ? -1
            : (long)Math.Round(output.LineAt(scheduled) + lead * output.SampleRate);
    }

    /// <summary>Call after the frame ran: the stopwatch goes on from that frame's time.</summary>
    public void EndFrame() => _next = LastScheduled + Step;

    /// <summary>
    /// Game time (seconds on the frame clock) at wall time <paramref name="time"/>, for stamping a tap:
    /// through the song during a run, through the stopwatch otherwise.
    /// </summary>
    public double GameTimeAt(double time)
    {
        if (FollowsSong) return Run.GameTimeOfOutput(Output!.HeardAt(time));
        // The next frame is due at _next (before the first frame, from the first look at the clock).
        var next = _world.Clock.Frame + 1;
        if (double.IsNaN(_next)) return next / (double)FrameClock.FramesPerSecond;
        // A press made in dropped time counts from where the frames picked up; one from before it,
        // by the frames' times as they were then (the drop moved every later frame, not that press).
        if (time < _cutTo) time = time >= _cutFrom ? _cutTo : time + (_cutTo - _cutFrom);
        return (next + (time - _next) / Step) / FrameClock.FramesPerSecond;
    }
}
