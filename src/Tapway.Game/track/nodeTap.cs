using Tapway.Engine;

namespace Tapway.Game.track;

/// <summary>
/// A tap dot. Touched by the player, an ordinary dot turns orange, half a second later
/// white, then shrinks away in 20 steps; a star dot swells and fades over 100 frames.
/// Either is back at full size and opacity once hidden. The builder sets <see cref="isStar"/>.
/// </summary>
public sealed class nodeTap : Behaviour
{
    public const float WhiteAfter = 0.5f;
    public const float ShrinkStep = 0.05f;
    public const float SwellStep = 0.1f;
    public const float FadeStep = 0.01f;

    /// <summary>The dot is a star dot (sprite "dot_star", tag "nodestar").</summary>
    public bool isStar;
    /// <summary>Opacity of the dot's sprite while a star dot fades.</summary>
    public float aColor = 1f;
    /// <summary>A star dot has been touched and is swelling.</summary>
    public bool isStarTap;
    /// <summary>Uniform scale of the dot.</summary>
    public float fScale = 1f;

    private SpriteRenderer? Sprite => GameObject.Get<SpriteRenderer>();

    public override void OnCreate() => PrepareCall(nameof(setSmallObj));

    public override void OnContactBegin(BoxCollider other)
    {
        if (!other.GameObject.CompareTag(TrackTags.Player)) return;
        if (!isStar)
        {
            if (Sprite is { } sprite) sprite.SpriteName = TrackSprites.DotOrange;
            CallLater(nameof(setSmallObj), WhiteAfter);
        }
        else
        {
            isStarTap = true;
            // A swelling star grows past the dot's path; switched off, it cannot be touched twice.
            if (GameObject.Get<BoxCollider>() is { } box) box.Enabled = false;
        }
    }

    /// <summary>Begins the shrink; reached only through the delayed call "setSmallObj".</summary>
    public void setSmallObj()
    {
        fScale = 1;
        if (Sprite is { } sprite) sprite.SpriteName = TrackSprites.DotWhite;
        StartStep(HalfFrame, SmallStep);
    }

    /// <summary>
    /// The shrink: one step a frame, each after half a frame's wait; the 21st step hides the dot
    /// at full size. A shrinking dot costs nothing per frame, and its steps allocate nothing.
    /// </summary>
    public void smalling()
    {
        if (!(fScale > 0))
        {
            Transform.Scale = 1;
            GameObject.SetActive(false);
            return;
        }
        fScale -= ShrinkStep;
        Transform.Scale = fScale;
        StartStep(HalfFrame, SmallStep);
    }

    // Made with the dot, at the track's load: a shrink deep in a run allocates nothing.
    private readonly Action _smallStep;
    private Action SmallStep => _smallStep;

    public nodeTap() => _smallStep = smalling;

    // Frames last a fixed 1/60 s, so half of one is the same wait every time.
    private const float HalfFrame = 0.5f / FrameClock.FramesPerSecond;

    public override void OnFrame()
    {
        if (!isStarTap) return;
        fScale += SwellStep;
        Transform.Scale = fScale;
        if (aColor >= FadeStep)
        {
            aColor -= FadeStep;
            if (Sprite is { } sprite) sprite.Color = new Color(1, 1, 1, aColor);
        }
        else
        {
            fScale = 1;
            aColor = 1;
            Transform.Scale = 1;
            if (Sprite is { } sprite) sprite.Color = Color.White;
            if (GameObject.Get<BoxCollider>() is { } box) box.Enabled = true;
            GameObject.SetActive(false);
            isStarTap = false;
        }
    }
}
