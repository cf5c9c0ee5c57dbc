/*
 * Builds a small world with only a dot and a camera, then advances it frame by frame through the
 * headless host and compares the camera's position and roll with worked numbers. xUnit constructs
 * the class anew for each test, so each gets its own world, and Dispose shuts it down. The follow
 * switch and the roll angle are static, though, so they belong to no single world; tests that need
 * following switch it on themselves, after the constructor's first frame.
 */
using System.Numerics;
using Tapway.Engine;
using Tapway.Game.play;

namespace Tapway.Game.Tests.Play;

/// <summary>The play camera on its own: follow, roll, shake and reset.</summary>
public sealed class CameraTests : IDisposable
{
    private readonly World _world = new(new WorldOptions { Log = new MemoryLog(), RandomSeed = 5, AssetsRoot = Path.GetTempPath() });
    private readonly HeadlessHost _host;
    private readonly CameraManager _camera;
    private readonly GameObject _dot;

    public CameraTests()
    {
        _host = new HeadlessHost(_world);
        _dot = _world.Create("Dot");
        var o = _world.Create("Camera");
        o.Add<Camera2D>();
        o.Transform.Position = CameraManager.HomePosition;
        _camera = o.Add<CameraManager>();
        _camera.PlayGame = _dot.Transform;
        _host.Step(); // first frame: following off
    }

    public void Dispose() => _world.Shutdown();

    private Vector3 At => _camera.Transform.Position;

    [Fact]
    public void Following_a_still_dot_100_units_away_covers_41_7_then_24_3_units()
    {
        _dot.Transform.Position = new Vector3(100, 0, 0);
        CameraManager.isFollowMe = true;
        _host.Step();
        // Each followed frame closes 5/12 of the remaining gap: 100 * 5/12 = 41.667, then 58.333 *
        // 5/12 = 24.306.
        Assert.Equal(41.667f, At.X, 3);
        _host.Step();
        Assert.Equal(41.667f + 24.306f, At.X, 2);
        Assert.Equal(0f, At.Y, 4);
        Assert.Equal(-800f, At.Z);
    }

    [Fact]
    public void The_roll_passes_360_after_3600_followed_frames_and_wraps_on_the_next()
    {
        CameraManager.isFollowMe = true;
        _host.Run(3600);
        // The roll grows 0.1 degrees a frame, and the summed floats end slightly above 360; the
        // next frame sets it to exactly 0.
        Assert.InRange(CameraManager.angleCam, 360.001f, 360.05f);
        _host.Step();
        Assert.Equal(0f, CameraManager.angleCam);

        _host.Run(10);
        CameraManager.isFollowMe = false;
        var kept = CameraManager.angleCam;
        _host.Run(10);
        Assert.Equal(kept, CameraManager.angleCam);
        Assert.Equal(kept, _camera.Transform.Rotation, 4);
    }

    [Fact]
    public void Standing_still_leaves_the_camera_where_it_is()
    {
        _dot.Transform.Position = new Vector3(400, 300, 0);
        _host.Run(20);
        Assert.Equal(CameraManager.HomePosition, At);

        _dot.Transform.Position = new Vector3(0, 0, 5);
        CameraManager.isFollowMe = true;
        _host.Step();
        Assert.Equal(CameraManager.HomePosition, At); // on the dot already: no step, no NaN
    }

    [Fact]
    public void A_shake_jitters_up_to_its_amplitude_a_frame_for_its_length_and_does_not_come_home()
    {
        var before = At;
        _camera.Shake(5, 1);
        var steps = new List<Vector3> { before };
        for (var i = 0; i < 70; i++)
        {
            _host.Step();
            steps.Add(At);
        }
        var moves = steps.Zip(steps.Skip(1), (a, b) => b - a).ToList();
        // The amplitude bounds each frame's move on each axis, not the distance from the start, so
        // the camera can drift further than 5.
        Assert.All(moves, m => Assert.True(MathF.Abs(m.X) <= 5 && MathF.Abs(m.Y) <= 5 && m.Z == 0, m.ToString()));
        Assert.Equal(60, moves.Take(60).Count(m => m != Vector3.Zero));
        // One second is 60 moves; the 61st is held only to the amplitude, and stillness is
        // required after it.
        Assert.All(moves.Skip(61), m => Assert.Equal(Vector3.Zero, m));
        Assert.NotEqual(before, At);
    }

    [Fact]
    public void Reset_puts_the_camera_home_unrolled_and_following_goes_on_from_there()
    {
        _dot.Transform.Position = new Vector3(0, 300, 0);
        CameraManager.isFollowMe = true;
        _host.Run(5);
        _camera.ResetCam();
        Assert.Equal((0f, CameraManager.HomePosition), (_camera.Transform.Rotation, At));
        _host.Step();
        // From home, the first followed frame covers 300 * 5/12 = 125.
        Assert.Equal(125f, At.Y, 2);
    }
}
