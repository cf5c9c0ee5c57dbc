using System.Numerics;
using Tapway.Engine;

namespace Tapway.Game.play;

/// <summary>
/// The play camera: from the first tap until the run ends it follows the dot, covering
/// 25 x frame time of the remaining way each frame (41.7 percent at 60 frames a second),
/// and rolls the view by 0.1 degree a frame. After the death spin it shakes for a second.
/// </summary>
public sealed class CameraManager : Behaviour
{
    public const float FollowRate = 25f;
    public const float RollStep = 0.1f;
    public const float ShakeInterval = 0.01f;
    public static readonly Vector3 HomePosition = new(0, 0, -800);

    [ThreadStatic] public static CameraManager? instance;

    private Camera2D? cam;
    public float interpVelocity;
    private Vector3 targetPos;
    private Vector3 target;
    /// <summary>The followed object: the player dot.</summary>
    public Transform PlayGame = null!;
    [ThreadStatic] public static bool isFollowMe;
    /// <summary>The roll in degrees; kept while following is off.</summary>
    [ThreadStatic] public static float angleCam;
    internal float shakeAmount;
    internal Vector3 oldPos;

    public Camera2D? Camera => cam;

    public override void OnCreate()
    {
        if (!Obj.Alive(instance)) instance = this;
        PrepareCall(nameof(DoShake));
        PrepareCall(nameof(StopShake));
    }

    public override void OnFirstFrame()
    {
        cam = GameObject.Get<Camera2D>();
        oldPos = Transform.Position;
        isFollowMe = false;
        angleCam = 0;
        shakeAmount = 0;
    }

    public override void OnFrame()
    {
        if (!isFollowMe) return;
        if (angleCam > 360) angleCam = 0;
        else angleCam += RollStep;
        Transform.Rotation = angleCam;
        CamFollow(PlayGame);
    }

    private void CamFollow(Transform TF)
    {
        var here = Transform.Position;
        var followed = TF.Position;
        target = new Vector3(followed.X, followed.Y, here.Z);
        var dir = target - new Vector3(here.X, here.Y, target.Z);
        interpVelocity = dir.Length() * FollowRate;
        targetPos = dir == Vector3.Zero ? here : here + Vector3.Normalize(dir) * interpVelocity * Time.DeltaTime;
        Transform.Position = Vector3.Lerp(here, targetPos, 1f);
    }

    /// <summary>Shakes the camera by up to <paramref name="amt"/> units for <paramref name="length"/> seconds.</summary>
    public void Shake(float amt, float length)
    {
        shakeAmount = amt;
        CallRepeating(nameof(DoShake), 0, ShakeInterval);
        CallLater(nameof(StopShake), length);
    }

    /// <summary>One jitter step, from wherever the last one left the camera.</summary>
    private void DoShake()
    {
        oldPos = Transform.Position;
        if (shakeAmount <= 0) return;
        var r1 = Random.Range(0f, 1f);
        var r2 = Random.Range(0f, 1f);
        Transform.Position = new Vector3(
            oldPos.X + (2 * r1 - 1) * shakeAmount,
            oldPos.Y + (2 * r2 - 1) * shakeAmount,
            oldPos.Z);
    }

    private void StopShake()
    {
        CancelCalls(nameof(DoShake));
        Transform.LocalPosition = Vector3.Lerp(Transform.Position, oldPos, Time.DeltaTime);
    }

    /// <summary>Back to no roll, at the scene's starting place.</summary>
    public void ResetCam()
    {
        angleCam = 0;
        Transform.Rotation = 0;
        Transform.Position = HomePosition;
    }
}
