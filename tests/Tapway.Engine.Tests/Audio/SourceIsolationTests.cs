/*
 * Checks that sources sharing one mixer stay independent and that the mixer gets its room back. A
 * test builds its own AudioRig, plays clips of constant level and runs game frames; Run returns
 * the index of the first frame it ran, and Settled gives the level heard at a later one. Levels
 * add up in the mix, so one number tells which sounds are in it.
 */
using Tapway.Engine.Audio;

namespace Tapway.Engine.Tests.Audio;

/// <summary>Sources share one mixer: what one does never reaches another's sounds, and none runs the mixer out of room.</summary>
public class SourceIsolationTests
{
    [Theory]
    [InlineData("plays", 0.75f)]
    [InlineData("stops", 0.25f)]
    [InlineData("goes with its object", 0.25f)]
    public void What_one_source_does_leaves_the_other_sounding(string what, float heard)
    {
        var rig = new AudioRig();
        var other = rig.World.Create("other").Add<AudioSource>();
        rig.Source.PlayOneShot(Sound.Level(0.25f, 2));
        other.Clip = Sound.Level(0.5f, 2);
        // Only a source about to stop or be destroyed plays beforehand, so the mix ends at 0.25 +
        // 0.5 = 0.75 for "plays" and at 0.25 otherwise.
        if (what != "plays") other.Play();
        rig.Run(3);

        switch (what)
        {
            case "plays": other.Play(); break;
            case "stops": other.Stop(); break;
            default: rig.World.Destroy(other.GameObject); break;
        }
        var after = rig.Run(5);

        Assert.Equal(heard, rig.Settled(after + 4), 3);
        Assert.True(rig.Source.IsPlaying);
    }

    [Fact]
    public void Sources_made_and_destroyed_one_after_another_never_run_the_mixer_out_of_room()
    {
        var rig = new AudioRig();
        // Three times the limit: places not given back on destroy would run out long before the
        // loop ends.
        for (var i = 0; i < 3 * Mixer.MaxSources; i++)
        {
            var brief = rig.World.Create("brief" + i).Add<AudioSource>();
            brief.PlayOneShot(Sound.Level(0.1f, 0.02f));
            rig.Run(2);
            rig.World.Destroy(brief.GameObject);
            rig.Run(1);
        }
        var last = rig.World.Create("last").Add<AudioSource>();
        last.PlayOneShot(Sound.Level(0.3f, 1));
        var heard = rig.Run(3);

        Assert.Equal(0.3f, rig.Settled(heard + 2), 3);
        Assert.False(((MemoryLog)rig.World.Log).Contains("sound sources"));
    }

    [Fact]
    public void With_every_voice_busy_a_new_sound_is_heard_and_the_oldest_gives_way()
    {
        var rig = new AudioRig();
        rig.Source.PlayOneShot(Sound.Level(0.2f, 2));
        // This frame makes the 0.2 sound older than those that fill the remaining voices.
        rig.Run(1);
        for (var i = 1; i < Mixer.MaxVoices; i++) rig.Source.PlayOneShot(Sound.Level(0.01f, 2));
        rig.Run(1);
        rig.Source.PlayOneShot(Sound.Level(0.3f, 2));
        var after = rig.Run(3);

        // The oldest (0.2) is cut; the 31 small ones and the newcomer remain.
        Assert.Equal(31 * 0.01f + 0.3f, rig.Settled(after + 2), 3);
    }
}
