/*
 * Plays the full loop with the real play scene: Autoplay plays the run started from a card, and
 * the result must then show in the reloaded menu's card, balance and preview.
 */
using Tapway.Engine;
using Tapway.Game.audio;
using Tapway.Game.play;
using Tapway.Game.run;

namespace Tapway.Game.Tests.Menu;

public class PlayedJourneyTests
{
    /// <summary>The whole loop a player makes: menu, first card, a perfect run, home, and the menu shows what it earned.</summary>
    [Fact]
    public void Winning_the_first_song_from_its_card_shows_three_stars_100_percent_and_100_diamonds_back_in_the_menu()
    {
        using var m = MenuKit.Open();
        Autoplay.Attach(m.World, startDelayFrames: 10);

        m.TapCard(1);
        // The manager does not exist until the play scene is built, so it is checked for life
        // before its flag is read; the wait ends after 10800 frames.
        Assert.True(m.Host.RunUntil(w => Obj.Alive(GameManager.instance) && GameManager.instance!.isEndGameShown, 60 * 180),
            "the run never reached its result panel");
        m.Host.Run(200); // the diamonds count up
        Assert.Equal("100% PERFECT", GameManager.instance!.txtPercentPer.Text);

        m.Tap(m.World.Find("btnHome") ?? throw new Xunit.Sdk.XunitException("no home button"));
        m.Host.Run(5);
        Assert.Equal(TapwayGame.MenuScene, m.World.SceneName);

        // Looked up only now, because the cards belong to the menu just loaded.
        var card = m.Card(1);
        Assert.Equal("bg_level_star_3", card.bgStar!.SpriteName);
        Assert.Equal("100% Perfect", card.txtPercentPer!.Text);
        Assert.Equal("100", m.Balance);
        Assert.True(card.isPlayingSong);
        Assert.Equal("Songs/1", MUSIC.instance!.SongPlay?.Name);
        Assert.Equal(0, m.World.FaultCount);
    }
}
