using System.Globalization;
using System.Numerics;
using Tapway.Engine;
using Tapway.Engine.Ui;
using Tapway.Game.audio;
using Tapway.Game.boot;

namespace Tapway.Game.menu;

/// <summary>
/// Builds the song list from the catalogue when the menu opens, shows the diamond balance,
/// and brings up the rating prompt on every fifth menu load until the player has rated.
/// </summary>
public sealed class LoadMenu : Behaviour
{
    /// <summary>The list's length, in its own units, that each item takes.</summary>
    public const float ItemLength = 700f;
    private const float RateGrowStep = 0.05f;

    [ThreadStatic] public static LoadMenu? instance;

    public GameObject? RATEUS;
    public Transform? panelShowRate;
    public ScrollArea? scrollArea;
    /// <summary>Cell templates for even and odd list positions.</summary>
    public Func<World, GameObject>? LevelL;
    public Func<World, GameObject>? LevelR;
    /// <summary>The closing item; it is in the scene already and is moved to the end of the list.</summary>
    public GameObject? textEnd;
    /// <summary>The "Your songs" item before the player's own songs; in the list only when this launch can import.</summary>
    public GameObject? yourSongs;
    public Transform? Content;
    public TextLabel? txtGemData;
    public readonly List<InfoSong> lstInfoSong = new();
    public bool isShowRate;
    public float fScaleShowRate;

    public override void OnCreate()
    {
        if (!Obj.Alive(instance)) instance = this;
    }

    public override void OnFirstFrame()
    {
        fScaleShowRate = 0.01f;
        isShowRate = false;
        LoadListMenu();
        updateGemData();
    }

    public override void OnFrame()
    {
        if (isShowRate) ShowBigRate();
        if (_window != null) ShowCardsInView();
    }

    public void LoadListMenu()
    {
        DecideRatePrompt();
        BuildList();
    }

    private void DecideRatePrompt()
    {
        if (DATA.getData(DATA.KEYRATE) == 1)
        {
            RATEUS?.SetActive(false);
            return;
        }
        var game = GAME.instance;
        if (!Obj.Alive(game)) return;
        game!.countLoadMenu++;
        if (game.countLoadMenu < DATA.iShowRate) return;
        game.countLoadMenu = 0;
        isShowRate = true;
        RATEUS?.SetActive(true);
        MenuGameManager.isActiveButton = false;
    }

    private float _lengthBeforeList = -1;
    /// <summary>The level index before which the "Your songs" item stands; -1 when it is not in the list.</summary>
    private int _sectionAt = -1;

    private void BuildList(bool startPreview = true)
    {
        var layout = scrollArea?.ItemLayout;
        var levels = GetData.listLevels;
        var n = levels.Count;
        if (scrollArea != null && _lengthBeforeList < 0) _lengthBeforeList = scrollArea.ContentLength;
        _sectionAt = -1;
        if (yourSongs != null && import.ImportedLevels.current != null)
        {
            _sectionAt = levels.FindIndex(l => import.ImportedLevels.IsImported(l.id));
            if (_sectionAt < 0) _sectionAt = n;
        }
        if (n > AllCardsUpTo && layout != null && scrollArea != null && LevelL != null && LevelR != null)
        {
            BuildWindow(layout, n, startPreview);
            return;
        }
        for (var i = 0; i < n; i++)
        {
            if (i == _sectionAt) AppendSection(layout);
            var level = levels[i];
            var template = i % 2 == 0 ? LevelL : LevelR;
            if (template == null) break;
            var copy = World.Spawn(template);
            copy.Transform.SetParent(Content);
            var card = copy.Get<InfoSong>()!;
            card.getInfoSong(level.id, level.name, level.singer, level.speed, level.type, level.strLine);
            card.ShowInfo(startPreview);
            if (i >= n - 1) copy.Name = InfoSong.LastCardName;
            Append(layout, copy);
            lstInfoSong.Add(card);
        }
        if (_sectionAt == n) AppendSection(layout);

        if (textEnd == null) return;
        textEnd.Transform.SetParent(Content);
        Append(layout, textEnd);
        if (textEnd.Children.Count > 0 && textEnd.Children[0].Get<SpriteRenderer>() != null)
            textEnd.Children[0].Transform.LocalScale = Vector3.One;
    }

    private void AppendSection(VerticalLayout? layout)
    {
        if (yourSongs == null) return;
        yourSongs.SetActive(true);
        yourSongs.Transform.SetParent(Content);
        Append(layout, yourSongs);
    }

