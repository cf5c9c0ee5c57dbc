using Tapway.Game.audio;
using Tapway.Game.boot;

namespace Tapway.Game.Tests.Menu;

public class MenuJourneyTests
{
    /// <summary>
    /// Boot, pick the first song, come back with a result: the menu shows what the run saved
    /// and previews the song just played. The run itself is stood in for by the writes its
    /// result panel makes, so this holds whether or not the play scene is there.
    /// </summary>
    [Fact]
    public void After_a_run_the_menu_shows_the_new_stars_percentage_and_balance_and_previews_that_song()
    {
        using var m = MenuKit.Open();
        Assert.Equal("0", m.Balance);
        m.Wheel(-2);
        m.TapCard(5); // a video song: nothing starts
        m.Tap("CONNECT/BtnOk");
        m.TapCard(2);
        Assert.True(m.SceneLoadAsked(TapwayGame.PlayScene));
        Assert.Equal(2, GAME.instance!.idSong);

        m.Store.Set(DATA.KEYSTAR + "2", 2);
        m.Store.Set(DATA.KEYPER + "2", 64);
        m.Store.Set(DATA.KEYGEM, 64);
        m.ReloadMenu();

        var card = m.Card(2);
        Assert.Equal("bg_level_star_2", card.bgStar!.SpriteName);
        Assert.Equal("64% Perfect", card.txtPercentPer!.Text);
        Assert.Equal("64", m.Balance);
        Assert.True(card.isPlayingSong);
        Assert.Equal("Songs/2", MUSIC.instance!.SongPlay?.Name);
        Assert.Equal(0, m.World.FaultCount);
    }
}
