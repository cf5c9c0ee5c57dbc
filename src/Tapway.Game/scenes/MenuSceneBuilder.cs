using System.Numerics;
using Tapway.Engine;
using Tapway.Engine.Audio;
using Tapway.Engine.Ui;
using Tapway.Game.art;
using Tapway.Game.audio;
using Tapway.Game.boot;
using Tapway.Game.menu;
using Tapway.Game.track;
using static Tapway.Game.scenes.SceneKit;

namespace Tapway.Game.scenes;

/// <summary>
/// The menu "MenuGame": a bar with the settings, character and diamond controls, the song
/// list under it, and the panels (rating prompt, add diamonds, connection failed, character
/// shop, settings, help), each hidden until opened. The song cards are made from the
/// <see cref="LevelL"/> and <see cref="LevelR"/> templates when the list is built.
/// </summary>
public static class MenuSceneBuilder
{
    /// <summary>
    /// The camera looks at world y 430, so the cards' focus band (world y 300 to 350) lies in
    /// the middle of the list and the rating item's band (700 to 800) where the list begins.
    /// </summary>
    public const float CameraY = 430f;
    /// <summary>The list's own units are this many world units: one item (700 of them) is 280 on screen.</summary>
    public const float ListScale = 0.4f;
    /// <summary>The list's space above the first item and below the last, in its own units.</summary>
    public const float ListPadding = 50f;
    /// <summary>The top of the list on the screen; the bar is above it.</summary>
    public const float ListTop = 170f;
    public const float BarY = 88f;

    private static readonly Vector2 ScreenSize = new(Camera2D.ViewWidth, Camera2D.ViewHeight);
    private const int CardOrder = 10;
    private const int BarOrder = 40;
    private const int PanelOrder = 100;
    private const int ConnectOrder = 120;
    private const int PromptOrder = 200;

    /// <summary>A point of the 720 x 1280 picture (origin top left) in the menu's world.</summary>
    public static Vector2 Screen(float x, float y) => new(x - Camera2D.ViewWidth / 2, CameraY + Camera2D.ViewHeight / 2 - y);

    public static void Build(World w)
    {
        var camera = Camera(w);
        camera.Transform.LocalPosition = new Vector3(0, CameraY, 0);
        Sprite(w, "Sky", MenuArt.Sky, new Vector2(0, CameraY), 0, drawSize: ScreenSize);
        w.Create(nameof(UIMANAGER)).Add<UIMANAGER>();

        var loadMenu = w.Create(nameof(LoadMenu)).Add<LoadMenu>();
        var menu = w.Create(nameof(MenuGameManager));
        var manager = menu.Add<MenuGameManager>();

        BuildBar(w, menu, manager, loadMenu);
        BuildList(w, menu, manager, loadMenu);
        var lift = Sprite(w, "VeilLift", MenuArt.Veil, new Vector2(0, CameraY), PanelOrder - 5, menu, ScreenSize);
        lift.Color = Palette.Ink.WithAlpha(0.9f);
        lift.GameObject.Add<VeilLift>();

        BuildRatePrompt(w, loadMenu);
        manager.ADDGEM = BuildAddGem(w, manager);
        manager.CONNECT = BuildConnect(w, manager);
        manager.CHARACTER = BuildCharacter(w, menu);
        var setting = BuildSetting(w, menu);
        var help = BuildHelp(w, setting);
        setting.Get<SettingManager>()!.HELP = help;
        manager.SETTING = setting;
        manager.HELP = help;
        BuildRemove(w, menu);
        BuildImportBar(w, menu);
        var keys = w.Create(nameof(MenuKeys)).Add<MenuKeys>();
        keys.QUIT = BuildQuit(w, keys);
        keys.calibration = setting.Get<SettingManager>()!.CALIBRATE;
        BuildSaveNotice(w, menu); // after the keys: it takes the focus from the card they place it on
    }

    private static void BuildSaveNotice(World w, GameObject menu)
    {
        var (root, card) = Panel(w, "SAVENOTICE", new Vector2(600, 520), PromptOrder);
        var o = PromptOrder + 2;
        var panel = menu.Add<SaveNoticePanel>();
        panel.SAVENOTICE = root;
        Title(w, SaveNoticePanel.Title, 170, card, o).FontSize = 46;
        panel.txtNotice = Body(w, "", 30, card, o, SaveNoticePanel.TextSize);
        panel.txtNotice.Color = Palette.Track;
        Pill(w, "BtnOk", "OK", new Vector2(0, -160), card, o, panel.ButtonOk, width: 300);
    }

    /// <summary>Escape on the bare menu asks first: a stray key never closes the game.</summary>
    private static GameObject BuildQuit(World w, MenuKeys keys)
    {
        var (root, card) = Panel(w, "QUIT", new Vector2(560, 440), PromptOrder);
        var o = PromptOrder + 2;
        Title(w, "Quit Tapway?", 130, card, o).FontSize = 48;
        Body(w, "Your progress is saved.", 45, card, o);
        Pill(w, "BtnStay", "Stay", new Vector2(-130, -110), card, o, keys.ButtonStay, width: 220);
        Pill(w, "BtnQuit", "Quit", new Vector2(130, -110), card, o, keys.ButtonQuit, primary: false, width: 220);
        return root;
    }

    // ---- the bar ----

