using Tapway.Game.boot;
using Tapway.Game.menu;

namespace Tapway.Game.Tests.Menu;

/// <summary>
/// A catalogue of a hundred thousand levels: the menu opens with cards only for what is in view,
/// scrolls to any level with its own card, plays it, and holds no more cards when the player
/// comes back to it.
/// </summary>
public sealed class LongCatalogueTests
{
    private const int Levels = 100_000;

    private static MenuKit OpenWithLevels(int count)
    {
        var m = MenuKit.Open();
        var shipped = GetData.listLevels[0];
        GetData.listLevels.Clear();
        for (var id = 1; id <= count; id++)
            GetData.listLevels.Add(new InfoLevel(id, "Song " + id, "Singer " + id % 7, shipped.speed, 0, shipped.strLine));
        m.ReloadMenu();
        return m;
    }

    /// <summary>The cards the player can see, top to bottom, by level id.</summary>
    private static List<int> InView(MenuKit m) =>
        m.Cards.Where(c => c.GameObject.ActiveInHierarchy && m.Area.Contains(new System.Numerics.Vector2(c.Transform.Position.X, c.Transform.Position.Y)))
            .OrderByDescending(c => c.Transform.Position.Y).Select(c => c.idSong).ToList();

    [Fact]
    public void The_menu_of_a_hundred_thousand_levels_shows_its_cards_in_view_and_scrolls_to_any_of_them()
    {
        using var m = OpenWithLevels(Levels);

        Assert.True(m.List.ShowsOnlyCardsInView);
        Assert.Equal($"{Levels} songs to play", m.Text("txtSongs"));
        Assert.InRange(m.Cards.Count, 3, 12);
        Assert.Equal([1, 2, 3], InView(m).Take(3));
        // Seventy million units: a float holds them to within 8.
        var length = 2 * Tapway.Game.scenes.MenuSceneBuilder.ListPadding + (Levels + 2) * LoadMenu.ItemLength;
        Assert.InRange(m.Area.ContentLength, length - 16, length + 16);

        // Halfway down: the cards follow the list.
        m.Area.ScrollTo(50_000, align: 0.5f);
        m.Host.Step();
        var middle = InView(m);
        Assert.Contains(50_000, middle);
        Assert.Equal(Enumerable.Range(middle[0], middle.Count), middle);
        var card = m.Card(50_000);
        Assert.Equal("Song 50000", card.txtName!.Text);
        Assert.Equal("50000", card.txtId!.Text);

        // The end of the list: the last card and the closing item below it.
        m.Wheel(-1_000_000, settleFrames: 120);
        Assert.Equal(m.Area.MaxOffset, m.Area.ScrollOffset, 1);
        Assert.Equal(Levels, InView(m)[^1]);
        Assert.Equal(InfoSong.LastCardName, m.Card(Levels).GameObject.Name);
        Assert.True(m.Area.Contains(new System.Numerics.Vector2(0, m.Object("textEnd").Transform.Position.Y)));
        Assert.InRange(m.Cards.Count, 3, 12);

        // Back up the list with a drag, the way a player does.
        m.Drag(400, 1100);
        m.Host.Run(120);
        Assert.DoesNotContain(Levels, InView(m));
        Assert.True(InView(m).All(id => m.Card(id).txtName!.Text == "Song " + id));
    }

    [Fact]
    public void A_card_far_down_the_list_plays_its_level_and_the_menu_comes_back_as_small()
    {
        using var m = OpenWithLevels(Levels);
        var objects = m.World.LiveObjectCount;

        m.Area.ScrollTo(77_777, align: 0.5f);
        m.Host.Step();
        m.Tap(m.Card(77_777).GameObject.Children[0]);
        m.Host.Run(2);
        Assert.Equal(TapwayGame.PlayScene, m.World.SceneName);
        Assert.Equal(77_777, GAME.instance!.idSong);

        m.ReloadMenu();
        Assert.Equal(TapwayGame.MenuScene, m.World.SceneName);
        Assert.InRange(m.Cards.Count, 3, 12);
        Assert.InRange(m.World.LiveObjectCount, 0, objects + 50);
    }

    [Fact]
    public void Up_to_two_hundred_levels_every_card_is_built()
    {
        using var m = OpenWithLevels(LoadMenu.AllCardsUpTo);

        Assert.False(m.List.ShowsOnlyCardsInView);
        Assert.Equal(LoadMenu.AllCardsUpTo, m.Cards.Count);
        Assert.Equal(LoadMenu.AllCardsUpTo + 2, m.Area.ItemLayout!.Count);
    }

    [Fact]
    public void Down_and_Up_walk_the_focus_card_by_card_far_past_the_cards_first_built()
    {
        using var m = OpenWithLevels(1_000);
        m.Host.Run(2);
        int? Focused()
        {
            var f = m.World.Ui.Focused;
            return m.Cards.FirstOrDefault(c => f != null && (f.GameObject.Parent == c.GameObject || f.GameObject == c.GameObject))?.idSong;
        }
        void Press(Engine.Key key, int frames)
        {
            m.Host.KeyDownAt(m.Host.Frame + 1, key);
            m.Host.Run(frames);
        }

        // A key every few frames, quicker than the list glides, then one a frame.
        for (var i = 0; i < 40; i++) Press(Engine.Key.Down, 3);
        for (var i = 0; i < 20; i++) Press(Engine.Key.Down, 1);
        m.Host.Run(60);
        Assert.Equal(61, Focused());
        Assert.Contains(61, InView(m));

        for (var i = 0; i < 10; i++) Press(Engine.Key.Up, 2);
        m.Host.Run(60);
        Assert.Equal(51, Focused());
        Assert.Contains(51, InView(m));
    }
}
