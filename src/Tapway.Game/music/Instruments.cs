/*
 * Turns one note at a time into mono samples. The caller asks Bound how many frames the note may
 * need, passes Render a buffer at least that long, and then uses only the frames counted by the
 * return value, since nothing is written after them. Render picks a voice by part, and the voice
 * picks its sound by name, runs one loop over the samples and tapers the end with FadeTail.
 * Phases, filters and envelopes are locals of each call and samples are assigned, not added, so
 * the buffer needs no clearing and no note affects the next.
 */
namespace Tapway.Game.music;

/// <summary>What part of the band plays a note.</summary>
internal enum Part : byte { Kick, Snare, Clap, Hat, Open, Rim, Shaker, Tom, Crash, Bass, Lead, Pad, Arp }

/// <summary>One note of the arrangement: when, how long (held), which part, which pitch, how hard.</summary>
internal readonly record struct Note(int Start, int Length, Part Part, float Midi, float Velocity, float Pan, int Seed);

/// <summary>
/// The instruments. Each writes one note, mono, into a scratch buffer and says how long it
/// rang; the renderer then places it in the stereo mix. Every sound starts from silence
/// and ends in silence (short attacks, exponential releases), so no note clicks.
/// </summary>
internal static class Instruments
{
    /// <summary>
    /// These names must agree with the switches and comparisons in the voices below. A name without
    /// a case of its own takes the default branch: "punchy" for kits, "round" for basses, "soft"
    /// for leads and "warm" for pads. A misspelt name therefore plays the default and raises no
    /// error.
    /// </summary>
    public static readonly string[] Kits = { "soft", "punchy", "electro", "chip" };
    public static readonly string[] Basses = { "round", "saw", "square", "pluck", "sub" };
    public static readonly string[] Leads = { "bell", "pluck", "saw", "square", "soft" };
    public static readonly string[] Pads = { "warm", "glass" };

    /// <summary>
    /// Compared with the envelope's level before gain and velocity are applied, so a quiet note
    /// rings as long as a loud one.
    /// </summary>
    private const float Silent = 3e-4f; // -70 dB: below this a note has ended

    /// <summary>The longest any note may ring, in frames.</summary>
    public const int MaxNoteFrames = Dsp.Rate * 20;

    /// <summary>How many frames a note can ring at most: the size of the buffer it needs.</summary>
    public static int Bound(in Note n)
    {
        // Seconds of ringing allowed on top of the held length. The `< Part.Bass` case relies on
        // the order of the enum: it catches the drums not named above it, so a new drum must be
        // declared before Bass. If a decay or release is lengthened in a voice, its figure here
        // must still cover it.
        var seconds = n.Part switch
        {
            Part.Crash => 3.0,
            Part.Kick or Part.Tom => 2.6,
            Part.Open => 1.5,
            < Part.Bass => 1.0,
            Part.Pad => 6.0,
            _ => 2.5,
        };
        // The sum is made in double, so a huge length cannot overflow before the cap. A pad held 1
        // s gets 7 s; one held 15 s would need 21 s and is capped at 20.
        return (int)Math.Min(MaxNoteFrames, n.Length + seconds * Dsp.Rate);
    }

    /// <summary>Writes one note into <paramref name="o"/> (at least <see cref="Bound"/> long); returns how long it rang.</summary>
    public static int Render(SoundChoice sound, in Note n, float[] o, int limit) => n.Part switch
    {
        Part.Bass => Bass(sound.Bass, n, o, limit),
        Part.Lead => Lead(sound.Lead, n, o, limit),
        Part.Arp => Lead(sound.Arp, n, o, limit, shortNote: true),
        Part.Pad => Pad(sound.Pad, n, o, limit),
        _ => Drum(sound.Kit, n, o), // each drum's length is its own, within its bound
    };

    // ---------------------------------------------------------------- drums

    private sealed record KickSound(double From, double To, double PitchDecay, double Decay, float Drive, float Click);

    /// <summary>
    /// From and To are in Hz, and the two decays are time constants in seconds. "electro" starts at
    /// 150 Hz and falls towards 44: after 0.05 s the remaining 106 Hz has shrunk to about 39,
    /// giving 83 Hz.
    /// </summary>
    private static KickSound Kick(string kit) => kit switch
    {
        "soft" => new(118, 52, 0.035, 0.20, 1.3f, 0.04f),
        "electro" => new(150, 44, 0.05, 0.32, 1.6f, 0.08f),
        "chip" => new(230, 60, 0.02, 0.12, 3.5f, 0.15f),
        _ => new(165, 50, 0.03, 0.26, 2.0f, 0.12f),
    };