    private static void BuildBar(World w, GameObject menu, MenuGameManager manager, LoadMenu loadMenu)
    {
        var bar = w.Create("Bar", menu);
        Sprite(w, "BarBand", MenuArt.Veil, Screen(360, ListTop / 2), BarOrder - 2, bar, new Vector2(Camera2D.ViewWidth, ListTop))
            .Color = Palette.Ink.WithAlpha(0.42f);
        Sprite(w, "BarShade", MenuArt.TopShade, Screen(360, ListTop + 32), BarOrder - 2, bar, new Vector2(Camera2D.ViewWidth, 64));

        RoundButton(w, "BtnSetting", MenuArt.IconGear, Screen(70, BarY), bar, manager.ButtonSettingClick);
        RoundButton(w, "BtnCharacter", MenuArt.IconCharacter, Screen(180, BarY), bar, manager.ButtonCharacterClick);

        var pill = Sprite(w, "BtnGem", MenuArt.PillDark, Screen(555, BarY), BarOrder, bar, new Vector2(290, 92));
        Tap(pill.GameObject, manager.ButtonAddGemClick);
        Sprite(w, "GemIcon", GameArt.Diamond, new Vector2(-100, 0), BarOrder + 1, pill.GameObject, new Vector2(54, 54));
        loadMenu.txtGemData = Label(w, "txtGem", "0", new Vector2(8, 0), 50, Palette.Track, BarOrder + 1, pill.GameObject, bold: true);
        Sprite(w, "GemPlus", MenuArt.IconPlus, new Vector2(106, 0), BarOrder + 1, pill.GameObject);
    }

    private static void RoundButton(World w, string name, string icon, Vector2 at, GameObject parent, Action onClick)
    {
        var round = Sprite(w, name, MenuArt.Round, at, BarOrder, parent);
        Tap(round.GameObject, onClick);
        Sprite(w, name + "Icon", icon, Vector2.Zero, BarOrder + 1, round.GameObject);
    }

    // ---- the list ----

    private static void BuildList(World w, GameObject menu, MenuGameManager manager, LoadMenu loadMenu)
    {
        var viewHeight = Camera2D.ViewHeight - ListTop;
        var areaObject = w.Create("ScrollArea", menu);
        areaObject.Transform.LocalPosition = new Vector3(Screen(360, ListTop + viewHeight / 2), 0);
        areaObject.Transform.Scale = ListScale;
        var area = areaObject.Add<ScrollArea>();
        area.Size = new Vector2(Camera2D.ViewWidth, viewHeight) / ListScale;
        area.WheelStep = 160f / ListScale;

        var content = w.Create("Content", areaObject);
        var layout = content.Add<VerticalLayout>();
        layout.ItemHeight = LoadMenu.ItemLength;
        layout.Padding = ListPadding;
        area.Content = content;

        // The header with the rating item is the list's first item; the songs follow it.
        var header = Header(w);
        header.Transform.SetParent(content.Transform);
        layout.Add(header);
        area.ContentLength = 2 * ListPadding + LoadMenu.ItemLength;

        var end = TextEnd(w, manager);
        end.Transform.SetParent(areaObject.Transform);
        var yours = YourSongs(w);
        yours.Transform.SetParent(areaObject.Transform);
        yours.SetActive(false);
        loadMenu.yourSongs = yours;

        loadMenu.scrollArea = area;
        loadMenu.Content = content.Transform;
        loadMenu.textEnd = end;
        loadMenu.LevelL = LevelL;
        loadMenu.LevelR = LevelR;
    }

    private static GameObject Header(World w)
    {
        var header = w.Create("Header");
        var rate = header.Add<InfoRate>();
        header.Add<MenuHeader>();
        var badgeAt = new Vector2(215, 12);
        rate.bgStar = Sprite(w, "bgStar", MenuArt.RateBadge, badgeAt, CardOrder + 2, header);
        var tap = w.Create("RateTap", header);
        tap.Transform.LocalPosition = new Vector3(badgeAt, 0);
        Tap(tap, rate.RateClick, new Vector2(190, 190));
        Label(w, "RateHint", "Rate us", badgeAt + new Vector2(0, -104), 26, Palette.TextDim, CardOrder + 2, header);

        var title = Label(w, "Title", "TAPWAY", new Vector2(-95, 36), 96, Palette.Track, CardOrder + 2, header, bold: true);
        title.Shadow = Palette.Ink.WithAlpha(0.6f);
        header.Get<MenuHeader>()!.txtSongs =
            Label(w, "txtSongs", "", new Vector2(-95, -46), 32, Palette.TextDim, CardOrder + 2, header);
        return header;
    }

    /// <summary>The closing item: the end of the road, more songs to come, and the rate control.</summary>
    private static GameObject TextEnd(World w, MenuGameManager manager)
    {
        var end = w.Create("textEnd");
        Sprite(w, "EndMark", MenuArt.EndMark, new Vector2(0, 30), CardOrder, end);
        Label(w, "txtEnd", "More songs are on the way", new Vector2(0, -24), 30, Palette.TextDim, CardOrder, end);
        var pill = Sprite(w, "BtnRate", MenuArt.PillSoft, new Vector2(0, -94), CardOrder, end, new Vector2(320, 76));
        Tap(pill.GameObject, manager.ButtonRate);
        Sprite(w, "RateIcon", MenuArt.IconStar, new Vector2(-104, 0), CardOrder + 1, pill.GameObject, new Vector2(40, 40));
        Label(w, "RateLabel", "Rate Tapway", new Vector2(22, 0), 32, Palette.Track, CardOrder + 1, pill.GameObject, bold: true);
        return end;
    }

