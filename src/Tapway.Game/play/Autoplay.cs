using System.Numerics;
using Tapway.Engine;

namespace Tapway.Game.play;

/// <summary>
/// Plays runs by itself, as a perfect player would: once the dot is released it taps the
/// start, then taps on the frame where the dot stands nearest to the next tap point (the
/// tap dot the coming tap is graded against). <see cref="lateFrames"/> delays every tap
/// after the start by that many frames, to play like someone a little behind the beat.
/// It presses Space into the frame's input, so it must run before the player dot: it is a
/// kept object, made before the play scene is opened (<see cref="Attach"/>), and it goes
/// on playing every run after that, replays included.
/// </summary>
public sealed class Autoplay : Behaviour
{
    public const string ObjectName = "Autoplay";

    /// <summary>Frames every tap after the start comes late (0: on the nearest frame).</summary>
    public int lateFrames;
    /// <summary>Frames between the dot's release and the start tap, so a watcher sees the run begin.</summary>
    public int startDelayFrames = 30;

    /// <summary>Frames on which it tapped, for tests and for the log.</summary>
    public readonly List<long> tapFrames = new(1024); // a long level's taps, without growing mid-run

    private PlayerController? _player;
    private int _waited;
    private long _tapAt = -1;
    private int _tapFor = -1;

    /// <summary>Makes the autoplayer; call before "PlayGame" is loaded.</summary>
    public static Autoplay Attach(World world, int lateFrames = 0, int startDelayFrames = 30)
    {
        var o = world.Create(ObjectName);
        world.Keep(o);
        var auto = o.Add<Autoplay>();
        auto.lateFrames = Math.Max(0, lateFrames);
        auto.startDelayFrames = Math.Max(0, startDelayFrames);
        return auto;
    }

    public override void OnFrame()
    {
        var player = PlayerController.instance;
        if (!Obj.Alive(player) || !player!.isStartGame || player.isDie)
        {
            _player = null;
            return;
        }
        if (!ReferenceEquals(player, _player))
        {
            // A new run: start over.
            _player = player;
            _waited = 0;
            _tapAt = -1;
            _tapFor = -1;
        }

        var next = PlayerController.countTap;
        if (next >= player.strLineSong.Length) return;
        if (next == 0)
        {
            if (_waited++ >= startDelayFrames) Tap();
            return;
        }
        if (!PlayerController.isTapFirt) return;

        // A late tap waits for its frame. Once pressed it is forgotten, so a practice run taken
        // back to before it plans that tap afresh.
        if (_tapFor == next && _tapAt >= 0)
        {
            if (Time.Frame >= _tapAt) TapFor();
            return;
        }
        if (!IsNearestFrame(player, next)) return;
        _tapFor = next;
        _tapAt = Time.Frame + lateFrames;
        if (lateFrames == 0) TapFor();
    }

    private void TapFor()
    {
        Tap();
        _tapAt = -1;
    }

    /// <summary>
    /// A tap is measured where the dot stands before this frame's move; it is the nearest
    /// frame when waiting one more would leave the dot no nearer to the tap point.
    /// </summary>
    private bool IsNearestFrame(PlayerController player, int next)
    {
        var dots = PlayerController.listTapDot;
        var index = next - 1;
        if (index < 0 || index >= dots.Count || !Obj.Alive(dots[index])) return false;
        var point = dots[index].Transform.Position;
        var here = player.Transform.Position;
        var up = player.Transform.Up * (player.speedSong * Time.DeltaTime);
        var ahead = here + new Vector3(up, 0);
        return Vector3.DistanceSquared(here, point) <= Vector3.DistanceSquared(ahead, point);
    }

    private void Tap()
    {
        Input.PressKey(Key.Space);
        Input.ReleaseKey(Key.Space);
        tapFrames.Add(Time.Frame);
    }
}
