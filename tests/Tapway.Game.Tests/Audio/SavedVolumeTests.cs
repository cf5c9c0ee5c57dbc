using Tapway.Game.audio;
using Tapway.Game.Tests.Menu;

namespace Tapway.Game.Tests.Audio;

/// <summary>
/// The Music and Effects levels a player set last time are what they hear from the launch on,
/// before any slider is touched: the menu's preview is a plain sine at half scale, so its level
/// tells the music's gain, and the click is measured against the clip itself.
/// </summary>
public sealed class SavedVolumeTests
{
    [Fact]
    public void The_saved_music_and_effects_levels_are_heard_from_the_launch_on()
    {
        using var songs = new SongFolder().Sine(1, 600, 60);
        using var m = MenuKit.Open(s =>
        {
            s.Set(VolumeSettings.KeyMusicDown, 60);   // music at 40 %
            s.Set(VolumeSettings.KeyEffectsDown, 70); // effects at 30 %
        }, assetsRoot: songs.Root);
        m.Host.Run(60); // the preview's fade-in is over

        var mix = m.World.Audio.StartCapture();
        m.Host.Run(2);
        Assert.Equal(0.5f * 0.4f, Measure.Level(mix, 1), 3);

        // With the music off, the settings panel's Done button is heard alone.
        m.Tap("BtnSetting");
        m.Tap("SETTING/btnMusic");
        m.Quiet();
        mix = m.World.Audio.StartCapture();
        m.Tap("SETTING/BtnDone");
        m.Quiet();
        Assert.Equal(["click"], mix.StartedNames);
        Assert.Equal(0.3f * Measure.Peak(Measure.Samples(GameSounds.Click)), Measure.Peak(mix.Samples), 3);
    }
}
