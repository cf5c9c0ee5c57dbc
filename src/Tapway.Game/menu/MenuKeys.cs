using System.Numerics;
using Tapway.Engine;
using Tapway.Engine.Ui;
using Tapway.Game.boot;

namespace Tapway.Game.menu;

/// <summary>
/// The menu by keyboard. The focus starts on the card of the song last played; Up and Down
/// (the engine's focus moves; in a long list, from level to level) walk the cards and the list follows, and when the wheel scrolls
/// the focused card away the focus moves to the card in the middle of the list. W watches the
/// focused card's best run. Escape closes the panel on top, or on the bare menu asks whether to quit.
/// </summary>
public sealed class MenuKeys : Behaviour
{
    /// <summary>The names of the controls that close a panel, by which Escape finds the one to press.</summary>
    public static readonly string[] CloseNames = ["BtnClose", "BtnGotIt", "BtnOk", "BtnStay", "BtnKeep"];

    // Set in the scene.
    public GameObject QUIT = null!;
    /// <summary>The calibration screen keeps its own keys (Escape leaves it, and only it).</summary>
    public CalibrationPanel? calibration;
    private bool _calibrating;

    private bool _placed;
    private int _wheelFrames;
    // A long list (cards only around the view): the level whose card had the focus at the end of
    // the last frame, and the one Up or Down asked for whose card the list has still to build.
    private int _focusedLevel = -1;
    private int _wantedLevel = -1;
    private int _wantedFrames;
    /// <summary>A glide brings the next card in well within this; a wish left longer (a panel came up, a click went elsewhere) is dropped.</summary>
    private const int WantedForFrames = 30;

    public override void OnFrame()
    {
        var list = LoadMenu.instance;
        if (!_placed && Obj.Alive(list) && list!.lstInfoSong.Count > 0) PlaceFocus(list);
        if (Obj.Alive(list) && list!.ShowsOnlyCardsInView) StepThroughLongList(list);
        if (Input.Wheel != 0) _wheelFrames = 40;
        if (_wheelFrames > 0)
        {
            _wheelFrames--;
            FollowTheList(list);
        }
        // Open at the end of the last frame: this frame's Escape was the calibration's own.
        var calibrated = _calibrating;
        _calibrating = calibration != null && calibration.GameObject.ActiveInHierarchy;
        if (Input.KeyDown(Key.Escape) && !calibrated && !_calibrating) Back();
        if (Input.KeyDown(Key.Delete) && Obj.Alive(list)) AskToRemoveFocused(list!);
        else if (Input.KeyDown(Key.W) && !_calibrating) FocusedCard(list)?.WatchBestRun();
        else if (Input.KeyDown(Key.P) && !_calibrating) PracticeFocused(list);
        _focusedLevel = Obj.Alive(list) && list!.ShowsOnlyCardsInView && FocusedCard(list) is { } focused ? LevelIndex(focused.idSong) : -1;
    }

    /// <summary>
    /// Up and Down from a card of a long list go to the level before or after it. Such a list holds
    /// cards only around the view, so the engine's focus move would find no card past the last one
    /// built and leave the list; the next level's card is one step away, built or soon built as the list glides.
    /// </summary>
    private void StepThroughLongList(LoadMenu list)
    {
        var step = Input.KeyDown(Key.Down) ? 1 : Input.KeyDown(Key.Up) ? -1 : 0;
        // A step asked for while the last one's card is still coming counts on from that one.
        var from = _wantedLevel >= 0 ? _wantedLevel : _focusedLevel;
        if (step != 0 && from >= 0)
        {
            var target = from + step;
            // Past either end the engine's move stands (up to the header, down to what is under the list).
            _wantedLevel = target >= 0 && target < GetData.listLevels.Count ? target : -1;
            _wantedFrames = WantedForFrames;
        }
        if (Input.PointerWentDown || --_wantedFrames < 0) _wantedLevel = -1;
        if (_wantedLevel < 0) return;
        var id = GetData.listLevels[_wantedLevel].id;
        var card = list.lstInfoSong.Find(c => c.idSong == id && c.GameObject.ActiveInHierarchy);
        if (card == null)
        {
            if (step != 0) list.GlideTo(id);
            return;
        }
        _wantedLevel = -1;
        FocusCard(card);
    }

    private static int LevelIndex(int id) => GetData.listLevels.FindIndex(l => l.id == id);

    /// <summary>P practises the card in focus (or the card whose Practice pill is in focus).</summary>
    private void PracticeFocused(LoadMenu? list)
    {
        if (!Obj.Alive(list)) return;
        var focused = World.Ui.Focused;
        if (focused == null) return;
        foreach (var card in list!.lstInfoSong)
        {
            if (!ReferenceEquals(ButtonOf(card), focused) && !ReferenceEquals(card.btnPractice?.Get<Button>(), focused)) continue;
            card.PracticeClick();
            return;
        }
    }

