namespace Tapway.Game.music;

/// <summary>Small sound-making parts shared by the instruments: all cheap, all deterministic.</summary>
internal static class Dsp
{
    public const int Rate = Tapway.Engine.Audio.Mixer.SampleRate;

    private const int SineSize = 4096;
    private static readonly float[] SineTable = BuildSine();

    private static float[] BuildSine()
    {
        var t = new float[SineSize + 1];
        for (var i = 0; i <= SineSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / SineSize);
        return t;
    }

    /// <summary>sin(2π·phase) for a phase in [0, 1), from a table: a tenth of the cost of MathF.Sin.</summary>
    public static float Sine(double phase)
    {
        var x = (phase - Math.Floor(phase)) * SineSize;
        var i = (int)x;
        var f = (float)(x - i);
        i &= SineSize - 1;
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * f;
    }

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>The band-limiting correction of a saw or square edge (PolyBLEP): keeps high notes free of aliasing.</summary>
    public static float Blep(double t, double dt)
    {
        if (t < dt)
        {
            var x = (float)(t / dt);
            return x + x - x * x - 1f;
        }
        if (t > 1 - dt)
        {
            var x = (float)((t - 1) / dt);
            return x * x + x + x + 1f;
        }
        return 0f;
    }

    /// <summary>A band-limited saw, -1..1, at phase t in [0,1) with phase step dt.</summary>
    public static float Saw(double t, double dt) => (float)(2 * t - 1) - Blep(t, dt);

    /// <summary>A band-limited pulse of the given duty, -1..1.</summary>
    public static float Pulse(double t, double dt, double duty)
    {
        var v = t < duty ? 1f : -1f;
        v += Blep(t, dt);
        var t2 = t - duty;
        if (t2 < 0) t2 += 1;
        v -= Blep(t2, dt);
        return v;
    }

    /// <summary>A triangle, -1..1: so few overtones that it needs no band limiting.</summary>
    public static float Triangle(double t) => (float)(t < 0.5 ? 4 * t - 1 : 3 - 4 * t);

    /// <summary>Soft saturation (a cheap tanh): nearly linear when quiet, rounded when loud, never above 1.</summary>
    public static float Soft(float x)
    {
        if (x > 3f) return 1f;
        if (x < -3f) return -1f;
        var x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    /// <summary>Keeps a phase in [0, 1).</summary>
    public static double Wrap(double p) => p >= 1 ? p - Math.Floor(p) : p;

    /// <summary>Equal-power pan: -1 left, 0 centre, 1 right.</summary>
    public static (float L, float R) Pan(float pan)
    {
        var a = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        return (MathF.Cos(a) * 1.41421356f, MathF.Sin(a) * 1.41421356f);
    }
}

/// <summary>A fast deterministic noise source (xorshift), -1..1.</summary>
internal struct Noise
{
    private uint _s;

    public Noise(int seed) { _s = (uint)seed * 2654435761u | 1u; }

    public float Next()
    {
        var x = _s;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _s = x;
        return (int)x * (1f / int.MaxValue);
    }

    public float NextUnit() => (Next() + 1f) * 0.5f;
}

/// <summary>
/// A state-variable filter (trapezoidal, so it stays stable and in tune when swept):
/// low-, band- and high-pass from one set of state.
/// </summary>
internal struct Svf
{
    private float _g, _k, _a1, _a2, _a3;
    private float _ic1, _ic2;
    public float Low, Band, High;

    public void Set(float cutoffHz, float resonance)
    {
        var fc = Math.Clamp(cutoffHz, 20f, Dsp.Rate * 0.45f);
        _g = MathF.Tan(MathF.PI * fc / Dsp.Rate);
        _k = 2f - 2f * Math.Clamp(resonance, 0f, 0.95f);
        _a1 = 1f / (1f + _g * (_g + _k));
        _a2 = _g * _a1;
        _a3 = _g * _a2;
    }

