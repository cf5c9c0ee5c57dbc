using Tapway.Engine;
using Tapway.Game.art;
using Tapway.Game.audio;
using Tapway.Game.boot;

namespace Tapway.Game.menu;

/// <summary>The settings panel: sound and music on or off, help, the store page, and back to the menu.</summary>
public sealed class SettingManager : Behaviour
{
    public const string On = "On";
    public const string Off = "Off";

    public GameObject? HELP;
    public GameObject? MENUGAME;
    public SpriteRenderer? sprSound;
    public SpriteRenderer? sprMusic;
    public TextLabel? txtStatusSound;
    public TextLabel? txtStatusMusic;
    public bool isSound = true;
    public bool isMusic = true;

    public void ButtonSound()
    {
        isSound = !isSound;
        if (isSound)
        {
            SetSprite(sprSound, MenuArt.SettingOn);
            SetText(txtStatusSound, On);
            SFX.isVolumeOn = true;
            MenuGameManager.Click();
        }
        else
        {
            SetSprite(sprSound, MenuArt.SettingOff);
            SetText(txtStatusSound, Off);
            SFX.isVolumeOn = false;
        }
    }

    public void ButtonMusic()
    {
        isMusic = !isMusic;
        var music = Obj.Alive(MUSIC.instance) ? MUSIC.instance : null;
        if (isMusic)
        {
            SetSprite(sprMusic, MenuArt.SettingOn);
            SetText(txtStatusMusic, On);
            music?.setVolume(1);
            MUSIC.isVolumeOn = true;
            MenuGameManager.Click();
        }
        else
        {
            SetSprite(sprMusic, MenuArt.SettingOff);
            music?.setVolume(0);
            SetText(txtStatusMusic, Off);
            MUSIC.isVolumeOn = false;
        }
    }

    public void HelpButton()
    {
        HELP?.SetActive(true);
        GameObject.SetActive(false);
        MenuGameManager.Click();
    }

    public void ButtonRate()
    {
        World.Links.Open(GAME.urlRate);
        MenuGameManager.Click();
    }

    public void ButtonOffSetting()
    {
        MENUGAME?.SetActive(true);
        GameObject.SetActive(false);
        MenuGameManager.Click();
    }

    private static void SetSprite(SpriteRenderer? r, string name)
    {
        if (r != null) r.SpriteName = name;
    }

    private static void SetText(TextLabel? t, string text)
    {
        if (t != null) t.Text = text;
    }
}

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
        World.Links.Open(GAME.urlRate);
        MenuGameManager.Click();
    }
}
