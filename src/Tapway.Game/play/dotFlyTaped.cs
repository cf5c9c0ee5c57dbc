using System.Numerics;
using Tapway.Engine;
using Tapway.Engine.Effects;

namespace Tapway.Game.play;

/// <summary>
/// The tap dot that flies from the player to the progress bar. Each flight leaves its
/// holder for the holder's parent, covers a growing share of the remaining way every
/// frame (5 percent, then 0.2 percent more each frame), shrinks to a fifth of its size and
/// thins its trail from 40 to nothing; touching the bar's "dottimeline" marker puts it
/// back under its holder, switched off, until the next tap dot sends it again.
/// </summary>
public sealed class dotFlyTaped : Behaviour
{
    public const string TimeLineTag = "dottimeline";
    public const float StartSpeed = 0.05f;
    public const float SpeedStep = 0.002f;
    public const float ScaleStep = 0.02f;
    public const float SmallestScale = 0.2f;
    public const float StartTrailWidth = 40f;
    public const float TrailStep = 0.5f;

    /// <summary>Where the dot flies to: the progress bar's marker (set in the scene).</summary>
    public Transform dotTimeLine = null!;
    /// <summary>The holder it came from, taken on its first frame; it goes back there on landing.</summary>
    private Transform? parrentCha;
    public Vector3 vectorOutFirt;
    /// <summary>The current flight has begun and the dot has left its holder.</summary>
    internal bool isSetParrent;
    /// <summary>Flying; set by the player dot when it touches an ordinary tap dot.</summary>
    public bool isFly;
    /// <summary>The share of the remaining way covered each frame.</summary>
    internal float speed = StartSpeed;
    internal float fScale = 1;
    private TrailRenderer? tr;
    /// <summary>The trail's width at the dot.</summary>
    internal float wtr;

    public override void OnFirstFrame()
    {
        parrentCha = Transform.Parent;
        tr = GameObject.Get<TrailRenderer>();
        wtr = tr?.StartWidth ?? 0;
    }

    public override void OnFrame()
    {
        if (!isFly) return;
        if (!isSetParrent)
        {
            setStartDot();
            // Out of the holder: the flight is the holder's parent's business, whatever moves the holder.
            if (Transform.Parent is { } holder) Transform.SetParent(holder.Parent, keepWorld: true);
            isSetParrent = true;
        }
        if (speed < 1) speed += SpeedStep;
        var p = Transform.Position;
        Transform.Position = p + (dotTimeLine.Position - p) * speed;
        if (fScale > SmallestScale) fScale -= ScaleStep;
        Transform.LocalScale = new Vector3(fScale, fScale, fScale);
        if (wtr > 0)
        {
            wtr -= TrailStep;
            if (tr != null) tr.StartWidth = wtr;
        }
    }

    /// <summary>A fresh flight: full size, the full trail, the slowest share.</summary>
    private void setStartDot()
    {
        wtr = StartTrailWidth;
        if (tr != null) tr.StartWidth = StartTrailWidth;
        speed = StartSpeed;
        fScale = 1;
        Transform.LocalScale = Vector3.One;
    }

    public override void OnContactBegin(BoxCollider other)
    {
        if (!other.GameObject.CompareTag(TimeLineTag)) return;
        Transform.SetParent(parrentCha, keepWorld: true);
        isSetParrent = false;
        isFly = false;
        GameObject.SetActive(false);
    }
}
