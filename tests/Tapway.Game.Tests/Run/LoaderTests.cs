/*
 * Follows the loading screen frame by frame, from the opening of a level to the release of the
 * dot. The tests step the host to a known frame and compare the loader's bar and text, the track,
 * player data and song it brings in, and the player's state, with RunFixture.ReleaseFrame as the
 * frame on which play is let go.
 */
using Tapway.Game.audio;
using Tapway.Game.play;

namespace Tapway.Game.Tests.Run;

public class LoaderTests
{
    [Fact]
    public void Bar_and_text_count_100_frames_then_COMPLETE_and_the_dot_is_released_one_second_later()
    {
        using var f = RunFixture.Open(level: 3);
        var seen = new List<(string Text, float Fill, bool Overlay)>();
        // One entry is added per drawn frame, so seen[n] is what frame n + 1 showed.
        f.World.Draw = _ => seen.Add((f.Loader.loadText.Text, f.Loader.loadBar.Fill, f.Loader.BGLOAD.ActiveInHierarchy));

        f.Host.Run(RunFixture.ReleaseFrame - 1);
        Assert.False(PlayerController.instance!.isStartGame);
        f.Host.Step();
        Assert.True(PlayerController.instance.isStartGame);
        Assert.False(f.Loader.BGLOAD.ActiveInHierarchy);

        // The text runs one step behind the bar: the first frame reads 0% with the fill already at
        // 0.01, and the hundredth reads 99%.
        Assert.Equal(("LOADING 0%", 0.01f), (seen[0].Text, seen[0].Fill));
        Assert.Equal("LOADING 99%", seen[99].Text);
        Assert.Equal("LOADING 100% - COMPLETE", seen[100].Text);
        Assert.DoesNotContain(seen, s => s.Text == "LOADING 100%");
        // 100 single-precision steps of 0.01 end just under a full bar.
        Assert.InRange(seen[100].Fill, 0.999f, 1f);
        Assert.All(seen.Take(RunFixture.ReleaseFrame - 1), s => Assert.True(s.Overlay));
        Assert.Equal(0, f.World.FaultCount);
    }

    [Fact]
    public void Track_player_data_and_song_arrive_at_steps_10_20_and_30()
    {
        using var f = RunFixture.Open(level: 3);
        var player = PlayerController.instance!;

        f.Host.Run(9); // step 9 ran at the end of frame 9
        Assert.Equal(0, f.Manager.countNote);
        f.Host.Step();
        Assert.Equal(96, f.Manager.countNote);
        Assert.Single(f.World.Objects, o => !o.IsDestroyed && o.Name == "Map3");

        f.Host.Run(9);
        Assert.Equal("", player.strLineSong ?? "");
        f.Host.Step();
        Assert.Equal(300f, player.speedSong);
        Assert.StartsWith("0", player.strLineSong);

        // The menu's preview has left song 1 loaded; the run loads its own.
        Assert.Equal("Songs/1", MUSIC.instance!.SongPlay?.Name);
        // 20 frames have run by now (9 + 1 + 9 + 1), so this ends exactly on the release frame.
        f.Host.Run(RunFixture.ReleaseFrame - 20);
        Assert.Equal("Songs/3", MUSIC.instance.SongPlay?.Name);
        // The track was placed once, however long the loader ran.
        Assert.Single(f.World.Objects, o => !o.IsDestroyed && o.Name == "Map3");
    }

    [Fact]
    public void Taps_during_loading_start_nothing()
    {
        using var f = RunFixture.Open(level: 1);
        // A key goes down every 20 frames, and the run stops one frame short of the release, so
        // each press falls within loading.
        for (var frame = 20; frame < RunFixture.ReleaseFrame; frame += 20) f.Host.KeyDownAt(frame);
        f.Host.Run(RunFixture.ReleaseFrame - 1);

        Assert.Equal(0, PlayerController.countTap);
        Assert.False(PlayerController.isTapFirt);
        Assert.Equal(0f, f.Manager.time_line_on.Fill);
    }
}
