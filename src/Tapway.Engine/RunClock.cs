using Tapway.Engine.Audio;

namespace Tapway.Engine;

/// <summary>
/// The song as the clock of a run. From the frame the game calls <see cref="Follow"/> in (the
/// start tap, the same frame the song is played) until <see cref="Release"/> (the death, the win,
/// a scene load), frame N of the run belongs to second N/60 of the song: a window host runs it
/// when that part of the song is heard, plus the player's offset (<see cref="FramePacer"/>).
/// Frames stay fixed 1/60 s steps, so headless nothing changes; only when a frame runs does.
/// <para>
/// The clock works in output frames: the song's first sample goes out on the start-tap frame's
/// <see cref="Mixer.DueFrame"/>, and frame N of the run is due once output frame
/// start + (N - startFrame) * 800 + offset has been heard.
/// </para>
/// </summary>
public sealed class RunClock
{
    private readonly World _world;
    private AudioSource? _song;
    private long _playSeq;
    private bool _startKnown;
    private long _baseFrame;
    private double _baseOut;
    private double _offsetFrames;
    private long _pauseFrame;
    private long _pauseOut;
    private bool _pausedOnce;
    // Room for more taps in a frame than a player makes, so a run's first tap adds to it without growing it.
    private readonly List<string> _taps = new(8);

    internal RunClock(World world) { _world = world; }

    /// <summary>Seconds the player hears (and so taps) late: frames run this much after their part of the song. Read by <see cref="Follow"/>.</summary>
    public double OffsetSeconds { get; set; }

    /// <summary>True from <see cref="Follow"/> to <see cref="Release"/>, paused or not.</summary>
    public bool IsFollowing { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>True while frames should be paced by the song: following, not paused, and the song goes to a device.</summary>
    public bool Leads => IsFollowing && !IsPaused && _baseOut >= 0;

    /// <summary>The output frame on which the song's first sample goes out (-1 with no device).</summary>
    public long SongStartFrame { get; private set; } = -1;

    /// <summary>The offset in use for this run, in seconds.</summary>
    public double RunOffsetSeconds => _offsetFrames / Mixer.SampleRate;

    /// <summary>Taps of this frame with their grades ("start", "Per", ...), for the host's trace; cleared each frame.</summary>
    public IReadOnlyList<string> FrameTaps => _taps;

    /// <summary>The game notes each tap it takes, with its grade.</summary>
    public void NoteTap(string grade) => _taps.Add(grade);

    internal void BeginFrame() => _taps.Clear();

    /// <summary>From this frame on the run follows <paramref name="song"/>, just played in this frame.</summary>
    public void Follow(AudioSource song)
    {
        _song = song;
        _playSeq = song.LastPlaySeq;
        _startKnown = false;
        IsFollowing = true;
        IsPaused = false;
        _baseFrame = _world.Clock.Frame;
        _baseOut = _world.Audio.DueFrame;
        SongStartFrame = _world.Audio.DueFrame;
        _offsetFrames = OffsetSeconds * Mixer.SampleRate;
        _pausedOnce = false;
    }

    /// <summary>Frames go back to the stopwatch.</summary>
    public void Release()
    {
        IsFollowing = false;
        IsPaused = false;
        _song = null;
    }

    /// <summary>The followed song's own pause and resume move the clock with it.</summary>
    internal void SourcePaused(AudioSource source, bool paused)
    {
        if (!ReferenceEquals(source, _song)) return;
        if (paused) Pause();
        else Resume();
    }

    /// <summary>Stops the clock with the song (a pause of the followed song does it by itself).</summary>
    public void Pause()
    {
        if (!IsFollowing || IsPaused) return;
        Confirm();
        IsPaused = true;
        _pausedOnce = true;
        _pauseFrame = _world.Clock.Frame;
        _pauseOut = _world.Audio.DueFrame;
    }

    /// <summary>Starts the clock again with the song (a resume of the followed song does it by itself).</summary>
    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        if (_baseOut < 0 || _pauseOut < 0 || _world.Audio.DueFrame < 0) return;
        // The song was heard up to the pause's frame and goes on from that very sample at the
        // resume's frame. Frames run while paused do not count.
        var songAtResume = _pauseOut - _baseOut;
        _baseOut = _world.Audio.DueFrame - songAtResume;
        _baseFrame += _world.Clock.Frame - _pauseFrame;
    }

    /// <summary>The output frame that must be heard before frame <paramref name="frame"/> of the run may run.</summary>
    public double OutputFrameOf(long frame)
    {
        Confirm();
        return _baseOut + (frame - _baseFrame) * (double)Mixer.FramesPerGameFrame + _offsetFrames;
    }

    /// <summary>Game time (seconds on the frame clock) at the moment output frame <paramref name="heard"/> is heard.</summary>
    public double GameTimeOfOutput(double heard)
    {
        Confirm();
        return (_baseFrame + (heard - _offsetFrames - _baseOut) / Mixer.FramesPerGameFrame) / FrameClock.FramesPerSecond;
    }

    /// <summary>The song's position heard at output frame <paramref name="heard"/>, in seconds (before a pause).</summary>
    public double SongSecondsAt(double heard) => SongStartFrame < 0 ? 0 : (heard - SongStartFrame) / Mixer.SampleRate;

    /// <summary>A song that started later than asked (its frame ran late) moves the run with it.</summary>
    private void Confirm()
    {
        if (_startKnown || _song == null || _baseOut < 0) return;
        var mixer = _world.Audio;
        if (mixer.AppliedSeq < _playSeq) return;
        _startKnown = true;
        var started = mixer.StartedAt(_song.Slot);
        if (started > SongStartFrame && !_pausedOnce)
        {
            _baseOut += started - SongStartFrame;
            SongStartFrame = started;
        }
    }
}