    /// <summary>The item before the player's own songs: its title and how to bring one.</summary>
    private static GameObject YourSongs(World w)
    {
        var item = w.Create("YourSongs");
        var title = Label(w, "txtYourSongs", "Your songs", new Vector2(0, 40), 64, Palette.Track, CardOrder + 2, item, bold: true);
        title.Shadow = Palette.Ink.WithAlpha(0.6f);
        Label(w, "txtYourSongsHint", "Drop a song file (ogg, mp3, wav, flac) on the window\nto play a track made from its beat",
            new Vector2(0, -50), 28, Palette.TextDim, CardOrder + 2, item);
        return item;
    }

    // ---- the song cards ----

    /// <summary>The card of even list positions: card a little to the left, badge on its left.</summary>
    public static GameObject LevelL(World w) => Level(w, left: true);

    /// <summary>The card of odd list positions: card a little to the right, badge on its right.</summary>
    public static GameObject LevelR(World w) => Level(w, left: false);

    /// <summary>Where a card's star badge sits on it, from the card's middle.</summary>
    public static readonly Vector2 BadgeOffset = new(MenuArt.BadgeX - MenuArt.CardWidth / 2f, MenuArt.CardHeight / 2f - MenuArt.BadgeY);
    public const float CardShift = 20f;
    /// <summary>The size of a card's Practice pill.</summary>
    public static readonly Vector2 PracticePill = new(142, 52);
    /// <summary>The size of a card's "Watch best run" pill, the same kind as Practice beside it.</summary>
    public static readonly Vector2 WatchPill = new(226, 52);
    /// <summary>The words on both of a card's pills.</summary>
    private const float CardPillText = 24;
    private const float CardPillGap = 10;
    /// <summary>The pills' row from the card's middle, under the percentage.</summary>
    private const float CardPillsY = -80;

    private static GameObject Level(World w, bool left)
    {
        var side = left ? 1f : -1f; // mirrors the card for the right-hand template
        var root = w.Create(left ? nameof(LevelL) : nameof(LevelR));
        var song = root.Add<InfoSong>();
        var flash = root.Add<UnlockFlash>();

        // Child 0: the card itself, which takes the tap.
        var card = w.Create("Card", root);
        card.Transform.LocalPosition = new Vector3(-side * CardShift, 0, 0);
        Tap(card, song.SongClick, new Vector2(MenuArt.CardWidth, MenuArt.CardHeight));
        song.bgLevel = Sprite(w, "bgLevel", MenuArt.LevelOpen, Vector2.Zero, CardOrder, card);
        song.bgLevel.Transform.LocalScale = new Vector3(side, 1, 1);

        var badge = new Vector2(side * BadgeOffset.X, BadgeOffset.Y);
        song.bgStar = Sprite(w, "bgStar", MenuArt.LevelStar + "0", badge, CardOrder + 2, card);
        song.txtId = Label(w, "txtId", "", new Vector2(0, 6), 52, Color.White, CardOrder + 3, song.bgStar.GameObject, bold: true);
        song.txtId.Shadow = Palette.Ink.WithAlpha(0.45f);

        var textX = -side * 90f;
        var align = left ? TextAlign.Left : TextAlign.Right;
        song.txtName = Label(w, "txtName", "", new Vector2(textX, 36), 38, Palette.Track, CardOrder + 3, card, bold: true);
        song.txtName.Align = align;
        song.txtPercentPer = Label(w, "txtPercentPer", "", new Vector2(textX, -30), 28, Palette.TextDim, CardOrder + 3, card);
        song.txtPercentPer.Align = align;
        song.txtDetail = Label(w, "txtDetail", "", new Vector2(textX, 30), 26, Palette.TextDim, CardOrder + 3, card);
        song.txtDetail.Align = align;
        song.txtDetail.GameObject.SetActive(false);

        // An imported song's remove control, in the corner away from the badge; it takes its tap before the card.
        var remove = Sprite(w, "BtnRemove", MenuArt.IconClose, new Vector2(side * (MenuArt.CardWidth / 2f - 44), MenuArt.CardHeight / 2f - 40),
            CardOrder + 6, card, new Vector2(44, 44));
        remove.Color = Palette.TextDim;
        Tap(remove.GameObject, song.RemoveClick, new Vector2(76, 76));
        remove.GameObject.SetActive(false);
        song.btnRemove = remove.GameObject;

        // The price slot under the padlock of a locked card.
        var slot = new Vector2(badge.X, -75);
        song.sprVideo = Sprite(w, "sprVideo", MenuArt.IconVideo, slot, CardOrder + 3, card);
        song.sprDiamond = Sprite(w, "sprDiamond", GameArt.Diamond, slot + new Vector2(-36, 0), CardOrder + 3, card, new Vector2(40, 40));
        song.txtPrice = Label(w, "txtPrice", "", slot + new Vector2(16, 0), 34, Palette.Track, CardOrder + 3, card, bold: true);

        // Practice beside the card's own start: a small pill under the text, over the card, so it takes its own clicks;
        // past it, a pill of the same kind for the level's best run, when it has one.
        var practiceX = textX + side * PracticePill.X / 2;
        song.btnPractice = CardPill(w, card, "btnPractice", "txtPracticeStart", "Practice", new Vector2(practiceX, CardPillsY),
            PracticePill, song.PracticeClick);
        var watchX = practiceX + side * (PracticePill.X / 2 + CardPillGap + WatchPill.X / 2);
        song.btnWatch = CardPill(w, card, "btnWatch", "btnWatchText", RunSceneParts.WatchText, new Vector2(watchX, CardPillsY),
            WatchPill, song.WatchBestRun);
        song.btnWatch.SetActive(false);

        flash.flash = Sprite(w, "Flash", MenuArt.CardFlash, Vector2.Zero, CardOrder + 5, card);
        flash.flash.Color = Color.Clear;

        // Child 1: the tap dot on the little road to the next card (the last card has none).
        Sprite(w, "Joint", MenuArt.Joint, new Vector2(0, -140), CardOrder - 4, root);

        // Child 2: the road itself, from the card's foot to the next card; the last card's becomes the end label.
        var road = Sprite(w, "Conner", MenuArt.Path, new Vector2(0, -MenuArt.CardHeight / 2f), CardOrder - 5, root);
        road.Mode = SpriteDrawMode.Tiled;
        road.Size = new Vector2(14, LoadMenu.ItemLength * ListScale - MenuArt.CardHeight);
        road.Anchor = new Vector2(0.5f, 1f);
        road.GameObject.Add<connerLevel>();
        return root;
    }

