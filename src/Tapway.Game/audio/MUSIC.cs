using Tapway.Engine;
using Tapway.Engine.Audio;
using Tapway.Game.boot;

namespace Tapway.Game.audio;

/// <summary>
/// The music player: the menu's preview of the focused song, the song of a run and the song
/// under the authoring mode, all on one source. A song starts with a fade-in, leaves the menu
/// with a fade-out, and at the dot's death slows down to a stop. Each fade is a chain of
/// one-frame steps of 0.025; a second call while one runs starts a second chain on the same
/// level, which then moves twice as fast (nothing cancels a running chain).
/// </summary>
public sealed class MUSIC : Behaviour
{
    public const float Step = 0.025f;

    [ThreadStatic] public static MUSIC? instance;

    /// <summary>Music switched on; set at every start of the game, switched by the settings panel.</summary>
    [ThreadStatic] public static bool isVolumeOn;

    public AudioSource? aSource;
    public AudioClip? SongPlay;
    public float fVolume = 1f;
    public float fVolumeShow;
    public float fPitch;

    public override void OnCreate() => KeptObject.Register(ref instance, this);

    public override void OnFirstFrame()
    {
        // A bare music object still plays: it gets a source of its own.
        aSource = GameObject.Get<AudioSource>() ?? GameObject.Add<AudioSource>();
        aSource.Gain = VolumeSettings.Read(VolumeSettings.Channel.Music) / (float)VolumeSettings.Full;
        fPitch = 1f;
        isVolumeOn = true;
    }

    /// <summary>Prepares the song of level <paramref name="id"/> (none if it is missing or unreadable).</summary>
    public void LoadsongMap(int id)
    {
        if (!isVolumeOn || aSource == null) return;
        aSource.Pitch = 1f;
        aSource.Stop();
        aSource.Volume = 1f;
        var name = "Songs/" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        SongPlay = import.ImportedLevels.current?.SongFile(id) is { } imported
            ? SongLibrary.LoadFile(imported, name, Log, (int)import.SongImport.MaxSeconds)
            : SongLibrary.Load(World.Resources, name, Log, World.CacheDirectory);
    }

    /// <summary>Starts the prepared song from its beginning with a fade-in.</summary>
    public void PlaySong()
    {
        if (!isVolumeOn || aSource == null) return;
        aSource.Pitch = 1f;
        aSource.Stop();
        fVolumeShow = 0f;
        aSource.Volume = 0f;
        aSource.PlayOneShot(SongPlay);
        StartStep(Time.DeltaTime, ShowStep);
    }

    /// <summary>Fades the song out and stops it.</summary>
    public void HideSong()
    {
        if (isVolumeOn) StartStep(Time.DeltaTime, HideStep);
    }

    /// <summary>Slides the pitch down to nothing and stops: the dot's death.</summary>
    public void SongDie()
    {
        if (isVolumeOn) StartStep(Time.DeltaTime, DieStep);
    }

    /// <summary>The settings panel passes 1 (music on) or 0 (off).</summary>
    public void setVolume(int vlm)
    {
        if (aSource != null) aSource.Volume = vlm;
    }

    public void StopSong() => aSource?.Stop();

    public void PauseSong() => aSource?.Pause();

    public void RePauseSong() => aSource?.Resume();

    // Each fade is a chain of one-frame steps; the steps are kept as delegates, so a fade allocates nothing.
    // Made with the object, at the boot: the first run's start tap, death or win makes none either.
    private readonly Action _showStep, _hideStep, _dieStep;
    private Action ShowStep => _showStep;
    private Action HideStep => _hideStep;
    private Action DieStep => _dieStep;

    public MUSIC()
    {
        _showStep = timeShowSong;
        _hideStep = timeHideSong;
        _dieStep = timeSongDie;
    }

    /// <summary>One step of the fade-in, a frame's time after the last (the chain's first step starts in <see cref="PlaySong"/>).</summary>
    private void timeShowSong()
    {
        if (fVolumeShow < 1f)
        {
            fVolumeShow += Step;
            StartStep(Time.DeltaTime, ShowStep);
            if (aSource != null) aSource.Volume = fVolumeShow;
        }
        else
        {
            fVolumeShow = 1f;
            if (aSource != null) aSource.Volume = 1f;
        }
    }

    private void timeHideSong()
    {
        if (fVolume > 0f)
        {
            fVolume -= Step;
            StartStep(Time.DeltaTime, HideStep);
            if (aSource != null) aSource.Volume = fVolume;
        }
        else
        {
            fVolume = 1f;
            aSource?.Stop();
        }
    }

    private void timeSongDie()
    {
        if (fPitch > 0f)
        {
            fPitch -= Step;
            StartStep(Time.DeltaTime, DieStep);
            if (aSource != null) aSource.Pitch = fPitch;
        }
        else
        {
            fPitch = 1f;
            aSource?.Stop();
        }
    }
}
