using System.Numerics;
using Tapway.Engine;

namespace Tapway.Game.track;

/// <summary>The authoring camera: each frame it covers 25 x frame time of the way to the builder, in x and y.</summary>
public sealed class CameraCreate : Behaviour
{
    /// <summary>Kept for symmetry with the play camera; nothing registers here.</summary>
    [ThreadStatic] public static CameraCreate? instance;

    public Transform PlayGame = null!;
    public float interpVelocity;
    public Vector3 targetPos;
    public Vector3 target;

    public override void OnFrame()
    {
        if (!Obj.Alive(PlayGame?.GameObject)) return;
        var here = Transform.Position;
        var followed = PlayGame!.Position;
        target = new Vector3(followed.X, followed.Y, here.Z);
        var offset = target - new Vector3(here.X, here.Y, target.Z);
        interpVelocity = offset.Length() * 25f;
        targetPos = offset == Vector3.Zero
            ? here
            : here + Vector3.Normalize(offset) * interpVelocity * Time.DeltaTime;
        Transform.Position = Vector3.Lerp(here, targetPos, 1f);
    }
}
