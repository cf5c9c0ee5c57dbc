using Tapway.Engine;

namespace Tapway.Game.menu;

/// <summary>
/// What opening the saved progress found (a damaged file set aside and a fresh start, progress
/// that can only be read, ...), told again at the first menu of the launch on a panel that stays
/// until the player closes it (OK, Enter, Escape): the line at the foot of the loading screen is
/// gone in seconds, and a player who looked away must still learn what became of their progress.
/// </summary>
public sealed class SaveNoticePanel : Behaviour
{
    [ThreadStatic] public static SaveNoticePanel? instance;
    /// <summary>The notice still to be shown; the first menu of the launch takes it.</summary>
    [ThreadStatic] public static string? pending;

    public const string Title = "Your progress";
    public const float TextSize = 28;
    public const float TextWidth = 500;

    // Set in the scene.
    public GameObject SAVENOTICE = null!;
    public TextLabel txtNotice = null!;

    public override void OnCreate()
    {
        if (!Obj.Alive(instance)) instance = this;
    }

    public override void OnFrame()
    {
        // Once the list stands and nothing else holds the menu, so the panel is what has the keyboard.
        if (pending == null || !MenuGameManager.isActiveButton) return;
        if (!Obj.Alive(LoadMenu.instance) || LoadMenu.instance!.lstInfoSong.Count == 0) return;
        Show(pending);
        pending = null;
    }

    private void Show(string notice)
    {
        // A word too long for a line (a folder's path) takes the whole notice down a size or two.
        var longest = notice.Split(' ').MaxBy(w => w.Length) ?? "";
        txtNotice.FontSize = MenuText.FitSize(longest, TextSize, TextWidth, bold: false);
        txtNotice.Text = MenuText.Wrap(notice, txtNotice.FontSize, TextWidth, bold: false);
        SAVENOTICE.SetActive(true);
        MenuGameManager.isActiveButton = false;
        // Enter closes it at once; the ring shows once a key is used.
        foreach (var b in World.Ui.Reachable())
            if (b.GameObject.Name == "BtnOk") World.Ui.Focus(b);
    }

    /// <summary>Bound to OK (and Escape): the menu is the player's again.</summary>
    public void ButtonOk()
    {
        SAVENOTICE.SetActive(false);
        MenuGameManager.isActiveButton = true;
        MenuGameManager.Click();
    }
}
