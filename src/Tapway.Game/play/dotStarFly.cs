using System.Numerics;
using Tapway.Engine;
using Tapway.Engine.Effects;
using Tapway.Game.run;

namespace Tapway.Game.play;

/// <summary>
/// The star that flies from the player to the star icon it lights: after the first star
/// dot to <see cref="star1"/>, after the second to <see cref="star2"/>, covering a growing
/// share of the way each frame while it shrinks and thins its trail. Every flying frame
/// asks for "FlyFalse" a second later, so a flight lasts one second from its first frame;
/// a flight that starts while calls of the last one are still pending ends with them.
/// </summary>
public sealed class dotStarFly : Behaviour
{
    public const float FlightSeconds = 1.0f;

    /// <summary>The star icons lit by the first and the second star dot (set in the scene).</summary>
    public Transform star1 = null!;
    public Transform star2 = null!;
    // Noted at its first frame like the tap dot's flyer, though a star's flight never goes back to it.
#pragma warning disable IDE0052
    private Transform? parrentCha;
#pragma warning restore IDE0052
    public Vector3 vectorOutFirt;
    /// <summary>Flying; set by the player dot when it touches a star dot.</summary>
    public bool isFly;
    internal float speed = dotFlyTaped.StartSpeed;
    internal float fScale = 1;
    private TrailRenderer? tr;
    internal float wtr;

    public override void OnFirstFrame()
    {
        parrentCha = Transform.Parent;
        tr = GameObject.Get<TrailRenderer>();
        SetDefault();
    }

    public override void OnFrame()
    {
        if (!isFly) return;
        if (speed < 1) speed += dotFlyTaped.SpeedStep;
        var target = GameManager.iStar switch { 2 => star2, 1 => star1, _ => null };
        if (target != null)
        {
            var p = Transform.Position;
            Transform.Position = p + (target.Position - p) * speed;
        }
        if (fScale > dotFlyTaped.SmallestScale) fScale -= dotFlyTaped.ScaleStep;
        Transform.LocalScale = new Vector3(fScale, fScale, fScale);
        if (wtr > 0)
        {
            wtr -= dotFlyTaped.TrailStep;
            if (tr != null) tr.StartWidth = wtr;
        }
        // Earlier calls are not cancelled: the first one due ends the flight.
        CallLater(nameof(FlyFalse), FlightSeconds);
    }

    /// <summary>Full trail and the slowest share; the scale is set by the next flight.</summary>
    public void SetDefault()
    {
        wtr = dotFlyTaped.StartTrailWidth;
        speed = dotFlyTaped.StartSpeed;
        fScale = 1;
        if (tr != null) tr.StartWidth = dotFlyTaped.StartTrailWidth;
    }

    /// <summary>Ends the flight; reached only through the delayed call "FlyFalse".</summary>
    public void FlyFalse()
    {
        SetDefault();
        GameObject.SetActive(false);
        isFly = false;
    }
}