    /// <summary>
    /// Takes no limit, so each drum's fixed length must stay within Bound. The longest kick is 0.32
    /// × 5 = 1.6 s against 2.6, and the open hat 0.22 × 5.5 = 1.21 s against 1.5. The note's held
    /// length plays no part, and its pitch matters only to the tom.
    /// </summary>
    private static int Drum(string kit, in Note n, float[] o)
    {
        // Seeded from the note, so the same note renders to the same samples each time.
        var noise = new Noise(n.Seed);
        switch (n.Part)
        {
            case Part.Kick: return KickDrum(Kick(kit), n.Velocity, o, ref noise);
            case Part.Tom:
                var hz = Dsp.MidiToHz(n.Midi);
                // A tom is a kick tuned to the note, swept down from 1.6 times its pitch: MIDI 45
                // is 110 Hz, so it starts at 176 Hz.
                return KickDrum(new KickSound(hz * 1.6, hz, 0.06, 0.2, 1.2f, 0.03f), n.Velocity, o, ref noise);
            case Part.Snare: return Snare(kit, n.Velocity, o, ref noise);
            case Part.Clap: return Clap(n.Velocity, o, ref noise);
            case Part.Hat: return Hat(kit, n.Velocity, kit == "soft" ? 0.022 : 0.03, o, ref noise);
            case Part.Open: return Hat(kit, n.Velocity, 0.22, o, ref noise);
            case Part.Rim: return Rim(n.Velocity, o, ref noise);
            case Part.Shaker: return Shaker(n.Velocity, o, ref noise);
            case Part.Crash: return Crash(n.Velocity, o, ref noise);
            default: return 0;
        }
    }

    private static int KickDrum(KickSound k, float vel, float[] o, ref Noise noise)
    {
        // Five time constants leave about 0.7% of the level, which is still audible as a step, so
        // FadeTail has to finish the fall.
        var len = (int)(k.Decay * 5 * Dsp.Rate);
        double phase = 0;
        // Undoes the level change of the saturation, so that Drive alters the tone and not the
        // peak. With a drive of 1.3, Soft gives about 0.88 and the norm is about 1.13.
        var norm = 1f / Dsp.Soft(k.Drive);
        var sweep = new Decay(k.PitchDecay, (float)(k.From - k.To));
        var amp = new Decay(k.Decay);
        var click = new Decay(0.0025, k.Click);
        for (var i = 0; i < len; i++)
        {
            // Adding up a step per sample keeps the wave continuous while its pitch falls. The
            // phase may grow past 1 because Sine wraps it.
            phase += (k.To + sweep.Next()) / Dsp.Rate;
            var body = Dsp.Soft(k.Drive * Dsp.Sine(phase)) * norm * amp.Next() * Attack(i, 0.0008);
            o[i] = (body + noise.Next() * click.Next() * Attack(i, 0.0003)) * vel;
        }
        return FadeTail(o, len);
    }

    private static int Snare(string kit, float vel, float[] o, ref Noise noise)
    {
        // The level of the tonal body, the time constant of the rattle in seconds, and the filter
        // frequency in Hz. With a tone of 0 the chip snare is noise alone.
        var (tone, decay, bright) = kit switch
        {
            "soft" => (0.25f, 0.09, 2600f),
            "chip" => (0.0f, 0.07, 5000f),
            "electro" => (0.35f, 0.15, 3500f),
            _ => (0.45f, 0.13, 3200f),
        };
        var len = (int)(decay * 5.5 * Dsp.Rate);
        var chip = kit == "chip";
        var band = new Svf();
        band.Set(bright, 0.3f);
        var rattleEnv = new Decay(decay);
        var bodyEnv = new Decay(0.045, tone);
        // The body starts at 205 Hz and settles at 175.
        var sweep = new Decay(0.02, 30);
        double phase = 0;
        float held = 0;
        for (var i = 0; i < len; i++)
        {
            phase += (175 + sweep.Next()) / Dsp.Rate;
            // A chip snare repeats each noise value a few samples: the grit of an old sound chip.
            var n = chip ? (i % 4 == 0 ? held = noise.Next() : held) : noise.Next();
            band.Process(n);
            var rattle = (band.Band * 1.4f + band.High * 0.5f) * rattleEnv.Next();
            o[i] = (rattle + Dsp.Sine(phase) * bodyEnv.Next()) * Attack(i, 0.0005) * vel;
        }
        return FadeTail(o, len);
    }

