using System.Globalization;
using System.Numerics;
using Tapway.Engine;
using Tapway.Game.ads;
using Tapway.Game.boot;

namespace Tapway.Game.menu;

/// <summary>
/// The character shop's panel: which character rides the player dot, the marker over it,
/// and the lock icons of the cells. The cells are the panel's children from the second to
/// the third from last (the free character's cell comes first, never locked; the last two
/// children are the panel's frame and the marker).
/// </summary>
public sealed class CharacterController : Behaviour
{
    /// <summary>How far above a cell's middle the marker sits.</summary>
    public const float MarkerRise = 23f;

    [ThreadStatic] public static CharacterController? instance;

    public GameObject? MENUGAME;
    public Transform? iconFocus;
    /// <summary>The selected character.</summary>
    [ThreadStatic] public static int iFocus;

    public override void OnCreate()
    {
        if (!Obj.Alive(instance)) instance = this;
    }

    public override void OnFirstFrame() => iFocus = DATA.getData(DATA.KEYCHARSELECT);

    /// <summary>Refreshes the lock icons of the cells; the panel's first child and its last two are not cells to refresh.</summary>
    public void ShowCharUnlock()
    {
        var children = GameObject.Children;
        for (var i = 1; i < children.Count - 2; i++)
            children[i].Get<infoCharShop>()?.showInfoChar();
    }

    /// <summary>Selects a character: the marker goes just above its cell and the choice is stored.</summary>
    public void setIconFocus(Vector3 pos, int id)
    {
        iFocus = id;
        if (iconFocus != null) iconFocus.Position = new Vector3(pos.X, pos.Y + MarkerRise, pos.Z);
        DATA.setData(DATA.KEYCHARSELECT, iFocus);
    }

    public void ButtonOFFCharacterClick()
    {
        MenuGameManager.isActiveButton = true;
        GameObject.SetActive(false);
        MenuGameManager.Click();
    }
}

/// <summary>
/// One character of the shop, named by its number. A tap selects it when it is open and asks
/// for an unlock video when it is locked; the selected one's icon spins.
/// </summary>
public sealed class infoCharShop : Behaviour
{
    public const float SpinStep = 5f;
    /// <summary>The character that is always open.</summary>
    public const int FreeCharacter = 1;

    public GameObject? iconLock;
    public int id;
    public Transform? iCon;
    public float angleIcon;

    public override void OnCreate()
    {
        if (!int.TryParse(GameObject.Name, NumberStyles.None, CultureInfo.InvariantCulture, out id))
            Log.Error($"character cell {GameObject.Name} is not named by a character number");
    }

    public override void OnFirstFrame()
    {
        if (GameObject.Children.Count > 0) iCon = GameObject.Children[0].Transform;
    }

    public override void OnFrame()
    {
        if (id == CharacterController.iFocus)
        {
            angleIcon -= SpinStep;
            if (angleIcon <= -360f) angleIcon = 0f;
        }
        else
        {
            angleIcon = 0f;
        }
        if (iCon != null) iCon.Rotation = angleIcon;
    }

    public void ClickChar()
    {
        if (id != FreeCharacter && DATA.getData(DATA.KEYCHARLOCK + Digits(id)) != 1)
        {
            if (ADS.isEditer) return;
            ADS.iStatusADS = ADS.StatusCharacter;
            ADS.charUnlocking = GameObject;
            if (Obj.Alive(ADS.instance)) ADS.instance!.ShowRewardBasedVideo();
            MenuGameManager.Click();
            return;
        }
        if (Obj.Alive(CharacterController.instance)) CharacterController.instance!.setIconFocus(Transform.Position, id);
    }

    public void showInfoChar()
    {
        if (DATA.getData(DATA.KEYCHARLOCK + Digits(id)) == 1)
        {
            iconLock?.SetActive(false);
            Log.Info(Digits(id));
        }
        else
        {
            iconLock?.SetActive(true);
        }
    }

    public void UnlockChar() => DATA.setData(DATA.KEYCHARLOCK + Digits(id), 1);

    private static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);
}
