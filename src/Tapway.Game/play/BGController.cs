using Tapway.Engine;

namespace Tapway.Game.play;

/// <summary>
/// The sky behind a run. While the run is moving it holds a picture for 100 frames,
/// fades it out over 20, picks another of the six at random (never the one just shown),
/// fades that in over 20 and starts waiting again. When the run stops it stays as it is,
/// half faded or not. The picture the scene opens with counts as number 1.
/// </summary>
public sealed class BGController : Behaviour
{
    public const int Pictures = 6;
    public const int WaitFrames = 100;
    public const float FadeStep = 0.05f;

    /// <summary>"bg" + number; made once, so a fade never builds a name.</summary>
    private static readonly string[] PictureNames = ["bg1", "bg2", "bg3", "bg4", "bg5", "bg6"];

    [ThreadStatic] public static BGController? instance;

    /// <summary>The picture shown last, 1 to 6.</summary>
    internal int oldRan;
    /// <summary>The picture being faded in.</summary>
    internal int ranBG;
    /// <summary>Frames waited since the last change.</summary>
    internal int countTimeNext;
    internal int timeRate;
    /// <summary>The sky's opacity.</summary>
    internal float aColorBG;
    /// <summary>The new picture is fading in.</summary>
    internal bool isNextBg;
    private SpriteRenderer? sprBG;

    public static string PictureOf(int number) => PictureNames[number - 1];

    public override void OnCreate()
    {
        if (!Obj.Alive(instance)) instance = this;
    }

    public override void OnFirstFrame()
    {
        sprBG = GameObject.Get<SpriteRenderer>();
        oldRan = 1;
        ranBG = 1;
        countTimeNext = 0;
        timeRate = WaitFrames;
        aColorBG = 1;
        isNextBg = false;
    }

    public override void OnFrame()
    {
        if (PlayerController.isTapFirt) NextBGs();
    }

    private void NextBGs()
    {
        if (countTimeNext < timeRate)
        {
            countTimeNext += 1;
            return;
        }
        if (isNextBg)
        {
            if (sprBG != null) sprBG.SpriteName = PictureOf(ranBG);
            if (aColorBG < 1)
            {
                aColorBG += FadeStep;
            }
            else
            {
                aColorBG = 1;
                countTimeNext = 0;
                isNextBg = false;
            }
        }
        else
        {
            countTimeNext = timeRate;
            if (aColorBG > 0)
            {
                aColorBG -= FadeStep;
            }
            else
            {
                aColorBG = 0;
                do ranBG = Random.Range(1, Pictures + 1);
                while (ranBG == oldRan);
                oldRan = ranBG;
                isNextBg = true;
            }
        }
        if (sprBG != null) sprBG.Color = new Color(1, 1, 1, aColorBG);
    }
}
