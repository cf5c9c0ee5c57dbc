using Tapway.Engine;
using Tapway.Engine.Audio;
using Tapway.Game.boot;

namespace Tapway.Game.audio;

/// <summary>
/// The sound-effect player: each operation plays its clip once on the one shared source, so
/// sounds overlap and none cuts another off. Sounds switched off play nothing.
/// </summary>
public sealed class SFX : Behaviour
{
    [ThreadStatic] public static SFX? instance;

    /// <summary>Sounds switched on; set at every start of the game, switched by the settings panel.</summary>
    [ThreadStatic] public static bool isVolumeOn;

    public AudioSource? aSource;

    // Set in the scene; any left empty get the game's own sounds.
    public AudioClip? clipDie, clipWin, clipEndGame, clipClick, clipPlay, clipBuySong;

    public override void OnCreate() => KeptObject.Register(ref instance, this);

    public override void OnFirstFrame()
    {
        aSource = GameObject.Get<AudioSource>() ?? GameObject.Add<AudioSource>();
        aSource.Gain = VolumeSettings.Read(VolumeSettings.Channel.Effects) / (float)VolumeSettings.Full;
        clipDie ??= GameSounds.Die;
        clipWin ??= GameSounds.Win;
        clipEndGame ??= GameSounds.EndGame;
        clipClick ??= GameSounds.Click;
        clipPlay ??= GameSounds.Play;
        clipBuySong ??= GameSounds.Purchase;
        isVolumeOn = true;
    }

    public void ClipClick() => Play(clipClick);
    public void ClipPlay() => Play(clipPlay);
    public void ClipBuySong() => Play(clipBuySong);
    public void ClipDie() => Play(clipDie);
    public void ClipWin() => Play(clipWin);
    public void ClipEndGame() => Play(clipEndGame);

    private void Play(AudioClip? clip)
    {
        if (isVolumeOn) aSource?.PlayOneShot(clip);
    }
}
