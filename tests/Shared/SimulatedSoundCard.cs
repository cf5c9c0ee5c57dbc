using Tapway.Engine;
using Tapway.Engine.Audio;

namespace Tapway.Tests.Shared;

/// <summary>
/// A sound card in simulated time: it plays at its own rate (nominal 48 kHz times 1 + drift),
/// keeps <see cref="Depth"/> frames queued, asks the mixer for a period whenever there is room,
/// and after each period reports to the clock what has been handed and what has been played,
/// as a real server does. It can stall (neither plays nor asks) or starve (plays on but is given
/// nothing, running dry into silence).
/// </summary>
public sealed class SimulatedSoundCard
{
    public const int Period = 480;
    public int Depth = 1920;
    public double Drift;

    private readonly Mixer _mixer;
    private readonly float[] _block = new float[Period * Mixer.Channels];
    private readonly float[] _history = new float[1 << 17];
    private readonly float[] _historyRight = new float[1 << 17];
    private double _played;

    public OutputClock Clock { get; } = new(Mixer.SampleRate, renderAhead: 0);
    public long Handed { get; private set; }
    /// <summary>Frames the speaker has played of the mix (silence while starved is not counted).</summary>
    public double Played => _played;
    public double StalledUntil = double.NegativeInfinity;
    public double StarvedUntil = double.NegativeInfinity;

    public SimulatedSoundCard(Mixer mixer)
    {
        _mixer = mixer;
        mixer.AttachDevice();
    }

    /// <summary>The left channel of the output frame the speaker is playing now.</summary>
    public float HeardSample => _played < 1 ? 0 : _history[((long)_played - 1) & (_history.Length - 1)];

    /// <summary>The right channel of the output frame the speaker is playing now.</summary>
    public float HeardRight => _played < 1 ? 0 : _historyRight[((long)_played - 1) & (_history.Length - 1)];

    /// <summary>Advances the card by <paramref name="dt"/> seconds ending at <paramref name="now"/>.</summary>
    public void Advance(double now, double dt)
    {
        if (now <= StalledUntil) return;
        _played = Math.Min(Handed, _played + dt * Mixer.SampleRate * (1 + Drift));
        if (now <= StarvedUntil) return;
        while (Handed - _played < Depth)
        {
            _mixer.Render(_block);
            for (var i = 0; i < Period; i++)
            {
                _history[(Handed + i) & (_history.Length - 1)] = _block[2 * i];
                _historyRight[(Handed + i) & (_history.Length - 1)] = _block[2 * i + 1];
            }
            Handed += Period;
            Clock.Observe(now, Handed, (long)Math.Floor(_played));
        }
    }
}

/// <summary>
/// The window host's loop in simulated time, on the real <see cref="FramePacer"/> and
/// <see cref="InputQueue"/>: every <see cref="Tick"/> the card plays on, the taps made by then are
/// polled with their own moments, and due frames run (up to the per-window-frame bound), each
/// taking its taps from the queue as the window host does.
/// </summary>
public sealed class SimulatedHost
{
    public const double Tick = 0.0005;

    private readonly List<(double Time, Key Key)> _taps = new();
    private readonly InputQueue _queue = new();
    private readonly Func<double, double> _gameTimeAt;

    public World World { get; }
    public SimulatedSoundCard Card { get; }
    public FramePacer Pacer { get; }
    public double Now { get; private set; } = 1000;
    /// <summary>The game thread is stuck until then (a hitch): no frame runs, but the window still sees the taps.</summary>
    public double FrozenUntil = double.NegativeInfinity;
    /// <summary>Called after every frame that ran, with the time it ran.</summary>
    public Action<double>? AfterFrame;
    /// <summary>Frames scripted by number, as a headless host takes them.</summary>
    public Action<InputState, long>? Script;

    public SimulatedHost(World world)
    {
        World = world;
        Card = new SimulatedSoundCard(world.Audio);
        Pacer = new FramePacer(world, Card.Clock);
        _gameTimeAt = Pacer.GameTimeAt;
    }

    /// <summary>A tap key goes down and up at this moment of simulated time.</summary>
    public void TapAt(double time, Key key = Key.Space)
    {
        _taps.Add((time, key));
        _taps.Sort((a, b) => a.Time.CompareTo(b.Time));
    }

    public void RunFor(double seconds) => RunUntil(_ => false, seconds);

    public bool RunUntil(Func<World, bool> done, double maxSeconds)
    {
        var end = Now + maxSeconds;
        while (Now < end)
        {
            if (done(World)) return true;
            Now += Tick;
            Card.Advance(Now, Tick);
            while (_taps.Count > 0 && _taps[0].Time <= Now)
            {
                var (time, key) = _taps[0];
                _queue.Add(InputEvent.Down(key), time);
                _queue.Add(InputEvent.Up(key), time);
                _taps.RemoveAt(0);
            }
            if (Now <= FrozenUntil) continue;
            Pacer.Refresh(Now);
            var frames = Pacer.FramesDue(Now, FramePacer.MaxCatchUp);
            for (var i = 0; i < frames; i++)
            {
                var input = World.Input;
                input.BeginSample();
                _queue.DeliverFrame(input, (World.Clock.Frame + 1) / (double)FrameClock.FramesPerSecond, _gameTimeAt);
                Script?.Invoke(input, World.Clock.Frame + 1);
                Pacer.BeginFrame();
                World.RunFrame();
                Pacer.EndFrame();
                AfterFrame?.Invoke(Now);
            }
        }
        return done(World);
    }
}