    /// <summary>One of a card's small pills: dark glass over the card, its word in cyan, taking its own clicks.</summary>
    private static GameObject CardPill(World w, GameObject card, string name, string textName, string text, Vector2 at, Vector2 size,
        Action onClick)
    {
        var pill = Sprite(w, name, MenuArt.PillDark, at, CardOrder + 4, card, size).GameObject;
        Tap(pill, onClick);
        Label(w, textName, text, Vector2.Zero, CardPillText, Palette.Cyan, CardOrder + 5, pill, bold: true);
        return pill;
    }

    // ---- panels ----

    /// <summary>A hidden panel: its root in the middle of the screen, a veil that takes every tap, and the card.</summary>
    private static (GameObject Root, GameObject Card) Panel(World w, string name, Vector2 size, int order, bool grows = true)
    {
        var root = w.Create(name);
        root.Transform.LocalPosition = new Vector3(0, CameraY, 0);
        var veil = Sprite(w, "Veil", MenuArt.Veil, Vector2.Zero, order, root, ScreenSize);
        veil.Color = Palette.Veil;
        veil.GameObject.Add<Button>(); // no handler: taps on the veil go nowhere
        var card = Sprite(w, "Card", MenuArt.Panel, Vector2.Zero, order + 1, root, size).GameObject;
        var pop = root.Add<PanelPop>();
        if (grows) pop.card = card.Transform;
        root.SetActive(false);
        return (root, card);
    }

    private static TextLabel Title(World w, string text, float y, GameObject card, int order) =>
        Label(w, "Title", text, new Vector2(0, y), 50, Palette.Track, order, card, bold: true);

    private static TextLabel Body(World w, string text, float y, GameObject card, int order, float size = 30) =>
        Label(w, "Body", text, new Vector2(0, y), size, Palette.TextDim, order, card);

    private static SpriteRenderer Pill(World w, string name, string text, Vector2 at, GameObject card, int order, Action onClick,
        bool primary = true, float width = 380)
    {
        var pill = Sprite(w, name, primary ? MenuArt.PillOrange : MenuArt.PillSoft, at, order, card, new Vector2(width, 92));
        Tap(pill.GameObject, onClick);
        Label(w, name + "Label", text, Vector2.Zero, 36, primary ? Color.White : Palette.Track, order + 1, pill.GameObject, bold: true);
        return pill;
    }

    private static void CloseButton(World w, Vector2 at, GameObject card, int order, Action onClick)
    {
        var close = Sprite(w, "BtnClose", MenuArt.IconClose, at, order, card);
        Tap(close.GameObject, onClick, new Vector2(80, 80));
    }

    private static void BuildRatePrompt(World w, LoadMenu loadMenu)
    {
        var (root, card) = Panel(w, "RATEUS", new Vector2(600, 660), PromptOrder, grows: false);
        var o = PromptOrder + 2;
        Sprite(w, "Stars", MenuArt.StarsRow, new Vector2(0, 205), o, card);
        Title(w, "Enjoying Tapway?", 105, card, o);
        Body(w, "If the songs make you tap along,\na few stars help others find them.", 15, card, o);
        Pill(w, "BtnRateNow", "Rate now", new Vector2(0, -120), card, o, loadMenu.ButtonRate);
        Pill(w, "BtnNotNow", "Not now", new Vector2(0, -235), card, o, loadMenu.ButtonOFFBigRate, primary: false);
        CloseButton(w, new Vector2(248, 278), card, o, loadMenu.ButtonOFFBigRate);
        card.Transform.Scale = 0.01f; // grows from here when the prompt comes up
        loadMenu.RATEUS = root;
        loadMenu.panelShowRate = card.Transform;
    }

