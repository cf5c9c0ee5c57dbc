/*
 * Runs the authoring scene for level 3 without input for 30 frames, then presses once and steps
 * two more, comparing the music source's state on both sides of that tap.
 */
using Tapway.Game.audio;

namespace Tapway.Game.Tests.Track;

public sealed class AuthoringSongTests
{
    [Fact]
    public void The_authoring_mode_starts_the_levels_song_at_the_first_tap_and_not_before()
    {
        using var g = TestGame.Authoring(3);
        g.Host.Run(30);
        var music = MUSIC.instance!.aSource!;
        Assert.False(music.IsPlaying, "the song played before the first tap");

        g.Press();
        g.Host.Run(2);

        Assert.True(music.IsPlaying, "the first tap did not start the song");
        Assert.Equal("Songs/3", MUSIC.instance.SongPlay?.Name);
    }
}
