using Tapway.Engine;
using Tapway.Engine.Audio;
using Tapway.Game.boot;

namespace Tapway.Game.audio;

/// <summary>
/// The player's two volume levels, Music and Effects, 0 to 100 %, kept in the store. They are a
/// gain on the music and effect sources (<see cref="AudioSource.Gain"/>), on top of the game's own
/// volumes, so every fade and the two sound switches work as before. An absent key reads as 0 in
/// the store, so what is kept is how far each level is turned down: a new player hears everything.
/// </summary>
public static class VolumeSettings
{
    public const string KeyMusicDown = "KEY MUSIC DOWN TAPWAY";
    public const string KeyEffectsDown = "KEY EFFECTS DOWN TAPWAY";
    public const int Full = 100;

    public enum Channel { Music, Effects }

    private static string KeyOf(Channel channel) => channel == Channel.Music ? KeyMusicDown : KeyEffectsDown;

    /// <summary>The level in percent; a hand-edited value outside 0 to 100 is brought within.</summary>
    public static int Read(Channel channel) =>
        Obj.Alive(DATA.instance) ? Full - Math.Clamp(DATA.getData(KeyOf(channel)), 0, Full) : Full; // the authoring mode has no store

    public static void Write(Channel channel, int percent)
    {
        percent = Math.Clamp(percent, 0, Full);
        if (!Obj.Alive(DATA.instance) || Read(channel) == percent) return;
        DATA.setData(KeyOf(channel), Full - percent);
        Apply(channel, percent);
    }

    /// <summary>Sets the source's gain for the level (also while a slider is dragged, before it is written).</summary>
    public static void Apply(Channel channel, int percent)
    {
        var source = channel == Channel.Music
            ? Obj.Alive(MUSIC.instance) ? MUSIC.instance!.aSource : null
            : Obj.Alive(SFX.instance) ? SFX.instance!.aSource : null;
        if (source != null) source.Gain = Math.Clamp(percent, 0, Full) / (float)Full;
    }
}
