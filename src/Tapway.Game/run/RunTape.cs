using Tapway.Engine;
using Tapway.Game.play;

namespace Tapway.Game.run;

/// <summary>
/// The taps of the run in play: taken down as the player makes them, or, when a recorded run
/// is being watched, given out on the very frames they were made, with the leads they had.
/// Frames are the run's own: 0 is the start tap, and each frame the dot runs after it counts
/// one, so a pause, a hitch of the window or a slower loading never shifts a tap.
/// </summary>
public sealed class RunTape
{
    /// <summary>Frames a watched run waits after the dot is released before its start tap, so the watcher sees it begin.</summary>
    public const int StartDelayFrames = 45;

    private readonly List<RecordedTap> _taps = new(1024); // a long level's taps, without growing mid-run
    private RunRecord? _playing;
    private int _next;
    private int _waited;
    private long _countedOn = -1;

    /// <summary>The run's frame: 0 on the start tap's frame, counting each frame the dot runs after it.</summary>
    public int Frame { get; private set; }
    public bool Started { get; private set; }
    /// <summary>The frame the dot died or reached the end on; -1 while the run goes on.</summary>
    public int EndFrame { get; private set; } = -1;

    /// <summary>The recorded run given out, or null while the player plays.</summary>
    public RunRecord? Playing => _playing;

    public IReadOnlyList<RecordedTap> Taps => _taps;

    /// <summary>The world frame of the last tap taken, and its lead in seconds as measured (see <see cref="TapTiming.LeadSeconds"/>).</summary>
    public long TookOn { get; private set; } = -1;
    public double LeadSeconds { get; private set; }

    /// <summary>A fresh run: played by the player, or a recorded one to watch.</summary>
    public void Begin(RunRecord? playing)
    {
        _taps.Clear();
        _playing = playing;
        _next = 0;
        _waited = 0;
        _countedOn = -1;
        TookOn = -1;
        LeadSeconds = 0;
        Frame = 0;
        Started = false;
        EndFrame = -1;
    }

    /// <summary>Called by the dot on each frame it runs (released and not dead), before it reads a tap.</summary>
    public void Step(World world)
    {
        _countedOn = world.Clock.Frame;
        if (Started) Frame += 1;
        else if (_playing != null) _waited += 1;
    }

    /// <summary>Whether this frame has a tap for the dot: the player's, or the recording's.</summary>
    public bool TapNow(InputState input)
    {
        if (_playing == null) return input.TapDown;
        if (!Started) return _waited > StartDelayFrames;
        return _next < _playing.Taps.Length && _playing.Taps[_next].Frame == Frame;
    }

    /// <summary>
    /// The dot took the tap: it is written down (or the recording moves on), with the lead it is
    /// measured by from now on (<see cref="LeadSeconds"/>): the player's, to the microsecond, or the recorded one.
    /// </summary>
    public void Took(World world)
    {
        if (!Started)
        {
            Started = true;
            Frame = 0;
        }
        int micros;
        if (_playing != null)
        {
            micros = _next < _playing.Taps.Length ? _playing.Taps[_next].LeadMicros : 0;
            _next += 1;
        }
        else
        {
            var lead = world.Clock.Time - world.Input.TapTime;
            micros = (int)Math.Clamp(Math.Round(lead * 1e6), -ReplayFile.MaxLeadMicros, ReplayFile.MaxLeadMicros);
        }
        _taps.Add(new RecordedTap(Frame, micros));
        TookOn = world.Clock.Frame;
        LeadSeconds = micros / 1e6;
    }

    /// <summary>
    /// The run ended on this frame. A contact handler runs before the dot's frame handler, so a
    /// win seen there belongs to the frame the dot is about to count.
    /// </summary>
    public void End(World world)
    {
        if (EndFrame >= 0 || !Started) return;
        EndFrame = Frame + (world.Clock.Frame != _countedOn ? 1 : 0);
    }

    /// <summary>The run as a record, with its level and result.</summary>
    public RunRecord ToRecord(int levelId, float speed, byte[] lineHash, byte[] trackHash, bool won,
        int per, int great, int cool, int percent, int stars, int character) => new()
        {
            LevelId = levelId,
            Speed = speed,
            LineHash = lineHash,
            TrackHash = trackHash,
            Taps = _taps.ToArray(),
            EndFrame = Math.Max(0, EndFrame),
            Won = won,
            Per = per,
            Great = great,
            Cool = cool,
            Percent = percent,
            Stars = stars,
            Character = Math.Clamp(character, 0, ReplayFile.MaxCharacter),
        };
}
