using System.Numerics;
using Tapway.Engine;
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