    private static GameObject BuildAddGem(World w, MenuGameManager manager)
    {
        var (root, card) = Panel(w, "ADDGEM", new Vector2(600, 640), PanelOrder);
        var o = PanelOrder + 2;
        Title(w, "Diamonds", 236, card, o);
        Sprite(w, "Diamond", GameArt.Diamond, new Vector2(0, 128), o, card, new Vector2(120, 120));
        Body(w, "You have", 44, card, o, 28);
        manager.txtAddGem = Label(w, "txtAddGem", "0", new Vector2(0, -16), 76, Palette.Track, o, card, bold: true);
        var watch = Pill(w, "BtnAdsGem", "+50 for a video", new Vector2(0, -140), card, o, manager.ButtonAdsGem, width: 440);
        watch.GameObject.Children[0].Transform.LocalPosition = new Vector3(30, 0, 0);
        Sprite(w, "VideoIcon", MenuArt.IconVideo, new Vector2(-160, 0), o + 1, watch.GameObject);
        Body(w, "Songs cost 100. Perfect taps earn more.", -240, card, o, 26);
        CloseButton(w, new Vector2(248, 268), card, o, manager.ButtonOffAddGem);
        return root;
    }

    private static GameObject BuildConnect(World w, MenuGameManager manager)
    {
        var (root, card) = Panel(w, "CONNECT", new Vector2(560, 470), ConnectOrder);
        var o = ConnectOrder + 2;
        Title(w, "No video right now", 135, card, o).FontSize = 44;
        Body(w, "No video could be loaded.\nPlease try again in a moment.", 30, card, o);
        Pill(w, "BtnOk", "OK", new Vector2(0, -120), card, o, manager.ButtonOffConnect, width: 300);
        return root;
    }

    private static void BuildRemove(World w, GameObject menu)
    {
        var (root, card) = Panel(w, "REMOVE", new Vector2(580, 470), PanelOrder);
        var o = PanelOrder + 2;
        var panel = menu.Add<RemoveSongPanel>();
        panel.REMOVE = root;
        panel.txtQuestion = Title(w, "", 110, card, o);
        panel.txtQuestion.FontSize = 40;
        Body(w, "Its track and its best go.\nThe file you brought stays where it was.", 5, card, o, 28);
        Pill(w, "BtnKeep", "Keep", new Vector2(-130, -130), card, o, panel.ButtonKeep, width: 220);
        Pill(w, "BtnRemoveNow", "Remove", new Vector2(130, -130), card, o, panel.ButtonRemove, primary: false, width: 220);
    }

    /// <summary>The strip at the foot of the menu while a song is being made into levels.</summary>
    private static void BuildImportBar(World w, GameObject menu)
    {
        var strip = w.Create("IMPORTING", menu);
        var bar = menu.Add<ImportBar>();
        bar.strip = strip;
        // On the panels' solid ground: the cards scrolling under the strip never show through its words.
        var under = Sprite(w, "ImportUnder", MenuArt.Veil, Screen(360, 1178), BarOrder - 1, strip, new Vector2(680 - 60, 170 - 60));
        under.Color = Color.Hex("#26215E");
        var back = Sprite(w, "ImportBack", MenuArt.Panel, Screen(360, 1178), BarOrder, strip, new Vector2(680, 170));
        bar.txtWhat = Label(w, "txtImport", "", new Vector2(-20, 40), 30, Palette.Track, BarOrder + 1, back.GameObject, bold: true);
        Sprite(w, "ImportTrack", GameArt.BarTrack, new Vector2(-20, -4), BarOrder + 1, back.GameObject);
        bar.bar = Sprite(w, "ImportFill", GameArt.BarFill, new Vector2(-20, -4), BarOrder + 2, back.GameObject);
        bar.bar.Fill = 0;
        bar.txtPercent = Label(w, "txtImportPercent", "", new Vector2(-20, -46), 26, Palette.TextDim, BarOrder + 1, back.GameObject);
        var stop = Sprite(w, "BtnStopImport", MenuArt.IconClose, new Vector2(290, 0), BarOrder + 2, back.GameObject, new Vector2(48, 48));
        Tap(stop.GameObject, bar.ButtonStop, new Vector2(84, 84));
        strip.SetActive(false);
    }

    // ---- the character shop ----

    private const int ShopColumns = 4;
    private static readonly Vector2 ShopCellStep = new(152, 200);
    private const float ShopFirstRowY = 190f;

    /// <summary>Where character n's cell stands in the shop panel.</summary>
    public static Vector2 ShopCellAt(int character)
    {
        var k = character - 1;
        var col = k % ShopColumns;
        var row = k / ShopColumns;
        return new Vector2((col - (ShopColumns - 1) / 2f) * ShopCellStep.X, ShopFirstRowY - row * ShopCellStep.Y);
    }