    private static int Clap(float vel, float[] o, ref Noise noise)
    {
        var len = (int)(0.55 * Dsp.Rate);
        var band = new Svf();
        band.Set(1300, 0.45f);
        var gap = (int)(0.009 * Dsp.Rate);
        var slap = new Decay(0.0035);
        // Does not start to fall until its first Next, which comes with the third slap at 18 ms.
        var room = new Decay(0.09, 0.55f);
        for (var i = 0; i < len; i++)
        {
            // Three quick slaps, then the room.
            if (i % gap == 0 && i < 3 * gap) slap = new Decay(0.0035);
            float env;
            if (i < 3 * gap)
            {
                // The attack counts from the start of the current slap, so each restart rises from
                // zero and does not jump.
                env = slap.Next() * Attack(i % gap, 0.0004);
                // Taking the larger of the two, not their sum, keeps the third slap no louder than
                // the others. The slap falls below the room after roughly 2 ms, and the room
                // carries the sound from there.
                if (i >= 2 * gap) env = MathF.Max(env, room.Next() * Attack(i - 2 * gap, 0.002));
            }
            else env = MathF.Max(slap.Next(), room.Next());
            band.Process(noise.Next());
            o[i] = band.Band * 2.2f * env * vel;
        }
        return FadeTail(o, len);
    }

    /// <summary>
    /// Closed and open hats differ only in the decay passed in, which also sets the length.
    /// </summary>
    private static int Hat(string kit, float vel, double decay, float[] o, ref Noise noise)
    {
        var len = (int)(decay * 5.5 * Dsp.Rate);
        var hp = new Svf();
        hp.Set(kit == "soft" ? 6000 : 7500, 0.2f);
        var env = new Decay(decay);
        for (var i = 0; i < len; i++)
        {
            hp.Process(noise.Next());
            o[i] = hp.High * env.Next() * Attack(i, 0.0004) * vel;
        }
        return FadeTail(o, len);
    }

    private static int Rim(float vel, float[] o, ref Noise noise)
    {
        var len = (int)(0.1 * Dsp.Rate);
        var env = new Decay(0.014);
        for (var i = 0; i < len; i++)
        {
            var t = i / (double)Dsp.Rate;
            // The pitches are fixed, so each phase can be computed straight from the time: two
            // sines, at 1750 and 820 Hz.
            var tone = Dsp.Sine(t * 1750) * 0.6f + Dsp.Sine(t * 820) * 0.4f;
            o[i] = (tone + noise.Next() * 0.3f) * env.Next() * Attack(i, 0.0003) * vel;
        }
        return FadeTail(o, len);
    }

    private static int Shaker(float vel, float[] o, ref Noise noise)
    {
        var len = (int)(0.25 * Dsp.Rate);
        var hp = new Svf();
        hp.Set(5500, 0.1f);
        var env = new Decay(0.04);
        for (var i = 0; i < len; i++)
        {
            hp.Process(noise.Next());
            // The 8 ms rise is far slower than the other drums' and makes the noise swell where
            // they strike.
            o[i] = hp.High * env.Next() * Attack(i, 0.008) * vel;
        }
        return FadeTail(o, len);
    }

    private static int Crash(float vel, float[] o, ref Noise noise)
    {
        // Exactly the 3.0 s that Bound allows a crash with no held length, so the two figures must
        // change together.
        var len = (int)(3.0 * Dsp.Rate);
        var hp = new Svf();
        hp.Set(4200, 0.15f);
        var env = new Decay(0.55);
        for (var i = 0; i < len; i++)
        {
            hp.Process(noise.Next());
            o[i] = hp.High * env.Next() * Attack(i, 0.001) * vel;
        }
        return FadeTail(o, len);
    }

    /// <summary>An exponential fall from a level, one multiplication a sample.</summary>
    private struct Decay
    {
        private readonly float _k;
        private float _v;

