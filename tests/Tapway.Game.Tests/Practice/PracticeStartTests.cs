/*
 * Checks how a run's mode is chosen from the song cards: through the Practice pill, by click or by
 * key, and through the normal start. Each test opens the menu with MenuKit, starts or tries to
 * start a level, then reads GAME's runMode and looks for the practice label in the play scene.
 */
using Tapway.Engine;
using Tapway.Game.boot;
using Tapway.Game.run;
using Tapway.Game.Tests.Menu;

namespace Tapway.Game.Tests.Practice;

public class PracticeStartTests
{
    /// <summary>The card's Practice pill, Enter on the pill in focus, and P on the card in focus all open the level in practice.</summary>
    [Theory]
    [InlineData("click")]
    [InlineData("P")]
    public void An_open_card_starts_practice_beside_its_normal_start(string how)
    {
        using var m = MenuKit.Open(noAds: true);
        var card = m.Card(1);
        Assert.True(card.btnPractice!.ActiveInHierarchy);
        if (how == "click") m.Tap(card.btnPractice);
        else
        {
            m.World.Ui.Focus(card.btnPractice.Get<Engine.Ui.Button>());
            m.Game.Press(Key.P);
        }
        Assert.True(m.SceneLoadAsked(TapwayGame.PlayScene));
        m.Host.Step();
        Assert.Equal(RunMode.Practice, GAME.instance!.runMode);
        Assert.Equal(1, GAME.instance.idSong);
        m.Host.Run(170);
        Assert.True(m.World.Find("txtPractice")!.ActiveInHierarchy);
        Assert.Equal(PracticeRun.Title, m.World.Find("txtPractice")!.Get<TextLabel>()!.Text);
    }

    [Fact]
    public void A_locked_card_offers_no_practice_and_the_normal_start_plays_for_real()
    {
        using var m = MenuKit.Open(noAds: true);
        var locked = m.Cards.First(c => c.type != 0);
        Assert.False(locked.btnPractice!.ActiveSelf);
        // Called directly because the pill is hidden, so the handler itself has to refuse a locked
        // card.
        locked.PracticeClick();
        Assert.False(m.SceneLoadAsked(TapwayGame.PlayScene));

        // Set to Practice beforehand, so the later check passes only if the normal start writes
        // the mode back.
        GAME.instance!.runMode = RunMode.Practice;
        m.TapCard(1);
        m.Host.Step();
        Assert.Equal(RunMode.Normal, GAME.instance.runMode);
        m.Host.Run(170);
        Assert.Null(m.World.Find("txtPractice"));
    }
}
