using Tapway.Engine.Audio;
using Tapway.Game.audio;

namespace Tapway.Game.Tests.Audio;

/// <summary>
/// The music player in a booted game, its mix captured frame by frame. Songs 1 and 2 are
/// plain sines (600 Hz and 1500 Hz at half scale), so a frame's peak is the source's volume
/// times 0.5 and its zero crossings tell the playback rate.
/// </summary>
public sealed class MusicPlayerTests : IDisposable
{
    private readonly SongFolder _songs = new SongFolder().Sine(1, 600).Sine(2, 1500).Switching(3, 1500, 3000, 1f);
    private readonly TestGame _game;
    private readonly MixCapture _mix;

    public MusicPlayerTests()
    {
        _game = TestGame.Boot(assetsRoot: _songs.Root);
        _game.Host.Run(1); // the kept objects have had their first frame
        _mix = _game.World.Audio.StartCapture();
    }

    public void Dispose()
    {
        MUSIC.isVolumeOn = true;
        _game.Dispose();
        _songs.Dispose();
    }

    private static MUSIC Music => MUSIC.instance!;

    private static void Near(float expected, float actual, float within = 0.001f) =>
        Assert.InRange(actual, expected - within, expected + within);

    /// <summary>Runs frames, noting the level after each; returns the first captured frame's index.</summary>
    private int Run(int frames, List<float>? levels = null, Func<float>? level = null)
    {
        var first = _mix.GameFrames;
        for (var i = 0; i < frames; i++)
        {
            _game.Host.Step();
            if (levels != null) levels.Add(level!());
        }
        return first;
    }

    [Fact]
    public void The_fade_in_rises_over_41_steps_to_full_volume()
    {
        Music.LoadsongMap(1);
        Music.PlaySong();
        var shown = new List<float>();
        var f = Run(50, shown, () => Music.fVolumeShow);

        // 0.025, 0.05, ... about 1.025 (41 changing steps), then the end step sets 1.
        var expected = new List<float>();
        var v = 0f;
        while (v < 1f) expected.Add(v += MUSIC.Step);
        Assert.Equal(41, expected.Count);
        Assert.Equal(expected, shown.Take(41));
        Assert.All(shown.Skip(41), s => Assert.Equal(1f, s));

        // What is heard: each frame a step louder, from the first frame on, then full.
        for (var k = 0; k < 40; k++) Near(0.5f * expected[k], Measure.Level(_mix, f + k));
        for (var k = 40; k < 50; k++) Near(0.5f, Measure.Level(_mix, f + k));
        Assert.Equal(1f, Music.aSource!.Volume);
    }

    [Fact]
    public void The_fade_out_ends_with_the_source_stopped_and_fVolume_back_at_1()
    {
        Music.LoadsongMap(1);
        Music.PlaySong();
        Run(60);
        Music.HideSong();
        var levels = new List<float>();
        var f = Run(50, levels, () => Music.fVolume);

        for (var k = 0; k < 39; k++) Near(0.5f * (1 - MUSIC.Step * (k + 1)), Measure.Level(_mix, f + k));
        Assert.True(levels[40] < 0); // the last change goes just below zero; the source hears it as silence
        Assert.Equal(0f, Measure.Level(_mix, f + 40));
        Assert.Equal(1f, levels[41]);
        Assert.False(Music.aSource!.IsPlaying);
        Assert.Equal(0f, Music.aSource.Volume); // left at the last level applied
        Assert.Equal(0f, Measure.Peak(_mix.GameFrame(f + 49)));
    }

    [Fact]
    public void The_death_slide_slows_the_song_until_it_stops()
    {
        Music.LoadsongMap(1);
        Music.PlaySong();
        Run(60);
        Music.LoadsongMap(2);
        Music.PlaySong();
        Run(60);
        Music.SongDie();
        var pitches = new List<float>();
        var f = Run(50, pitches, () => Music.fPitch);

        var crossings = Enumerable.Range(f, 40).Select(i => Measure.Crossings(_mix.GameFrame(i))).ToList();
        Assert.Equal(crossings.OrderByDescending(c => c), crossings);
        Assert.InRange(crossings[0], 45, 52);   // 1500 Hz at 0.975 and gliding: about 49 a frame
        Assert.InRange(crossings[20], 22, 29);  // half speed, an octave down
        Assert.True(crossings[38] <= 3);
        Assert.Equal(1f, pitches[41]);          // back at 1 for the next death
        Assert.False(Music.aSource!.IsPlaying);
        Assert.Equal(0f, Measure.Peak(_mix.GameFrame(f + 45)));
    }

