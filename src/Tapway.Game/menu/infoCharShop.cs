using System.Globalization;
using Tapway.Engine;
using Tapway.Game.ads;
using Tapway.Game.boot;

namespace Tapway.Game.menu;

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
        if (id != FreeCharacter && DATA.getData(LockKey) != 1)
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
        if (DATA.getData(LockKey) == 1)
        {
            iconLock?.SetActive(false);
            Log.Info(Digits(id));
        }
        else
        {
            iconLock?.SetActive(true);
        }
    }

    public void UnlockChar() => DATA.setData(LockKey, 1);

    private static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);

    // The cell's lock key, made once for its number: every opening of the shop reads it for each cell.
    private string? _lockKey;
    private int _lockKeyOf;

    private string LockKey => _lockKey != null && _lockKeyOf == id ? _lockKey : _lockKey = DATA.KEYCHARLOCK + Digits(_lockKeyOf = id);
}
