using Tapway.Game;
using Tapway.Game.audio;

namespace Tapway.Desktop.Tests;

/// <summary>The throwaway game that compiles the menu's and a run's code while the player's bar fills.</summary>
public class CodeWarmupTests
{
    [Theory]
    [InlineData(null, true, "Songs/1")]  // a plain launch's menu: its focused card previews level 1, as the player's will
    [InlineData(3, false, null)]         // the silent run that follows it: no song of its own
    [InlineData(3, true, "Songs/3")]     // a launch into level 3: the song the player's run loads
    public void The_throwaway_game_asks_only_for_the_song_the_launch_wants_first(int? level, bool music, string? song)
    {
        var launch = new Launch { NoAds = true, PlayLevel = level };
        var world = CodeWarmup.Throwaway(launch, cacheDir: null, level == null ? 620 : 900, autoplay: level != null, music, stop: () => false);

        Assert.Equal(level == null ? "MenuGame" : "PlayGame", world.SceneName);
        Assert.Equal(song, MUSIC.instance!.SongPlay?.Name);
    }
}