    /// <summary>
    /// The shop panel. Its children are, in this order, the cells of characters 1 to 8 (the
    /// free one first), the frame (veil, card, titles and buttons) and the selection marker:
    /// the cells the panel refreshes are those between its first child and its last two.
    /// </summary>
    private static GameObject BuildCharacter(World w, GameObject menu)
    {
        var root = w.Create("CHARACTER");
        root.Transform.LocalPosition = new Vector3(0, CameraY, 0);
        var shop = root.Add<CharacterController>();
        shop.MENUGAME = menu;

        for (var n = 1; n <= AdArt.CharacterCount; n++) ShopCell(w, root, n);

        var frame = w.Create("Frame", root);
        var veil = Sprite(w, "Veil", MenuArt.Veil, Vector2.Zero, PanelOrder, frame, ScreenSize * 1.25f);
        veil.Color = Palette.Veil;
        veil.GameObject.Add<Button>(); // no handler: taps on the veil go nowhere
        // The card's children stand in its own frame, which is 50 above the panel's middle.
        var card = Sprite(w, "Card", MenuArt.Panel, new Vector2(0, 50), PanelOrder + 1, frame, new Vector2(640, 800)).GameObject;
        var o = PanelOrder + 2;
        Title(w, "Characters", 340, card, o);
        Body(w, "Pick who rides your dot", 280, card, o);
        var hint = Body(w, "Locked ones open with a short video", -228, card, o, 26);
        hint.Transform.LocalPosition = new Vector3(22, -228, 0);
        Sprite(w, "HintVideo", MenuArt.IconVideo, new Vector2(-212, -228), o, card).Transform.Scale = 0.6f;
        Pill(w, "BtnBack", "Done", new Vector2(0, -318), card, o, shop.ButtonOFFCharacterClick, width: 300);
        CloseButton(w, new Vector2(268, 348), card, o, shop.ButtonOFFCharacterClick);

        var marker = Sprite(w, "iconFocus", AdArt.ShopFocus, Vector2.Zero, PanelOrder + 3, root);
        var selected = Obj.Alive(DATA.instance) ? DATA.getData(DATA.KEYCHARSELECT) : 1;
        if (selected < 1 || selected > AdArt.CharacterCount) selected = 1;
        marker.Transform.LocalPosition = new Vector3(ShopCellAt(selected) + new Vector2(0, CharacterController.MarkerRise), 0);
        shop.iconFocus = marker.Transform;

        root.Add<PanelPop>().card = root.Transform;
        root.SetActive(false);
        return root;
    }

    /// <summary>A character's cell, named by its number: the spinning icon first, then its name and (but for the free one) its lock.</summary>
    private static void ShopCell(World w, GameObject panel, int n)
    {
        var cell = Sprite(w, CharacterArt.NameOf(n), AdArt.ShopCell, ShopCellAt(n), PanelOrder + 2, panel);
        var info = cell.GameObject.Add<infoCharShop>();
        Tap(cell.GameObject, info.ClickChar, new Vector2(AdArt.CellWidth, AdArt.CellHeight));

        var icon = Sprite(w, "Icon", AdArt.ShopCore, new Vector2(0, CharacterController.MarkerRise), PanelOrder + 4, cell.GameObject);
        Sprite(w, "Face", CharacterArt.NameOf(n), Vector2.Zero, PanelOrder + 5, icon.GameObject).Transform.Scale = 1.55f;
        Label(w, "Name", AdArt.NameOf(n), new Vector2(0, -60), 24, Palette.Track, PanelOrder + 4, cell.GameObject, bold: true);

        if (n == infoCharShop.FreeCharacter) return;
        var lockRoot = w.Create("Lock", cell.GameObject);
        Sprite(w, "LockVeil", AdArt.ShopLockVeil, Vector2.Zero, PanelOrder + 6, lockRoot);
        Sprite(w, "LockIcon", AdArt.ShopLock, new Vector2(30, -6), PanelOrder + 7, lockRoot);
        Sprite(w, "LockVideo", MenuArt.IconVideo, new Vector2(44, 66), PanelOrder + 7, lockRoot).Transform.Scale = 0.55f;
        info.iconLock = lockRoot;
    }

    private const float SettingWidth = 600f;
    /// <summary>Room above the first row and below the last one.</summary>
    private const float SettingPad = 34f;
    private const float RowPitch = 104f;

