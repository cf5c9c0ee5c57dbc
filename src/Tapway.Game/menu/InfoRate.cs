using Tapway.Engine;
using Tapway.Game.boot;

namespace Tapway.Game.menu;

/// <summary>The rating item of the list: its star badge swells in its own band, and a tap opens the store page.</summary>
public sealed class InfoRate : Behaviour
{
    public const float FocusFalloff = 0.003f;

    public SpriteRenderer? bgStar;
    public float fFocus;
    public float yDownCenter;
    public float yUpCenter;

    public override void OnFirstFrame()
    {
        fFocus = 1f;
        yDownCenter = 700f;
        yUpCenter = 800f;
    }

    public override void OnFrame()
    {
        fFocus = InfoSong.FocusAt(Transform.Position.Y, yDownCenter, yUpCenter, FocusFalloff);
        if (bgStar != null) bgStar.Transform.Scale = fFocus;
    }

    public void RateClick()
    {
        if (!MenuGameManager.isActiveButton) return;
        GAME.OpenRatePage(World);
        MenuGameManager.Click();
    }
}
