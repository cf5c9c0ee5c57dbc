using System.Numerics;

namespace Tapway.Engine.Effects;

public enum EmissionShape
{
    /// <summary>Every particle starts at the object and flies off in a random direction of the arc.</summary>
    Point,
    /// <summary>Particles start anywhere within <see cref="ParticleEffect.Radius"/> and fly outwards.</summary>
    Circle,
}

/// <summary>One live particle; positions are in world space unless the effect is local.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    /// <summary>Diameter at birth, in world units.</summary>
    public float Size;

    /// <summary>How far through its life, 0 at birth to 1 at death.</summary>
    public readonly float Life01 => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Bursts and streams of soft dots: the sparks of a death, the shower of a win. A play
/// lasts <see cref="Duration"/> seconds: a <see cref="Burst"/> at its start and
/// <see cref="Rate"/> particles a second through it, again and again when looping. Each
/// particle flies off, slows, falls with <see cref="Gravity"/>, shrinks towards
/// <see cref="EndSize"/> and turns from <see cref="StartColor"/> to <see cref="EndColor"/>
/// (a transparent end colour fades it out). Particles live in a pool sized once by
/// <see cref="MaxParticles"/>; when it is full, new ones are skipped.
/// The host draws each as <see cref="SpriteName"/>, or as a built-in soft round dot.
/// </summary>
public sealed class ParticleEffect : EffectRenderer
{
    // Sixty steps of 1/60 s add up to a hair under a second in floats; this much slack
    // lets a half-second life or a one-second play end on its 30th or 60th frame.
    private const float Slack = 1e-4f;

    private Particle[] _pool = [];
    private int _alive;
    private bool _emitting;
    private bool _stopped = true;
    private bool _burstDue;
    private bool _everPlayed;
    private float _time;
    private float _carry;
    private EffectRandom _random;

    public int MaxParticles = 64;
    public int Burst = 24;
    /// <summary>Particles a second while a play lasts.</summary>
    public float Rate;
    public float Duration = 1f;
    public bool Looping;
    /// <summary>Starts by itself on the first frame its object is active.</summary>
    public bool PlayOnStart;

    public float LifetimeMin = 0.5f, LifetimeMax = 1f;
    /// <summary>Launch speed range, world units a second.</summary>
    public float SpeedMin = 60f, SpeedMax = 220f;
    /// <summary>Birth diameter range, world units.</summary>
    public float SizeMin = 10f, SizeMax = 20f;
    /// <summary>Size at the end of life as a fraction of the birth size.</summary>
    public float EndSize = 0.2f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.Clear;
    /// <summary>Downward pull, world units a second squared.</summary>
    public float Gravity;
    /// <summary>Fraction of its speed a particle loses each second (air drag).</summary>
    public float Damping = 1.5f;

    public EmissionShape Shape = EmissionShape.Point;
    public float Radius;
    /// <summary>Directions spread over this many degrees around the object's up; 360 is all round.</summary>
    public float Arc = 360f;
    /// <summary>Particles stay where they were born when the object moves (true) or travel with it.</summary>
    public bool WorldSpace = true;
    /// <summary>The picture of each particle; null draws the built-in soft dot.</summary>
    public string? SpriteName;

    /// <summary>Playing: emitting, or its last play's particles still flying after a natural end. Stop ends it at once.</summary>
    public bool IsPlaying => _emitting || (!_stopped && _alive > 0);
    public bool IsEmitting => _emitting;
    public int AliveCount => _alive;
    public ReadOnlySpan<Particle> Particles => _pool.AsSpan(0, _alive);

    /// <summary>Starts from the beginning: the burst again and the play's clock at zero. Particles in flight fly on.</summary>
    public void Play()
    {
        Prepare();
        _random = new EffectRandom(World.Random.Range(int.MinValue, int.MaxValue));
        _emitting = true;
        _stopped = false;
        _everPlayed = true;
        _burstDue = true;
        _time = 0;
        _carry = 0;
    }

    /// <summary>Stops emitting; the particles in flight live out their lives.</summary>
    public void Stop()
    {
        _emitting = false;
        _stopped = true;
    }

    /// <summary>Removes every particle at once; emission goes on if it was on.</summary>
    public void Clear() => _alive = 0;

    public float SizeOf(in Particle p) => p.Size * (1f + (EndSize - 1f) * p.Life01);

    public Color ColorOf(in Particle p)
    {
        var t = p.Life01;
        return new Color(
            StartColor.R + (EndColor.R - StartColor.R) * t,
            StartColor.G + (EndColor.G - StartColor.G) * t,
            StartColor.B + (EndColor.B - StartColor.B) * t,
            StartColor.A + (EndColor.A - StartColor.A) * t);
    }

    internal override void Prepare()
    {
        if (_pool.Length == Math.Max(0, MaxParticles)) return;
        var pool = new Particle[Math.Max(0, MaxParticles)];
        _alive = Math.Min(_alive, pool.Length);
        Array.Copy(_pool, pool, _alive);
        _pool = pool;
    }

    internal override void Advance(float dt)
    {
        if (PlayOnStart && !_everPlayed) Play();
        if (_emitting) Emit(dt);
        if (_alive == 0) return;

        var drag = MathF.Max(0f, 1f - Damping * dt);
        var fall = Gravity * dt;
        for (var i = 0; i < _alive; i++)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime - Slack)
            {
                _pool[i--] = _pool[--_alive];
                continue;
            }
            p.Velocity *= drag;
            p.Velocity.Y -= fall;
            p.Position += p.Velocity * dt;
        }
    }

    private void Emit(float dt)
    {
        var count = 0;
        if (_burstDue)
        {
            count += Math.Max(0, Burst);
            _burstDue = false;
        }
        if (Rate > 0)
        {
            _carry += Rate * dt;
            var whole = (int)_carry;
            _carry -= whole;
            count += whole;
        }
        for (var i = 0; i < count && _alive < _pool.Length; i++) Spawn();

        _time += dt;
        if (_time < Duration - Slack) return;
        if (Looping && Duration > 0)
        {
            _time -= Duration;
            _burstDue = true;
        }
        else _emitting = false;
    }

    private void Spawn()
    {
        ref var p = ref _pool[_alive++];
        p.Age = 0;
        p.Lifetime = MathF.Max(1e-3f, _random.Range(LifetimeMin, LifetimeMax));
        var speed = _random.Range(SpeedMin, SpeedMax);
        p.Size = _random.Range(SizeMin, SizeMax);

        // Heading 0 is up the screen, like the object's own rotation.
        var heading = (WorldSpace ? Transform.Rotation : 0f) + _random.Range(-Arc / 2, Arc / 2);
        var rad = heading * MathF.PI / 180f;
        var direction = new Vector2(-MathF.Sin(rad), MathF.Cos(rad));
        var offset = Shape == EmissionShape.Circle ? direction * (Radius * MathF.Sqrt(_random.Next())) : Vector2.Zero;

        var origin = Vector2.Zero;
        if (WorldSpace)
        {
            var at = Transform.Position;
            origin = new Vector2(at.X, at.Y);
        }
        p.Position = origin + offset;
        p.Velocity = direction * speed;
    }
}
