namespace Tapway.Engine.Audio;

/// <summary>
/// Plays clips from an object. <see cref="Play"/> plays <see cref="Clip"/> and replaces what the
/// last <see cref="Play"/> started; <see cref="PlayOneShot"/> adds a sound that nothing but
/// <see cref="Stop"/> cuts off. <see cref="Volume"/>, <see cref="Pitch"/> and pausing apply to
/// every sound of the source. Pitch is the playback rate: 0.5 plays half as fast and an
/// octave down, 0 holds the sound still. Sounds of a destroyed object fade out.
/// </summary>
public sealed class AudioSource : Component
{
    private int _slot = -1;
    private bool _released;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _gain = 1f;
    private bool _paused;
    private long _lastPlay;
    private long _lastStop;

    /// <summary>What <see cref="Play"/> plays.</summary>
    public AudioClip? Clip;

    /// <summary>0 (silent) to 1 (as recorded); values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            Send(Mixer.Op.Volume, null, _volume);
        }
    }

    /// <summary>
    /// The player's own level for this source (a volume slider), 0 to 1, on top of <see cref="Volume"/>:
    /// the game's fades move the volume and never touch this.
    /// </summary>
    public float Gain
    {
        get => _gain;
        set
        {
            var gain = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            if (gain == _gain) return;
            _gain = gain;
            Send(Mixer.Op.Gain, null, _gain);
        }
    }

    /// <summary>The playback rate, 0 to 8; a negative rate counts as 0 (held still).</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 8f);
            Send(Mixer.Op.Pitch, null, _pitch);
        }
    }

    public bool IsPaused => _paused;

    /// <summary>True while a sound of this source is playing (a paused source is not playing).</summary>
    public bool IsPlaying
    {
        get
        {
            if (_paused || _slot < 0) return false;
            var mixer = World.Audio;
            if (_lastPlay > mixer.AppliedSeq || _lastStop > mixer.AppliedSeq) return _lastPlay > _lastStop;
            return mixer.VoicesOf(_slot) > 0;
        }
    }

    /// <summary>
    /// How far the newest sound of the source has got, in seconds of its clip, as of the last
    /// mix; while paused, where it was paused. 0 when nothing has played.
    /// </summary>
    public double PlaybackSeconds => _slot < 0 ? 0 : World.Audio.PositionOf(_slot);

    /// <summary>Plays <see cref="Clip"/> from its start, replacing the previous <see cref="Play"/> (not the one-shots).</summary>
    public void Play()
    {
        if (Clip == null) return;
        _paused = false;
        Clip.Stream?.Want(0);
        var seq = Send(Mixer.Op.Play, Clip, 1);
        if (seq > 0) _lastPlay = seq;
    }

    /// <summary>Plays a clip once from its start, over whatever else the source plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        _paused = false;
        clip.Stream?.Want(0);
        var seq = Send(Mixer.Op.PlayOneShot, clip, float.IsNaN(volumeScale) ? 0 : Math.Max(0, volumeScale));
        if (seq > 0) _lastPlay = seq;
    }

    /// <summary>
    /// Plays a clip once from <paramref name="seconds"/> into it, over whatever else the source plays:
    /// sample-exact, so a song taken up again part-way stays on its beat.
    /// </summary>
    public void PlayOneShotFrom(AudioClip? clip, double seconds, float volumeScale = 1f)
    {
        if (clip == null) return;
        _paused = false;
        var from = double.IsFinite(seconds) ? Math.Max(0, seconds) : 0;
        clip.Stream?.Want((int)Math.Min(int.MaxValue, from * clip.SampleRate));
        var seq = Send(Mixer.Op.PlayOneShot, clip, float.IsNaN(volumeScale) ? 0 : Math.Max(0, volumeScale), from);
        if (seq > 0) _lastPlay = seq;
    }

    /// <summary>Stops every sound of the source, one-shots included.</summary>
    public void Stop()
    {
        _paused = false;
        var seq = Send(Mixer.Op.Stop, null, 0);
        if (seq > 0) _lastStop = seq;
    }

    /// <summary>Holds every sound of the source where it is.</summary>
    public void Pause()
    {
        _paused = true;
        Send(Mixer.Op.Pause, null, 0);
        if (!GameObject.IsDestroyed) World.RunClock.SourcePaused(this, paused: true);
    }

    /// <summary>Goes on from where <see cref="Pause"/> held the sounds.</summary>
    public void Resume()
    {
        _paused = false;
        Send(Mixer.Op.Resume, null, 0);
        if (!GameObject.IsDestroyed) World.RunClock.SourcePaused(this, paused: false);
    }

    private long Send(Mixer.Op op, AudioClip? clip, float value, double from = 0)
    {
        if (_released || GameObject.IsDestroyed) return -1;
        var mixer = World.Audio;
        if (_slot < 0)
        {
            _slot = mixer.AcquireSlot(this, _volume, _pitch);
            if (_slot < 0) return -1;
        }
        return mixer.Post(op, _slot, clip, value, 0, from);
    }

    /// <summary>The mixer's slot for this source (-1 before its first sound).</summary>
    internal int Slot => _slot;

    /// <summary>The command number of the last Play or PlayOneShot (0 before any).</summary>
    internal long LastPlaySeq => _lastPlay;

    /// <summary>The mixer takes the slot back once the object is gone.</summary>
    internal int DetachSlot()
    {
        var slot = _slot;
        _slot = -1;
        _released = true;
        return slot;
    }
}