    /// <summary>
    /// Builds the list again where it stands (a song came in or went): the cards are made anew from
    /// the level list, the list keeps its place, and no preview starts.
    /// </summary>
    public void Rebuild()
    {
        var layout = scrollArea?.ItemLayout;
        var offset = scrollArea?.ScrollOffset ?? 0;
        var focused = World.Ui.Focused?.GameObject;
        var focusedAt = lstInfoSong.FindIndex(c => focused != null && focused.Parent == c.GameObject);
        var cards = new HashSet<GameObject>(lstInfoSong.Select(c => c.GameObject));
        if (_window != null)
        {
            foreach (var c in _window.Shown.Values) cards.Add(c.GameObject);
            foreach (var stack in _window.Free) foreach (var c in stack) cards.Add(c.GameObject);
            if (_window.LastCard != null) cards.Add(_window.LastCard.GameObject);
            _window = null;
        }
        foreach (var card in cards)
        {
            layout?.Remove(card);
            World.Destroy(card);
        }
        lstInfoSong.Clear();
        if (textEnd != null) layout?.Remove(textEnd);
        if (yourSongs != null) layout?.Remove(yourSongs);
        if (scrollArea != null && _lengthBeforeList >= 0) scrollArea.ContentLength = _lengthBeforeList;
        BuildList(startPreview: false);
        if (scrollArea != null) scrollArea.ScrollOffset = Math.Min(offset, scrollArea.MaxOffset);
        // A card in the keyboard's focus hands it to the card now in its place, so the list stays where it is.
        if (focusedAt >= 0 && lstInfoSong.Count > 0)
            World.Find(nameof(MenuKeys))?.Get<MenuKeys>()?.FocusCard(lstInfoSong[Math.Min(focusedAt, lstInfoSong.Count - 1)]);
        World.Find("Header")?.Get<MenuHeader>()?.Show();
    }

    /// <summary>Glides the list to a level's card (a song just brought in), its card in the middle.</summary>
    public void GlideTo(int id)
    {
        var index = GetData.listLevels.FindIndex(l => l.id == id);
        if (index < 0 || scrollArea?.ItemLayout is not { } layout) return;
        var item = _window != null ? ItemOf(index) : layout.Items.ToList().FindIndex(o => o.Get<InfoSong>()?.idSong == id);
        if (item < 0) return;
        scrollArea.ScrollTo(item, align: 0.5f, glide: true);
        if (lstInfoSong.Find(c => c.idSong == id) is { } card)
            World.Find(nameof(MenuKeys))?.Get<MenuKeys>()?.FocusCard(card);
    }

    // ---- a long catalogue: cards only for what is in view ----

    /// <summary>
    /// Up to this many levels every card is built when the menu opens (a few milliseconds). A
    /// longer catalogue gets cards only for the part of the list in view and a little around it,
    /// moved to other levels as the list scrolls, so the menu opens at once with any number of
    /// levels and holds a handful of cards.
    /// </summary>
    public const int AllCardsUpTo = 200;

    /// <summary>Cards kept beyond each edge of the view, so a card is ready before it scrolls in.</summary>
    private const int CardsBeyondView = 1;

    private sealed class CardWindow
    {
        public int Levels;
        public int First = -1;
        public int Last = -2;
        /// <summary>Cards in use, by level index.</summary>
        public readonly Dictionary<int, InfoSong> Shown = new();
        /// <summary>Cards not in use, for even and odd positions (they are mirrored).</summary>
        public readonly Stack<InfoSong>[] Free = [new(), new()];
        /// <summary>The last level's card: it grows its own ending on its first frame, so it is never used for another.</summary>
        public InfoSong? LastCard;
        public readonly List<int> Leaving = new();
    }

    private CardWindow? _window;

    /// <summary>True when the list builds cards only for what is in view.</summary>
    public bool ShowsOnlyCardsInView => _window != null;

    private void BuildWindow(VerticalLayout layout, int n, bool startPreview)
    {
        _window = new CardWindow { Levels = n };
        scrollArea!.ContentLength += n * ItemLength;
        if (_sectionAt >= 0 && yourSongs != null)
        {
            yourSongs.SetActive(true);
            yourSongs.Transform.SetParent(Content);
            yourSongs.Transform.LocalPosition = new Vector3(0, ItemY(layout, _sectionAt + 1), -1);
            scrollArea.ContentLength += ItemLength;
        }
        if (textEnd != null)
        {
            textEnd.Transform.SetParent(Content);
            textEnd.Transform.LocalPosition = new Vector3(0, ItemY(layout, ItemOf(n)), -1);
            scrollArea.ContentLength += ItemLength;
            if (textEnd.Children.Count > 0 && textEnd.Children[0].Get<SpriteRenderer>() != null)
                textEnd.Children[0].Transform.LocalScale = Vector3.One;
        }
        ShowCardsInView(startPreview);
        if (startPreview) StartPreviewOutOfView();
    }

    /// <summary>The list item of level index i: the header is item 0, and the "Your songs" item comes before its first song.</summary>
    private int ItemOf(int level) => level + 1 + (_sectionAt >= 0 && level >= _sectionAt ? 1 : 0);

