using Tapway.Engine;
using Tapway.Engine.Ui;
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
    /// <summary>The audio offset's value ("+25 ms"), the tap timing switch and the calibration screen.</summary>
    public TextLabel? txtOffset;
    public SpriteRenderer? sprTapTiming;
    public TextLabel? txtStatusTapTiming;
    public CalibrationPanel? CALIBRATE;
    public Button? btnOffsetDown;
    public Button? btnOffsetUp;

    /// <summary>Held down, minus or plus go on stepping: after this many frames, then every few.</summary>
    public const int RepeatAfter = 24;
    public const int RepeatEvery = 4;
    private int _heldFrames;
    private bool _repeated;

    public override void OnFirstFrame() => ShowTiming();

    public override void OnFrame()
    {
        var held = Held(btnOffsetUp) ? 1 : Held(btnOffsetDown) ? -1 : 0;
        if (held == 0)
        {
            _heldFrames = 0;
            _repeated = false;
            return;
        }
        _heldFrames++;
        if (_heldFrames < RepeatAfter || (_heldFrames - RepeatAfter) % RepeatEvery != 0) return;
        _repeated = true;
        StepOffset(held * AudioOffset.StepMs);
    }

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

    /// <summary>The audio offset's minus: 5 ms earlier, down to the lowest.</summary>
    public void ButtonOffsetDown() => ReleaseStep(-AudioOffset.StepMs);

    /// <summary>The audio offset's plus: 5 ms later, up to the highest.</summary>
    public void ButtonOffsetUp() => ReleaseStep(AudioOffset.StepMs);

    private bool Held(Button? b) => b is { IsPressed: true } && Input.PointerHeld && b.Contains(World.Ui.ToWorld(Input.PointerPosition));

    /// <summary>A press steps once when let go, unless holding it stepped already.</summary>
    private void ReleaseStep(int ms)
    {
        if (_repeated)
        {
            _repeated = false;
            return;
        }
        StepOffset(ms);
    }

    private void StepOffset(int ms)
    {
        AudioOffset.Write(World.Store, AudioOffset.Read(World.Store) + ms);
        ShowTiming();
        MenuGameManager.Click();
    }

    /// <summary>Opens the calibration screen in place of the settings panel.</summary>
    public void ButtonCalibrate()
    {
        if (CALIBRATE == null) return;
        MenuGameManager.Click();
        GameObject.SetActive(false);
        CALIBRATE.Open();
    }

    /// <summary>Turns the early/late marks of a run on or off; unlike sound and music, this one is saved.</summary>
    public void ButtonTapTiming()
    {
        var on = !TimingMarks.IsOn(World.Store);
        TimingMarks.Set(World.Store, on);
        ShowTiming();
        if (on) MenuGameManager.Click();
    }

    /// <summary>Shows the saved offset and tap timing switch.</summary>
    internal void ShowTiming()
    {
        SetText(txtOffset, CalibrationPanel.OffsetText(AudioOffset.Read(World.Store)));
        var on = TimingMarks.IsOn(World.Store);
        SetSprite(sprTapTiming, on ? MenuArt.SettingOn : MenuArt.SettingOff);
        SetText(txtStatusTapTiming, on ? On : Off);
    }

    public void HelpButton()
    {
        HELP?.SetActive(true);
        GameObject.SetActive(false);
        MenuGameManager.Click();
    }

    public void ButtonRate()
    {
        GAME.OpenRatePage(World);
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