    /// <summary>
    /// The settings panel: rows laid out from the top, one below the other, and the card as
    /// tall as they need, so a row is added with one line.
    /// </summary>
    private static GameObject BuildSetting(World w, GameObject menu)
    {
        SettingManager setting = null!;
        var o = PanelOrder + 2;
        var rows = new PanelRows()
            .Add(116, (card, y) => Title(w, "Settings", y, card, o))
            .Add(RowPitch, (card, y) => (setting.sprSound, setting.txtStatusSound) = SwitchRow(w, "Sound", "Sound", y, card, o, setting.ButtonSound))
            .Add(RowPitch, (card, y) => (setting.sprMusic, setting.txtStatusMusic) = SwitchRow(w, "Music", "Music", y, card, o, setting.ButtonMusic))
            .Add(SliderPitch, (card, y) => SliderRow(w, "MusicVolume", "Music volume", VolumeSettings.Channel.Music, y, card, o))
            .Add(SliderPitch, (card, y) => SliderRow(w, "EffectsVolume", "Effects volume", VolumeSettings.Channel.Effects, y, card, o))
            .Add(96, (card, y) => setting.txtOffset = ValueRow(w, "Offset", "Audio offset", y, card, o))
            .Add(RowPitch, (card, y) => OffsetButtons(w, y, card, o, setting))
            .Add(RowPitch, (card, y) => (setting.sprTapTiming, setting.txtStatusTapTiming) =
                SwitchRow(w, "TapTiming", "Tap timing", y, card, o, setting.ButtonTapTiming, SettingManager.Off))
            .Add(116, (card, y) =>
            {
                Pill(w, "BtnHelp", "How to play", new Vector2(-128, y), card, o, setting.HelpButton, primary: false, width: 244)
                    .GameObject.Children[0].Get<TextLabel>()!.FontSize = 30;
                var rate = Pill(w, "BtnRate", "Rate us", new Vector2(128, y), card, o, setting.ButtonRate, primary: false, width: 244);
                rate.GameObject.Children[0].Transform.LocalPosition = new Vector3(20, 0, 0);
                rate.GameObject.Children[0].Get<TextLabel>()!.FontSize = 30;
                Sprite(w, "RateIcon", MenuArt.IconStar, new Vector2(-58, 0), o + 1, rate.GameObject, new Vector2(36, 36));
            })
            .Add(124, (card, y) => Pill(w, "BtnDone", "Done", new Vector2(0, y - 6), card, o, setting.ButtonOffSetting, width: 300));

        var height = rows.Height + 2 * SettingPad;
        var (root, panel) = Panel(w, "SETTING", new Vector2(SettingWidth, height), PanelOrder);
        setting = root.Add<SettingManager>();
        setting.MENUGAME = menu;
        rows.Build(panel, height / 2 - SettingPad);
        CloseButton(w, new Vector2(SettingWidth / 2 - 52, height / 2 - 52), panel, o, setting.ButtonOffSetting);
        setting.CALIBRATE = BuildCalibrate(w, setting);
        return root;
    }

    private const float SliderPitch = 92;

    /// <summary>A volume row: its name over a slider (groove, orange fill, glowing knob) with the level at its right.</summary>
    private static VolumeSlider SliderRow(World w, string name, string caption, VolumeSettings.Channel channel, float y,
        GameObject card, int order)
    {
        var label = Label(w, name + "Label", caption, new Vector2(-230, y + 30), 28, Palette.TextDim, order, card);
        label.Align = TextAlign.Left;
        const float length = 340f;
        // The groove is the slider: it takes the pointer and the keyboard's focus, over the panel's veil.
        var groove = Sprite(w, name, GameArt.BarTrack, new Vector2(-60, y - 18), order, card, new Vector2(length, 16));
        var fill = Sprite(w, name + "Fill", GameArt.BarFill, Vector2.Zero, order + 1, groove.GameObject, new Vector2(length, 16));
        var knob = Sprite(w, name + "Knob", RunArt.TimeLineMarker, Vector2.Zero, order + 2, groove.GameObject, new Vector2(48, 48));
        var value = Label(w, name + "Value", "100%", new Vector2(250, y - 18), 30, Palette.Track, order, card, bold: true);
        value.Align = TextAlign.Right;
        var slider = groove.GameObject.Add<VolumeSlider>();
        slider.channel = channel;
        slider.length = length;
        slider.fill = fill;
        slider.knob = knob.Transform;
        slider.txtValue = value;
        slider.hit = Tap(groove.GameObject, slider.ClickSlider, new Vector2(length + 40, 40));
        slider.hit.TakesLeftRight = true;
        return slider;
    }

    /// <summary>Rows of a panel, laid out top-down; each builds its controls about the middle of its height.</summary>
    private sealed class PanelRows
    {
        private readonly List<(float Height, Action<GameObject, float> Build)> _rows = new();

        public PanelRows Add(float height, Action<GameObject, float> build)
        {
            _rows.Add((height, build));
            return this;
        }

        public float Height => _rows.Sum(r => r.Height);

        public void Build(GameObject card, float top)
        {
            foreach (var (height, build) in _rows)
            {
                build(card, top - height / 2);
                top -= height;
            }
        }
    }

    private static (SpriteRenderer Switch, TextLabel Status) SwitchRow(World w, string name, string text, float y, GameObject card, int order,
        Action onClick, string status = SettingManager.On)
    {
        var label = Label(w, name + "Label", text, new Vector2(-230, y), 40, Palette.Track, order, card, bold: true);
        label.Align = TextAlign.Left;
        var statusLabel = Label(w, "txtStatus" + name, status, new Vector2(100, y), 30, Palette.TextDim, order, card);
        statusLabel.Align = TextAlign.Right;
        var toggle = Sprite(w, "btn" + name, status == SettingManager.On ? MenuArt.SettingOn : MenuArt.SettingOff, new Vector2(190, y), order, card);
        Tap(toggle.GameObject, onClick, new Vector2(150, 90));
        return (toggle, statusLabel);
    }

    /// <summary>A setting's name on the left and its value on the right, large enough to read from the chair.</summary>
    private static TextLabel ValueRow(World w, string name, string text, float y, GameObject card, int order)
    {
        Label(w, name + "Label", text, new Vector2(-230, y), 40, Palette.Track, order, card, bold: true).Align = TextAlign.Left;
        var value = Label(w, "txt" + name, "", new Vector2(250, y), 40, Palette.Orange, order, card, bold: true);
        value.Align = TextAlign.Right;
        return value;
    }