    /// <summary>The level index of a list item, or of the next level after it when the item is no level.</summary>
    private int LevelFrom(int item) => _sectionAt >= 0 && item > _sectionAt + 1 ? item - 2 : Math.Min(item - 1, _sectionAt >= 0 ? _sectionAt : int.MaxValue);

    /// <summary>The focused song plays as the menu opens, as it does when its card is built, even when its card is out of view.</summary>
    private void StartPreviewOutOfView()
    {
        var id = MenuGameManager.idFocus;
        if (lstInfoSong.Any(c => c.idSong == id) || !Obj.Alive(MUSIC.instance)) return;
        var level = GetData.listLevels.Find(l => l.id == id);
        if (level == null || (level.type != 0 && DATA.getData(DATA.KEYLOCK + InfoSong.Digits(id)) != 1)) return;
        MUSIC.instance!.LoadsongMap(id);
        MUSIC.instance.PlaySong();
    }

    private static float ItemY(VerticalLayout layout, int item) => -(layout.ItemTop(item) + layout.ItemHeight / 2);

    /// <summary>Gives every level in view (and one beyond each edge) a card, taking them from levels that left the view.</summary>
    private void ShowCardsInView(bool startPreview = false)
    {
        var window = _window!;
        var layout = scrollArea!.ItemLayout!;
        var step = layout.ItemHeight + layout.Spacing;
        // List item 0 is the header; level i is item i + 1.
        var top = scrollArea.ScrollOffset - layout.Padding;
        var first = Math.Max(0, LevelFrom((int)MathF.Floor(top / step) - CardsBeyondView));
        var last = Math.Min(window.Levels - 1, LevelFrom((int)MathF.Floor((top + scrollArea.Size.Y) / step) + CardsBeyondView + 1) - 1);
        if (first == window.First && last == window.Last) return;
        window.First = first;
        window.Last = last;

        window.Leaving.Clear();
        foreach (var index in window.Shown.Keys)
            if (index < first || index > last) window.Leaving.Add(index);
        foreach (var index in window.Leaving)
        {
            var card = window.Shown[index];
            window.Shown.Remove(index);
            lstInfoSong.Remove(card);
            card.GameObject.SetActive(false);
            if (card != window.LastCard) window.Free[index % 2].Push(card);
        }

        var levels = GetData.listLevels;
        for (var i = first; i <= last; i++)
        {
            if (window.Shown.ContainsKey(i)) continue;
            var card = CardFor(window, i, layout);
            var level = levels[i];
            card.getInfoSong(level.id, level.name, level.singer, level.speed, level.type, level.strLine);
            card.ShowInfo(startPreview);
            window.Shown[i] = card;
            lstInfoSong.Add(card);
        }
    }

    private InfoSong CardFor(CardWindow window, int index, VerticalLayout layout)
    {
        InfoSong card;
        if (index == window.Levels - 1 && window.LastCard != null) card = window.LastCard;
        else if (index != window.Levels - 1 && window.Free[index % 2].TryPop(out var free)) card = free;
        else
        {
            var copy = World.Spawn(index % 2 == 0 ? LevelL! : LevelR!);
            copy.Transform.SetParent(Content);
            card = copy.Get<InfoSong>()!;
            if (index == window.Levels - 1)
            {
                copy.Name = InfoSong.LastCardName;
                window.LastCard = card;
            }
        }
        var t = card.Transform;
        t.LocalPosition = new Vector3(0, ItemY(layout, ItemOf(index)), -1);
        card.GameObject.SetActive(true);
        return card;
    }

    private void Append(VerticalLayout? layout, GameObject item)
    {
        var p = item.Transform.LocalPosition;
        item.Transform.LocalPosition = new Vector3(0, p.Y, -1);
        layout?.Insert(layout.Count, item);
        if (scrollArea != null) scrollArea.ContentLength += ItemLength;
    }

    public void updateGemData()
    {
        if (txtGemData == null) return;
        var gems = DATA.getData(DATA.KEYGEM);
        txtGemData.Text = gems >= 1000 ? "999+" : gems.ToString(CultureInfo.InvariantCulture);
    }

    public void ShowBigRate()
    {
        if (fScaleShowRate < 1f) fScaleShowRate += RateGrowStep;
        else
        {
            fScaleShowRate = 1f;
            isShowRate = false;
        }
        if (panelShowRate != null) panelShowRate.Scale = fScaleShowRate;
    }

    public void ButtonOFFBigRate()
    {
        MenuGameManager.isActiveButton = true;
        RATEUS?.SetActive(false);
        isShowRate = false;
        MenuGameManager.Click();
    }

    public void ButtonRate()
    {
        GAME.OpenRatePage(World);
        MenuGameManager.Click();
        DATA.setData(DATA.KEYRATE, 1);
    }
}