    public void Process(float x)
    {
        var v3 = x - _ic2;
        var v1 = _a1 * _ic1 + _a2 * v3;
        var v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = x - _k * v1 - v2;
    }
}

/// <summary>
/// A small room: four delay lines mixed by a Hadamard matrix (a feedback delay network),
/// damped so the tail darkens as it fades. Mono in, stereo out.
/// </summary>
internal sealed class Reverb
{
    private readonly float[] _a = new float[1427], _b = new float[1777], _c = new float[2203], _d = new float[2591];
    private int _pa, _pb, _pc, _pd;
    private float _da, _db, _dc, _dd;
    private readonly float[] _pre;
    private int _prePos;
    private readonly float _feedback;
    private readonly float _keep;

    public Reverb(float decaySeconds, float damping, float preDelaySeconds = 0.02f)
    {
        var mean = (_a.Length + _b.Length + _c.Length + _d.Length) / 4.0 / Dsp.Rate;
        // Each pass through a line loses this much: -60 dB after the decay time.
        _feedback = (float)Math.Pow(10, -3 * mean / Math.Max(0.1, decaySeconds));
        _keep = Math.Clamp(damping, 0f, 0.9f);
        _pre = new float[Math.Max(1, (int)(preDelaySeconds * Dsp.Rate))];
    }

    /// <summary>Feeds a run of the send through the room and adds the room's sound to the two channels.</summary>
    public void AddTo(ReadOnlySpan<float> send, Span<float> left, Span<float> right)
    {
        float da = _da, db = _db, dc = _dc, dd = _dd;
        int pa = _pa, pb = _pb, pc = _pc, pd = _pd, pp = _prePos;
        float[] la = _a, lb = _b, lc = _c, ld = _d, pre = _pre;
        float fb = _feedback, keep = _keep, take = 1f - _keep;
        for (var i = 0; i < send.Length; i++)
        {
            // The tiny offset keeps the fading tail out of denormal numbers, which are very slow to compute.
            var x = pre[pp] + 1e-18f;
            pre[pp] = send[i];
            if (++pp == pre.Length) pp = 0;

            float a = la[pa], b = lb[pb], c = lc[pc], d = ld[pd];
            // Hadamard mixing keeps the energy and spreads every echo over all four lines.
            var m0 = (a + b + c + d) * 0.5f;
            var m1 = (a - b + c - d) * 0.5f;
            var m2 = (a + b - c - d) * 0.5f;
            var m3 = (a - b - c + d) * 0.5f;
            da = da * keep + m0 * take;
            db = db * keep + m1 * take;
            dc = dc * keep + m2 * take;
            dd = dd * keep + m3 * take;
            la[pa] = da * fb + x;
            lb[pb] = db * fb + x;
            lc[pc] = dc * fb + x;
            ld[pd] = dd * fb + x;
            if (++pa == la.Length) pa = 0;
            if (++pb == lb.Length) pb = 0;
            if (++pc == lc.Length) pc = 0;
            if (++pd == ld.Length) pd = 0;

            left[i] += (a + c) * 0.5f;
            right[i] += (b + d) * 0.5f;
        }
        (_da, _db, _dc, _dd) = (da, db, dc, dd);
        (_pa, _pb, _pc, _pd, _prePos) = (pa, pb, pc, pd, pp);
    }
}

/// <summary>
/// Two echoes of what is sent to it, in time with the song: the first to the left, the second
/// to the right, each also into the room.
/// </summary>
internal sealed class Echo
{
    private readonly float[] _line;
    private readonly int _delay;
    private readonly float _first, _second;
    private int _pos;

    public Echo(int delayFrames, float first, float second)
    {
        _delay = Math.Max(1, delayFrames);
        _line = new float[2 * _delay + 1];
        _first = first;
        _second = second;
    }