    /// <summary>The offset's minus and plus (5 ms a press) either side of the calibration's pill.</summary>
    private static void OffsetButtons(World w, float y, GameObject card, int order, SettingManager setting)
    {
        var down = Pill(w, "BtnOffsetDown", "\u2212", new Vector2(-190, y), card, order, setting.ButtonOffsetDown, primary: false, width: 120);
        down.GameObject.Children[0].Get<TextLabel>()!.FontSize = 48;
        setting.btnOffsetDown = down.GameObject.Get<Button>();
        Pill(w, "BtnCalibrate", "Calibrate", new Vector2(0, y), card, order, setting.ButtonCalibrate, primary: false, width: 236)
            .GameObject.Children[0].Get<TextLabel>()!.FontSize = 32;
        var up = Pill(w, "BtnOffsetUp", "+", new Vector2(190, y), card, order, setting.ButtonOffsetUp, primary: false, width: 120);
        up.GameObject.Children[0].Get<TextLabel>()!.FontSize = 48;
        setting.btnOffsetUp = up.GameObject.Get<Button>();
    }

    /// <summary>
    /// The calibration screen: the loop of track with its four tap rings and the dot, the count
    /// of taps in the loop's middle, what was found under it, and its controls.
    /// </summary>
    private static CalibrationPanel BuildCalibrate(World w, SettingManager setting)
    {
        CalibrationArt.AddMissing(w.Sprites);
        var (root, card) = Panel(w, "CALIBRATE", new Vector2(620, 1000), PanelOrder);
        var panel = root.Add<CalibrationPanel>();
        panel.SETTING = setting.GameObject;
        panel.aSource = root.Add<AudioSource>();
        var o = PanelOrder + 2;
        Title(w, "Calibrate", 428, card, o);
        Body(w, "Tap with each click as the dot\ncrosses a ring: Space or the mouse.", 340, card, o, 28);

        var loop = w.Create("Loop", card);
        loop.Transform.LocalPosition = new Vector3(0, 90, 0);
        Sprite(w, "LoopTrack", CalibrationArt.Loop, Vector2.Zero, o, loop);
        for (var i = 0; i < CalibrationPanel.RingCount; i++)
            panel.rings[i] = Sprite(w, "Ring" + CharacterArt.NameOf(i), TrackSprites.DotWhite, CalibrationPanel.OnLoop(90f * i), o + 1, loop);
        panel.tick = Sprite(w, "Tick", CalibrationArt.Tick, Vector2.Zero, o + 2, loop);
        panel.tick.Color = Color.Clear;
        panel.sprDot = Sprite(w, "Dot", CalibrationArt.Dot, CalibrationPanel.OnLoop(-90f), o + 3, loop);
        panel.dot = panel.sprDot.Transform;
        panel.txtCount = Label(w, "txtCount", "0", new Vector2(0, 26), 84, Palette.Track, o, loop, bold: true);
        panel.txtCountOf = Label(w, "txtCountOf", "", new Vector2(0, -34), 26, Palette.TextDim, o, loop);
        panel.txtLast = Label(w, "txtLast", "", new Vector2(0, -76), 26, Palette.Gold, o, loop, bold: true);

        panel.txtResult = Label(w, "txtResult", "", new Vector2(0, -140), 44, Palette.Track, o, card, bold: true);
        panel.txtSpread = Label(w, "txtSpread", "", new Vector2(0, -194), 28, Palette.TextDim, o, card);
        var use = Pill(w, "BtnUse", "Use", new Vector2(0, -296), card, o, panel.ButtonUse, width: 380);
        panel.btnUse = use.GameObject.Get<Button>();
        panel.txtUse = use.GameObject.Children[0].Get<TextLabel>();
        use.GameObject.Add<PanelPop>().card = use.Transform; // it arrives with the 16th tap
        use.GameObject.SetActive(false);
        panel.btnAgain = Pill(w, "BtnAgain", "Start over", new Vector2(0, -404), card, o, panel.ButtonAgain, primary: false, width: 300)
            .GameObject.Get<Button>();
        CloseButton(w, new Vector2(258, 448), card, o, panel.ButtonClose);
        panel.btnClose = card.Children[^1].Get<Button>();
        return panel;
    }

    private static GameObject BuildHelp(World w, GameObject setting)
    {
        var (root, card) = Panel(w, "HELP", new Vector2(620, 880), PanelOrder);
        root.Add<HelpController>().SETTING = setting;
        var o = PanelOrder + 2;
        Title(w, "How to play", 372, card, o);
        Sprite(w, "Picture", MenuArt.HelpPicture, new Vector2(0, 205), o, card);
        string[] lines =
        {
            "The dot runs on its own.",
            "Tap as it reaches each ring:",
            "the tap turns it, or makes it jump.",
            "Stay on the track to the gold finish.",
            "Perfect taps earn diamonds.",
        };
        for (var i = 0; i < lines.Length; i++)
            Body(w, lines[i], 36 - i * 56, card, o, 30).Color = i == 1 || i == 2 ? Palette.Track : Palette.TextDim;
        Body(w, "Tap: Space, Enter, Z, X, an arrow or the mouse", -262, card, o, 26);
        Pill(w, "BtnGotIt", "Got it", new Vector2(0, -350), card, o, root.Get<HelpController>()!.OFFHelp, width: 300);
        return root;
    }

    private static Button Tap(GameObject o, Action onClick, Vector2 size = default)
    {
        var b = o.Add<Button>();
        b.OnClick = onClick;
        b.Size = size;
        return b;
    }
}