        public Decay(double seconds, float from = 1f)
        {
            _k = (float)Math.Exp(-1.0 / (seconds * Dsp.Rate));
            // Next multiplies before it returns, so starting one step higher makes the first value
            // exactly `from`. The time constant must be above zero, or this divides by zero.
            _v = from / _k;
        }

        public float Next() => _v *= _k;
    }

    /// <summary>Tapers the last 5 ms of a sound that was cut short of full silence.</summary>
    private static int FadeTail(float[] o, int len)
    {
        // Rate / 200 is 5 ms. The last sample is multiplied by 0 and earlier ones by steadily
        // more; a shorter sound is tapered over its whole length, and a length of 0 touches
        // nothing.
        var n = Math.Min(len, Dsp.Rate / 200);
        for (var i = 0; i < n; i++) o[len - 1 - i] *= i / (float)n;
        return len;
    }

    // ---------------------------------------------------------------- pitched parts

    /// <summary>Attack, decay to a sustain level, hold until the note is let go, exponential release.</summary>
    private struct Envelope
    {
        private readonly int _attack, _held;
        private readonly float _sustain;
        private readonly float _decayK, _releaseK;
        private float _level;
        private int _i;

        public Envelope(double attack, double decay, float sustain, double release, int heldFrames)
        {
            _attack = Math.Max(1, (int)(attack * Dsp.Rate));
            // A note shorter than its attack still completes the rise before it is released.
            _held = Math.Max(_attack, heldFrames);
            _sustain = sustain;
            _decayK = (float)Math.Exp(-1.0 / (Math.Max(1e-3, decay) * Dsp.Rate));
            _releaseK = (float)Math.Exp(-1.0 / (Math.Max(2e-3, release) * Dsp.Rate));
            _level = 0;
            _i = 0;
        }

        public float Next()
        {
            // The first sample is already one step above zero and the last of the attack is
            // exactly 1. Each later stage works on from the current level, so a note let go in
            // mid-decay releases without a jump.
            if (_i < _attack) _level = (_i + 1) / (float)_attack;
            else if (_i < _held) _level = _sustain + (_level - _sustain) * _decayK;
            else _level *= _releaseK;
            _i++;
            return _level;
        }

        /// <summary>
        /// The level alone is not enough: it is 0 before the first sample, and a pluck with no
        /// sustain can fade while still held. From a level of 0.85, the pad's 0.7 s release takes
        /// about 5.6 s to get here, inside the 6 s of Bound.
        /// </summary>
        public bool Done => _i > _held && _level < Silent;
    }

    private enum BassKind { Round, Saw, Square, Pluck, Sub }

