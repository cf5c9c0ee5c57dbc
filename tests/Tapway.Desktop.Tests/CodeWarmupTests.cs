using Tapway.Game;
using Tapway.Game.audio;

namespace Tapway.Desktop.Tests;

/// <summary>The throwaway game that compiles the menu's and a run's code while the player's bar fills.</summary>
public class CodeWarmupTests
{
    [Theory]
    [InlineData(null, 620)]  // a plain launch: the boot's bar and the menu, whose focused card previews its song
    [InlineData(3, 900)]     // a level's run under the autoplayer
    public void The_throwaway_game_goes_through_its_scenes_without_asking_for_a_song(int? level, int frames)
    {
        var launch = new Launch { NoAds = true, PlayLevel = level };
        var world = CodeWarmup.Throwaway(launch, cacheDir: null, frames, autoplay: level != null, stop: () => false);

        Assert.Equal(level == null ? "MenuGame" : "PlayGame", world.SceneName);
        Assert.Null(MUSIC.instance!.SongPlay);
    }
}
