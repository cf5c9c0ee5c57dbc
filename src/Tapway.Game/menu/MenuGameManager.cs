using Tapway.Engine;
using Tapway.Game.ads;
using Tapway.Game.audio;
using Tapway.Game.boot;

namespace Tapway.Game.menu;

/// <summary>
/// The main menu's panels (add diamonds, settings, character shop, connection failed), the
/// diamonds of a watched video, and the menu-wide input gate. Lives on the main menu object,
/// which the settings panel hides while it is open.
/// </summary>
public sealed class MenuGameManager : Behaviour
{
    public const int GemsPerVideo = 50;

    [ThreadStatic] public static MenuGameManager? instance;

    public GameObject? ADDGEM;
    public GameObject? SETTING;
    public GameObject? HELP;
    public GameObject? CONNECT;
    public GameObject? CHARACTER;
    public TextLabel? txtAddGem;

    /// <summary>The level last started from a card; its song plays on the next menu load.</summary>
    [ThreadStatic] public static int idFocus;
    [ThreadStatic] public static bool isClickPlay;
    /// <summary>While false the menu's buttons, the song cards and the rating item ignore taps.</summary>
    [ThreadStatic] public static bool isActiveButton;

    public override void OnCreate()
    {
        if (!Obj.Alive(instance)) instance = this;
    }

    public void ButtonRate()
    {
        if (!isActiveButton) return;
        GAME.OpenRatePage(World);
        Click();
    }

    public void ButtonAddGemClick()
    {
        if (!isActiveButton) return;
        ADDGEM?.SetActive(true);
        if (txtAddGem != null) txtAddGem.Text = DATA.getData(DATA.KEYGEM).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Click();
        isActiveButton = false;
    }

    public void ButtonSettingClick()
    {
        if (!isActiveButton) return;
        SETTING?.SetActive(true);
        GameObject.SetActive(false);
        Click();
    }

    public void ButtonCharacterClick()
    {
        if (!isActiveButton) return;
        CHARACTER?.SetActive(true);
        if (Obj.Alive(CharacterController.instance)) CharacterController.instance!.ShowCharUnlock();
        Click();
        isActiveButton = false;
    }

    public void ClickInfoSongOnGame(int id)
    {
        idFocus = id;
        isClickPlay = true;
    }

    public void ButtonOffConnect()
    {
        if (ADS.iStatusADS == 1) ADDGEM?.SetActive(true);
        Click();
        CONNECT?.SetActive(false);
    }

    public void ShowConnectFail()
    {
        if (ADS.iStatusADS == 1) ADDGEM?.SetActive(false);
        Click();
        CONNECT?.SetActive(true);
    }

    public void ButtonOffAddGem()
    {
        ADDGEM?.SetActive(false);
        Click();
        isActiveButton = true;
    }

    public void ButtonAdsGem()
    {
        ADS.iStatusADS = 1;
        if (Obj.Alive(ADS.instance)) ADS.instance!.ShowRewardBasedVideo();
        Click();
    }

    public void WatchedAdsAddDiamond()
    {
        DATA.setData(DATA.KEYGEM, DATA.getData(DATA.KEYGEM) + GemsPerVideo);
        if (Obj.Alive(LoadMenu.instance)) LoadMenu.instance!.updateGemData();
    }

    internal static void Click()
    {
        if (Obj.Alive(SFX.instance)) SFX.instance!.ClipClick();
    }
}
