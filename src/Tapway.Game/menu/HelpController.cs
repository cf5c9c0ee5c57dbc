using Tapway.Engine;

namespace Tapway.Game.menu;

/// <summary>The help panel: a few lines and a picture of how to play; it only leads back to the settings.</summary>
public sealed class HelpController : Behaviour
{
    public GameObject? SETTING;

    public void OFFHelp()
    {
        SETTING?.SetActive(true);
        GameObject.SetActive(false);
        MenuGameManager.Click();
    }
}