    private static int Bass(string sound, in Note n, float[] o, int limit)
    {
        var kind = sound switch
        {
            "saw" => BassKind.Saw,
            "square" => BassKind.Square,
            "pluck" => BassKind.Pluck,
            "sub" => BassKind.Sub,
            _ => BassKind.Round,
        };
        var f = Dsp.MidiToHz(n.Midi);
        // Cycles per sample: how far the phase moves each frame, and the width over which Saw and
        // Pulse smooth their edges.
        var dt = f / Dsp.Rate;
        var env = sound switch
        {
            "pluck" => new Envelope(0.003, 0.28, 0f, 0.05, n.Length),
            "sub" => new Envelope(0.004, 0.9, 0.35f, 0.08, n.Length),
            "square" => new Envelope(0.002, 0.2, 0.75f, 0.03, n.Length),
            _ => new Envelope(0.005, 0.3, 0.7f, 0.05, n.Length),
        };
        // Each sound's own level, so that every choice sits alike in the mix.
        var gain = n.Velocity * kind switch
        {
            BassKind.Saw => 1.8f,
            BassKind.Pluck => 1.7f,
            BassKind.Square => 0.7f,
            BassKind.Round => 0.9f,
            _ => 1f,
        };
        var lp = new Svf();
        double p = 0;
        var len = 0;
        for (var i = 0; i < limit && !env.Done; i++, len++)
        {
            var t = i / (double)Dsp.Rate;
            float x;
            switch (kind)
            {
                case BassKind.Saw:
                    // Set computes a tangent, so the sweep is updated only every 16 samples.
                    // Sample 0 is among them, which matters because an unset filter outputs zero.
                    // Velocity opens the filter as well as raising the level: at 1 the cutoff
                    // falls from 1700 Hz to about 750 after 0.15 s.
                    if ((i & 15) == 0) lp.Set((float)(200 + 1500 * n.Velocity * Math.Exp(-t / 0.15)), 0.25f);
                    lp.Process(Dsp.Saw(p, dt));
                    x = lp.Low * 0.8f + Dsp.Sine(p) * 0.45f;
                    break;
                case BassKind.Pluck:
                    if ((i & 15) == 0) lp.Set((float)(160 + 2600 * Math.Exp(-t / 0.06)), 0.3f);
                    lp.Process(Dsp.Saw(p, dt));
                    x = lp.Low + Dsp.Sine(p) * 0.35f;
                    break;
                case BassKind.Square:
                    if (i == 0) lp.Set(1800, 0.1f);
                    lp.Process(Dsp.Pulse(p, dt, 0.5));
                    x = lp.Low * 0.7f;
                    break;
                case BassKind.Sub:
                    // Saturating the sine adds overtones that help it carry on small speakers; the
                    // peak is about 0.945 × 0.85 = 0.8.
                    x = Dsp.Soft(1.6f * Dsp.Sine(p)) * 0.85f;
                    break;
                default: // round: a sine with a little of its first overtones
                    x = Dsp.Sine(p) + 0.25f * Dsp.Sine(2 * p) + 0.08f * Dsp.Sine(3 * p);
                    break;
            }
            o[i] = x * env.Next() * gain;
            // Saw and Pulse compare the phase directly and need it in [0, 1).
            p = Dsp.Wrap(p + dt);
        }
        return FadeTail(o, len); // ends at the bound or below -70 dB: either way, softly
    }

    private enum LeadKind { Bell, Pluck, Saw, Square, Soft }

    /// <summary>
    /// Also plays the arpeggio, where shortNote shortens the decay of the bell and pluck and leaves
    /// the other sounds as they are.
    /// </summary>
    private static int Lead(string sound, in Note n, float[] o, int limit, bool shortNote = false)
    {
        var kind = sound switch
        {
            "bell" => LeadKind.Bell,
            "pluck" => LeadKind.Pluck,
            "saw" => LeadKind.Saw,
            "square" => LeadKind.Square,
            _ => LeadKind.Soft,
        };
        var f = Dsp.MidiToHz(n.Midi);
        var env = sound switch
        {
            "bell" => new Envelope(0.002, shortNote ? 0.35 : 0.8, 0f, 0.25, n.Length),
            "pluck" => new Envelope(0.002, shortNote ? 0.18 : 0.45, 0.0f, 0.12, n.Length),
            "saw" => new Envelope(0.012, 0.3, 0.7f, 0.15, n.Length),
            "square" => new Envelope(0.003, 0.25, 0.65f, 0.06, n.Length),
            _ => new Envelope(0.03, 0.5, 0.85f, 0.2, n.Length),
        };
        var gain = n.Velocity * kind switch
        {
            LeadKind.Bell => 0.8f,
            LeadKind.Pluck => 2.0f,
            LeadKind.Saw => 1.4f,
            LeadKind.Square => 1.1f,
            _ => 1f,
        };
        var lp = new Svf();
        // The second saw starts at a different point of its cycle, so the pair does not begin with
        // both edges together.
        double p1 = 0, p2 = 0.37, pm = 0;
        var brightness = new Decay(0.25, 2f);
        var vibrato = kind is LeadKind.Saw or LeadKind.Square or LeadKind.Soft;
        // Vibrato waits 0.25 s, then deepens over 0.3 s to 0.6% of the pitch, about 2.6 Hz either
        // way on a 440 Hz note.
        var vibStart = (int)(0.25 * Dsp.Rate);
        var vibRise = 0.3 * Dsp.Rate;
        var len = 0;
        for (var i = 0; i < limit && !env.Done; i++, len++)
        {
            var t = i / (double)Dsp.Rate;
            // A singer's vibrato that comes in once the note has settled.
            var vib = vibrato && i > vibStart ? 1 + 0.006 * Dsp.Sine(5.5 * t) * Math.Min(1, (i - vibStart) / vibRise) : 1;
            var dt = f * vib / Dsp.Rate;
            float x;
            switch (kind)
            {
                case LeadKind.Bell:
                    {
                        var index = 0.3f + brightness.Next();
                        // Phase modulation: a sine at 3.5 times the pitch bends the phase of the
                        // main one. The factor 0.16 is about 1/2π and turns the index from radians
                        // into cycles. The index falls from 2.3 towards 0.3, so the strike is
                        // bright and the ring plain. The phase can go negative here, which Sine
                        // accepts.
                        x = Dsp.Sine(p1 + index * Dsp.Sine(pm) * 0.16);
                        pm = Dsp.Wrap(pm + dt * 3.5);
                        break;
                    }
                case LeadKind.Pluck:
                    if ((i & 15) == 0) lp.Set((float)(400 + 4200 * n.Velocity * Math.Exp(-t / 0.09)), 0.2f);
                    // The second saw runs 0.4% sharp, so the two drift in and out of step: about
                    // 1.8 times a second at 440 Hz.
                    lp.Process(0.5f * (Dsp.Saw(p1, dt) + Dsp.Saw(p2, dt * 1.004)));
                    x = lp.Low * 1.3f;
                    p2 = Dsp.Wrap(p2 + dt * 1.004);
                    break;
                case LeadKind.Saw:
                    if ((i & 15) == 0) lp.Set((float)(2200 + 1800 * Math.Exp(-t / 0.3)), 0.15f);
                    lp.Process(0.5f * (Dsp.Saw(p1, dt * 0.9965) + Dsp.Saw(p2, dt * 1.0035)));
                    x = lp.Low * 1.2f;
                    p2 = Dsp.Wrap(p2 + dt * 1.0035);
                    break;
                case LeadKind.Square:
                    if (i == 0) lp.Set(4200, 0.1f);
                    lp.Process(Dsp.Pulse(p1, dt, 0.5));
                    x = lp.Low * 0.6f;
                    break;
                default: // soft: a flute-like triangle with a breath of its octave
                    x = Dsp.Triangle(p1) * 0.9f + Dsp.Sine(2 * p1) * 0.15f;
                    break;
            }
            o[i] = x * env.Next() * gain;
            p1 = Dsp.Wrap(p1 + dt);
        }
        return FadeTail(o, len); // ends at the bound or below -70 dB: either way, softly
    }

