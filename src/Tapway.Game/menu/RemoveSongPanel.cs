using Tapway.Engine;
using Tapway.Game.audio;
using Tapway.Game.boot;
using Tapway.Game.import;

namespace Tapway.Game.menu;

/// <summary>
/// Asks before one of the player's own levels goes (its card's remove control, or Delete on the
/// card in focus). Remove deletes the level's track and bests, and the song's copy with its last
/// level; Keep, or Escape, leaves everything as it was.
/// </summary>
public sealed class RemoveSongPanel : Behaviour
{
    [ThreadStatic] public static RemoveSongPanel? instance;

    // Set in the scene.
    public GameObject REMOVE = null!;
    public TextLabel txtQuestion = null!;

    /// <summary>The level the question is about while the panel is up.</summary>
    public int idAsked;

    public override void OnCreate()
    {
        if (!Obj.Alive(instance)) instance = this;
    }

    private const float QuestionWidth = 500;

    /// <summary>Brings up the question for an imported level's card (nothing for a shipped one).</summary>
    public void Ask(InfoSong card)
    {
        if (!MenuGameManager.isActiveButton || ImportedLevels.current?.Find(card.idSong) is not { } found) return;
        idAsked = card.idSong;
        var title = found.Song.Title;
        var density = $"({ImportedLevels.DensityName(found.Level.Density)})?";
        var longest = new[] { $"Remove \"{title}\"", density }.MaxBy(l => l.Length)!;
        txtQuestion.FontSize = MenuText.FitSize(longest, 44, QuestionWidth, txtQuestion.Bold);
        // A title too long for the panel even at the smallest size is cut short, its quotes kept.
        title = MenuText.Shorten(title, txtQuestion.FontSize, QuestionWidth, txtQuestion.Bold, around: "Remove \"\"".Length);
        txtQuestion.Text = $"Remove \"{title}\"\n{density}";
        REMOVE.SetActive(true);
        MenuGameManager.isActiveButton = false;
        MenuGameManager.Click();
        foreach (var b in World.Ui.Reachable())
            if (b.GameObject.Name == "BtnKeep") World.Ui.Focus(b, visible: true);
    }

    /// <summary>Bound to Keep (and Escape).</summary>
    public void ButtonKeep()
    {
        REMOVE.SetActive(false);
        MenuGameManager.isActiveButton = true;
        MenuGameManager.Click();
    }

    /// <summary>Bound to Remove.</summary>
    public void ButtonRemove()
    {
        REMOVE.SetActive(false);
        MenuGameManager.isActiveButton = true;
        MenuGameManager.Click();
        var id = idAsked;
        var levels = ImportedLevels.current;
        var title = levels?.Find(id)?.Song.Title;
        if (levels == null || title == null) return;
        if (MenuGameManager.idFocus == id)
        {
            // Its song was the preview: it stops, and the next menu plays the first song.
            if (Obj.Alive(MUSIC.instance)) MUSIC.instance!.StopSong();
            MenuGameManager.idFocus = 1;
        }
        levels.Remove(id, World.Store);
        GetData.listLevels.RemoveAll(l => l.id == id);
        Log.Info($"removed imported level {id} (\"{title}\")");
        if (Obj.Alive(LoadMenu.instance)) LoadMenu.instance!.Rebuild();
    }
}
