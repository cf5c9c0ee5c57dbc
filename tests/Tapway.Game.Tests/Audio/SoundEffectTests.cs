/*
 * Checks the game's sound effects by recording what the mixer puts out and comparing samples.
 * Heard boots a fresh game, performs an action and returns the captured mix, so that recordings of
 * single sounds can be added up and compared with a recording of both. Other tests cover the
 * static on/off switches, and the last examines each effect's clip directly, without a game. The
 * switches outlive a single game, so a test that turns them off has to leave them on.
 */
using Tapway.Engine.Audio;
using Tapway.Game.audio;

namespace Tapway.Game.Tests.Audio;

public sealed class SoundEffectTests
{
    /// <summary>Boots a game, lets the kept objects start, and captures what <paramref name="act"/> makes heard.</summary>
    private static float[] Heard(Action act, int frames = 10)
    {
        using var game = TestGame.Boot();
        game.Host.Run(1);
        // Capture begins after the first frame, so index 0 of the recording lines up with the
        // action, whatever sound it makes.
        var mix = game.World.Audio.StartCapture();
        act();
        game.Host.Run(frames);
        Assert.Equal(0, game.World.FaultCount);
        // The samples are copied out before the game is disposed at the end of the method.
        return mix.Samples.ToArray();
    }

    [Fact]
    public void Two_sounds_in_one_frame_overlap_and_neither_cuts_the_other()
    {
        var once = Heard(() => SFX.instance!.ClipClick());
        var twice = Heard(() =>
        {
            // The add-diamonds panel with no video: the failure panel clicks, then the button does.
            SFX.instance!.ClipClick();
            SFX.instance!.ClipClick();
        });

        // Without this check two silent recordings would pass the loop below, since twice zero is
        // zero.
        Assert.True(Measure.Peak(once) > 0.3f);
        // Exactly double the signal means that both clicks start together and are summed; a
        // restarted or limited sound would give less.
        for (var i = 0; i < once.Length; i++) Assert.Equal(2 * once[i], twice[i], 5);
    }

    [Fact]
    public void Sounds_overlap_across_frames_too()
    {
        var click = Heard(() => SFX.instance!.ClipClick(), frames: 30);
        var win = Heard(() => SFX.instance!.ClipWin(), frames: 30);
        using var game = TestGame.Boot();
        game.Host.Run(1);
        var mix = game.World.Audio.StartCapture();
        SFX.instance!.ClipWin();
        game.Host.Run(3);
        SFX.instance!.ClipClick();
        game.Host.Run(27);

        // The win fanfare goes on under the click: the click has not replaced it.
        var both = mix.Samples;
        // Three game frames have passed before the click, each worth FramesPerGameFrame stereo
        // frames of two samples. From that index on, the mix must equal the win sound at the same
        // point plus the click from its own start.
        var at = 3 * Mixer.FramesPerGameFrame * 2;
        for (var i = 0; i < 4000; i++) Assert.Equal(win[at + i] + click[i], both[at + i], 4);
    }

    [Fact]
    public void With_sounds_switched_off_nothing_plays()
    {
        var heard = Heard(() =>
        {
            // Switched off inside the action because booting turns sounds on again; set before
            // Heard, the value would be lost.
            SFX.isVolumeOn = false;
            var sfx = SFX.instance!;
            sfx.ClipClick();
            sfx.ClipPlay();
            sfx.ClipBuySong();
            sfx.ClipDie();
            sfx.ClipWin();
            sfx.ClipEndGame();
        }, frames: 120);
        SFX.isVolumeOn = true;

        Assert.Equal(0f, Measure.Peak(heard));
    }

    [Fact]
    public void Sounds_are_on_at_every_start_of_the_game()
    {
        // Both static switches are turned off before booting, so finding them on afterwards proves
        // that the start resets them.
        SFX.isVolumeOn = false;
        MUSIC.isVolumeOn = false;
        using var game = TestGame.Boot();
        game.Host.Run(1);

        Assert.True(SFX.isVolumeOn);
        Assert.True(MUSIC.isVolumeOn);
        Assert.NotNull(SFX.instance!.aSource);
        Assert.NotNull(MUSIC.instance!.aSource);
    }

    public static TheoryData<string> Effects => new() { "click", "play", "purchase", "death", "win", "end of game" };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_effect_is_short_and_clean(string name)
    {
        var clip = name switch
        {
            "click" => GameSounds.Click,
            "play" => GameSounds.Play,
            "purchase" => GameSounds.Purchase,
            "death" => GameSounds.Die,
            "win" => GameSounds.Win,
            _ => GameSounds.EndGame,
        };
        var s = Measure.Samples(clip);

        // The switch sends unknown names to EndGame, and this comparison catches a row that lacks
        // its own arm.
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Duration, 0.05f, 2.5f);
        Assert.Equal(GameSounds.Peak, Measure.Peak(s), 2);
        // Starts and ends in silence, and no sample leaps like a click would.
        Assert.True(Math.Abs(s[0]) < 0.01f);
        // The last 200 samples are 100 stereo frames.
        Assert.True(Measure.Peak(s.AsSpan(s.Length - 200)) < 0.002f);
        // Stepping by two compares neighbouring samples of the same channel; the message divides
        // by two to report the frame.
        for (var i = 2; i < s.Length; i += 2) Assert.True(Math.Abs(s[i] - s[i - 2]) < 0.25f, $"a jump at {i / 2}");
    }
}