    private static int Pad(string sound, in Note n, float[] o, int limit)
    {
        var f = Dsp.MidiToHz(n.Midi);
        var glass = sound == "glass";
        var gain = n.Velocity * (glass ? 0.9f : 1f);
        var env = new Envelope(glass ? 0.25 : 0.35, 1.5, 0.85f, 0.7, n.Length);
        var lp = new Svf();
        // Set once because the cutoff does not move; only the warm pad runs its saws through it.
        lp.Set(glass ? 2400 : 950, 0.1f);
        double p1 = 0, p2 = 0.5;
        // The two voices lie 0.4% below and above the note, so a 220 Hz pad beats about 1.8 times
        // a second.
        var dt1 = f * 0.996 / Dsp.Rate;
        var dt2 = f * 1.004 / Dsp.Rate;
        var len = 0;
        for (var i = 0; i < limit && !env.Done; i++, len++)
        {
            float x;
            if (glass)
            {
                // Doubling the phase puts the triangle an octave up. It must be wrapped first
                // because Triangle, unlike Sine, does not wrap its argument.
                x = Dsp.Sine(p1) * 0.7f + Dsp.Triangle(Dsp.Wrap(2 * p2)) * 0.25f;
            }
            else
            {
                lp.Process(0.5f * (Dsp.Saw(p1, dt1) + Dsp.Saw(p2, dt2)));
                x = lp.Low * 1.4f;
            }
            o[i] = x * env.Next() * gain;
            p1 = Dsp.Wrap(p1 + dt1);
            p2 = Dsp.Wrap(p2 + dt2);
        }
        return FadeTail(o, len); // ends at the bound or below -70 dB: either way, softly
    }

    /// <summary>A linear rise over the first seconds of a sound: the last guard against a click.</summary>
    private static float Attack(int i, double seconds)
    {
        var n = seconds * Dsp.Rate;
        // Sample 0 gets 0, so the sound starts from silence. A rise of zero seconds returns 1
        // without reaching the division.
        return i >= n ? 1f : (float)(i / n);
    }
}
