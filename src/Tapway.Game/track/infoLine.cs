using Tapway.Engine;

namespace Tapway.Game.track;

/// <summary>A track piece that shrinks away once the player dot has left it, then hides at full size.</summary>
public sealed class infoLine : Behaviour
{
    public const float ShrinkStep = 0.01f;
    public const float SmallestScale = 0.1f;

    /// <summary>Uniform scale of the piece.</summary>
    public float fScale = 1f;
    /// <summary>The piece is shrinking.</summary>
    public bool isHideLine;

    public override void OnFirstFrame() => showLine();

    /// <summary>Back to full size.</summary>
    public void showLine()
    {
        fScale = 1;
        Transform.Scale = 1;
    }

    public override void OnContactEnd(BoxCollider other)
    {
        if (other.GameObject.CompareTag(TrackTags.Player)) isHideLine = true;
    }

    public override void OnFrame()
    {
        if (!isHideLine) return;
        if (fScale > SmallestScale)
        {
            fScale -= ShrinkStep;
            Transform.Scale = fScale;
        }
        else
        {
            showLine();
            isHideLine = false;
            GameObject.SetActive(false);
        }
    }
}