    [Fact]
    public void A_death_during_the_fade_in_runs_both_chains()
    {
        Music.LoadsongMap(2);
        Music.PlaySong();
        Run(10);
        Music.SongDie();
        var f = Run(20);

        // Ten more steps of the fade-in and twenty of the slide have been applied.
        Assert.Equal(30 * MUSIC.Step, Music.fVolumeShow, 4);
        Assert.Equal(1 - 20 * MUSIC.Step, Music.aSource!.Pitch, 4);
        Near(0.5f * 30 * MUSIC.Step, Measure.Level(_mix, f + 19), 0.01f); // a slower wave peaks a little lower

        Run(30);
        Assert.Equal(1f, Music.fVolumeShow);    // the fade-in finished
        Assert.Equal(1f, Music.fPitch);         // the slide finished and stopped the song
        Assert.False(Music.aSource.IsPlaying);
        Assert.Equal(0f, Measure.Peak(_mix.GameFrame(_mix.GameFrames - 1)));
    }

    [Fact]
    public void A_second_fade_while_one_runs_moves_the_level_twice_as_fast()
    {
        Music.LoadsongMap(1);
        Music.PlaySong();
        Run(60);
        Music.HideSong();
        Music.HideSong();
        var f = Run(10);
        Assert.Equal(1 - 20 * MUSIC.Step, Music.fVolume, 4);
        Near(0.5f * (1 - 20 * MUSIC.Step), Measure.Level(_mix, f + 9));

        // Silent and stopped after about 21 frames instead of 42. The chain that ends first
        // puts the level back at 1; the other then walks that level down once more.
        Run(12);
        Assert.False(Music.aSource!.IsPlaying);
        Assert.Equal(0f, Measure.Peak(_mix.GameFrame(_mix.GameFrames - 1)));
        Run(45);
        Assert.Equal(1f, Music.fVolume);
    }

    [Fact]
    public void With_music_switched_off_loading_playing_hiding_and_dying_change_nothing()
    {
        Music.LoadsongMap(1);
        Music.PlaySong();
        Run(60);
        var song = Music.SongPlay;
        MUSIC.isVolumeOn = false;

        Music.LoadsongMap(2);
        Music.PlaySong();
        Music.HideSong();
        Music.SongDie();
        var f = Run(50);

        Assert.Same(song, Music.SongPlay);
        Assert.Equal(1f, Music.fVolume);
        Assert.Equal(1f, Music.fPitch);
        Assert.Equal(1f, Music.fVolumeShow);
        Assert.Equal(1f, Music.aSource!.Volume);
        // The first song plays on, untouched: 600 Hz at full volume.
        Assert.Equal(0.5f, Measure.Level(_mix, f + 49), 3);
        Assert.InRange(Measure.Crossings(_mix.GameFrame(f + 49)), 19, 21);
    }

    [Fact]
    public void Volume_0_silences_a_playing_song_that_is_heard_again_at_volume_1()
    {
        Music.LoadsongMap(1);
        Music.PlaySong();
        Run(60);
        Music.setVolume(0);
        var silent = Run(30);
        Music.setVolume(1);
        var again = Run(2);

        Assert.Equal(0f, Measure.Level(_mix, silent + 1));
        Assert.Equal(0f, Measure.Peak(_mix.GameFrame(silent + 29)));
        Assert.True(Music.aSource!.IsPlaying);
        Assert.Equal(0.5f, Measure.Level(_mix, again), 3);
    }

    [Fact]
    public void Playing_right_after_loading_a_new_level_starts_that_song_from_its_start_at_volume_0()
    {
        // Song 3 is 1500 Hz for its first second, then 3000 Hz.
        Music.LoadsongMap(1);
        Music.PlaySong();
        Run(100);
        Music.LoadsongMap(3);
        Music.PlaySong();
        var f = Run(80);

        Assert.Equal("Songs/3", Music.SongPlay!.Name);
        Near(0.5f * MUSIC.Step, Measure.Level(_mix, f)); // song 1 has glided out; song 3 begins at the first step
        Assert.InRange(Measure.Crossings(_mix.GameFrame(f + 2)), 48, 52);  // its first second
        Assert.InRange(Measure.Crossings(_mix.GameFrame(f + 55)), 48, 52);
        Assert.InRange(Measure.Crossings(_mix.GameFrame(f + 65)), 98, 102); // then its second part
    }

    [Fact]
    public void A_missing_song_logs_a_line_and_plays_silence()
    {
        Music.LoadsongMap(9);
        Music.PlaySong();
        var f = Run(50);

        Assert.Null(Music.SongPlay);
        Assert.True(_game.Log.Contains("song Songs/9 not found"));
        Assert.Equal(0f, Measure.Peak(_mix.GameFrame(f + 10)));
        Assert.Equal(1f, Music.fVolumeShow); // the fade-in ran on silence
        Assert.Equal(0, _game.World.FaultCount);
    }
}