    /// <summary>The card the keyboard's focus is on, if any.</summary>
    private InfoSong? FocusedCard(LoadMenu? list)
    {
        if (!Obj.Alive(list) || World.Ui.Focused is not { } focused) return null;
        foreach (var c in list!.lstInfoSong)
            if (ReferenceEquals(ButtonOf(c), focused)) return c;
        return null;
    }

    /// <summary>Delete on the card in focus: an imported song's card asks whether to remove it.</summary>
    private void AskToRemoveFocused(LoadMenu list)
    {
        var focused = World.Ui.Focused;
        if (focused == null || !Obj.Alive(RemoveSongPanel.instance)) return;
        foreach (var c in list.lstInfoSong)
            if (ReferenceEquals(ButtonOf(c), focused))
            {
                RemoveSongPanel.instance!.Ask(c);
                return;
            }
    }

    /// <summary>The focus on this card (a song just brought in) instead.</summary>
    public void FocusCard(InfoSong card)
    {
        _placed = true;
        if (ButtonOf(card) is { } button) World.Ui.Focus(button);
    }

    private void PlaceFocus(LoadMenu list)
    {
        _placed = true;
        var card = list.lstInfoSong.Find(c => c.idSong == MenuGameManager.idFocus) ?? list.lstInfoSong[0];
        if (ButtonOf(card) is { } button) World.Ui.Focus(button);
    }

    private static Button? ButtonOf(InfoSong card)
    {
        // By index: a foreach through the list's interface would allocate at every frame of a glide.
        var children = card.GameObject.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].Get<Button>() is { } b) return b;
        return card.GameObject.Get<Button>();
    }

    /// <summary>A focused card the wheel has scrolled out of view hands the focus to the card nearest the list's middle.</summary>
    private void FollowTheList(LoadMenu? list)
    {
        if (!Obj.Alive(list) || list!.scrollArea is not { } area) return;
        var focused = World.Ui.Focused;
        InfoSong? focusedCard = null;
        foreach (var c in list.lstInfoSong)
            if (ReferenceEquals(ButtonOf(c), focused)) focusedCard = c;
        if (focusedCard == null) return;
        if (area.Contains(Centre(focusedCard))) return;
        var middle = new Vector2(area.Transform.Position.X, area.Transform.Position.Y);
        InfoSong? best = null;
        foreach (var c in list.lstInfoSong)
            if (area.Contains(Centre(c)) && (best == null || Vector2.Distance(Centre(c), middle) < Vector2.Distance(Centre(best), middle)))
                best = c;
        if (best != null && ButtonOf(best) is { } button) World.Ui.Focus(button);
    }

    private static Vector2 Centre(InfoSong card)
    {
        var o = ButtonOf(card)?.GameObject ?? card.GameObject;
        return new Vector2(o.Transform.Position.X, o.Transform.Position.Y);
    }

    /// <summary>Escape: the topmost panel's own close control, or, with none open, the question whether to quit.</summary>
    public void Back()
    {
        Button? close = null;
        var closeOrder = int.MinValue;
        foreach (var b in World.Ui.Reachable())
        {
            if (Array.IndexOf(CloseNames, b.GameObject.Name) < 0) continue;
            var order = b.GameObject.Get<Renderer>()?.Order ?? 0;
            if (order > closeOrder) { close = b; closeOrder = order; }
        }
        if (close != null)
        {
            close.OnClick!();
            return;
        }
        if (Obj.Alive(import.SongImporter.instance) && import.SongImporter.instance!.IsBusy)
        {
            import.SongImporter.instance.Cancel();
            MenuGameManager.Click();
            return;
        }
        if (!MenuGameManager.isActiveButton) return; // a prompt without a close control holds the menu
        ShowQuit();
    }

    private void ShowQuit()
    {
        QUIT.SetActive(true);
        MenuGameManager.Click();
        foreach (var b in World.Ui.Reachable())
            if (b.GameObject.Name == "BtnStay") World.Ui.Focus(b, visible: true);
    }

    /// <summary>Bound to Stay: back to the menu.</summary>
    public void ButtonStay()
    {
        QUIT.SetActive(false);
        MenuGameManager.Click();
        _placed = false; // the focus goes back to the card
    }

    /// <summary>Bound to Quit: the game closes (the progress is already saved).</summary>
    public void ButtonQuit()
    {
        MenuGameManager.Click();
        World.Quit();
    }
}