    public void AddTo(ReadOnlySpan<float> input, Span<float> left, Span<float> right, Span<float> room)
    {
        var line = _line;
        var size = line.Length;
        var pos = _pos;
        for (var i = 0; i < input.Length; i++)
        {
            line[pos] = input[i];
            var one = pos - _delay;
            if (one < 0) one += size;
            var two = pos - 2 * _delay;
            if (two < 0) two += size;
            var e1 = line[one] * _first;
            var e2 = line[two] * _second;
            left[i] += e1 * 1.2f + e2 * 0.4f;
            right[i] += e1 * 0.4f + e2 * 1.2f;
            room[i] += (e1 + e2) * 0.25f;
            if (++pos == size) pos = 0;
        }
        _pos = pos;
    }
}

/// <summary>
/// A look-ahead peak limiter: the gain starts to fall a little before a peak arrives and
/// recovers slowly afterwards, so loud moments are held under the ceiling without clicks or
/// audible pumping. Works through a stereo buffer in order, in blocks of any size.
/// </summary>
internal sealed class Limiter
{
    private const int Block = 32;
    private readonly float _ceiling;
    private readonly int _look;
    private readonly float _attack, _release;
    private float _gain = 1f;

    public Limiter(float ceiling, float lookAheadSeconds = 0.002f, float releaseSeconds = 0.15f)
    {
        _ceiling = ceiling;
        _look = Math.Max(Block, (int)(lookAheadSeconds * Dsp.Rate));
        _attack = 1f - MathF.Exp(-4f / _look);
        _release = 1f - MathF.Exp(-1f / (releaseSeconds * Dsp.Rate));
    }

    /// <summary>How many frames past a block the limiter reads: they must be final before the block is limited.</summary>
    public int LookAhead => _look + Block;

    /// <summary>Limits frames [from, to) of an interleaved buffer in place, reading no further than <paramref name="available"/>.</summary>
    public void Process(float[] data, int from, int to, int available)
    {
        var knee = _ceiling * 0.9f;
        for (var start = from; start < to; start += Block)
        {
            var stop = Math.Min(to, start + Block);

            // The gain needed by the loudest frame in this block and the look-ahead after it.
            var end = Math.Max(stop, Math.Min(available, stop + _look));
            var peak = Peak(data.AsSpan(2 * start, 2 * (end - start)));
            var need = peak > _ceiling ? _ceiling / peak : 1f;

            // Most of a song is well below the ceiling: nothing to do there.
            if (need == 1f && _gain == 1f && peak <= knee) continue;

            for (var n = start; n < stop; n++)
            {
                _gain += (need - _gain) * (need < _gain ? _attack : _release);
                if (_gain > 0.99999f && need == 1f) _gain = 1f;
                data[2 * n] = Clip(data[2 * n] * _gain);
                data[2 * n + 1] = Clip(data[2 * n + 1] * _gain);
            }
        }
    }

    private static float Peak(ReadOnlySpan<float> x)
    {
        var i = 0;
        var peak = 0f;
        if (System.Numerics.Vector.IsHardwareAccelerated && x.Length >= System.Numerics.Vector<float>.Count)
        {
            var m = System.Numerics.Vector<float>.Zero;
            var w = System.Numerics.Vector<float>.Count;
            for (; i <= x.Length - w; i += w) m = System.Numerics.Vector.Max(m, System.Numerics.Vector.Abs(new System.Numerics.Vector<float>(x[i..])));
            for (var k = 0; k < w; k++) peak = MathF.Max(peak, m[k]);
        }
        for (; i < x.Length; i++) peak = MathF.Max(peak, MathF.Abs(x[i]));
        return peak;
    }

    /// <summary>What still slips over the ceiling is rounded off, not cut.</summary>
    private float Clip(float x)
    {
        var knee = _ceiling * 0.9f;
        var a = MathF.Abs(x);
        if (a <= knee) return x;
        var room = _ceiling - knee;
        var y = knee + room * Dsp.Soft((a - knee) / room);
        return x < 0 ? -y : y;
    }
}
