using System.Globalization;
using System.Numerics;
using Tapway.Engine;
using Tapway.Engine.Ui;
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

    private void BuildList()
    {
        var layout = scrollArea?.ItemLayout;
        var levels = GetData.listLevels;
        var n = levels.Count;
        for (var i = 0; i < n; i++)
        {
            var level = levels[i];
            var template = i % 2 == 0 ? LevelL : LevelR;
            if (template == null) break;
            var copy = World.Spawn(template);
            copy.Transform.SetParent(Content);
            var card = copy.Get<InfoSong>()!;
            card.getInfoSong(level.id, level.name, level.singer, level.speed, level.type, level.strLine);
            card.ShowInfo();
            if (i >= n - 1) copy.Name = InfoSong.LastCardName;
            Append(layout, copy);
            lstInfoSong.Add(card);
        }

        if (textEnd == null) return;
        textEnd.Transform.SetParent(Content);
        Append(layout, textEnd);
        if (textEnd.Children.Count > 0 && textEnd.Children[0].Get<SpriteRenderer>() != null)
            textEnd.Children[0].Transform.LocalScale = Vector3.One;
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
        World.Links.Open(GAME.urlRate);
        MenuGameManager.Click();
        DATA.setData(DATA.KEYRATE, 1);
    }
}
