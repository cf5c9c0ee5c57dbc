using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Tapway.Game.import;

/// <summary>
/// The real FFT the onsets are read with: NWaves' <c>RealFft.Direct</c> (a half-size complex
/// radix-2 transform, its twiddles stepped by the same float products, then the real split),
/// float operation for float operation, so a song's onsets, beats and levels are what they
/// were to the last bit. It is ours because the package's loops go one butterfly at a time and
/// took half of a song's analysis: here the butterflies of a stage that share nothing run eight
/// at a time, with the twiddles worked out once instead of at every frame.
/// </summary>
internal sealed class SongFft
{
    private const int Lanes = 8;
    private readonly int _half;
    private readonly float[] _re;
    private readonly float[] _im;
    /// <summary>Per stage, the twiddle of each butterfly offset, as the package's recurrence reaches it.</summary>
    private readonly float[][] _twRe;
    private readonly float[][] _twIm;
    private readonly int[] _swaps;
    private readonly float[] _ar, _ai, _br, _bi;

    public SongFft(int size)
    {
        if (size < 4 || (size & (size - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(size), "a power of two, at least 4");
        var n = _half = size / 2;
        _re = new float[n];
        _im = new float[n];

        var stages = (int)Math.Log(n, 2.0);
        _twRe = new float[stages][];
        _twIm = new float[stages][];
        for (int s = 0, span = n; span >= 2; s++, span >>= 1)
        {
            var step = 1 << s;
            var cos = (float)Math.Cos(Math.PI * 2.0 * step / n);
            var sin = 0f - (float)Math.Sin(Math.PI * 2.0 * step / n);
            var h = span >> 1;
            var wr = new float[h];
            var wi = new float[h];
            float r = 1f, i = 0f;
            for (var j = 0; j < h; j++)
            {
                wr[j] = r;
                wi[j] = i;
                var next = r * cos - i * sin;
                i = i * cos + r * sin;
                r = next;
            }
            _twRe[s] = wr;
            _twIm[s] = wi;
        }

        // The bit-reversal, as the pairs the package's loop swaps.
        var swaps = new List<int>();
        for (int l = 0, k = 0; l < n - 1; l++)
        {
            if (l > k)
            {
                swaps.Add(k);
                swaps.Add(l);
            }
            var m = n >> 1;
            while (k >= m)
            {
                k -= m;
                m >>= 1;
            }
            k += m;
        }
        _swaps = swaps.ToArray();

        _ar = new float[n];
        _ai = new float[n];
        _br = new float[n];
        _bi = new float[n];
        var angle = Math.PI / n;
        for (var i = 0; i < n; i++)
        {
            _ar[i] = (float)(0.5 * (1.0 - Math.Sin(angle * i)));
            _ai[i] = (float)(-0.5 * Math.Cos(angle * i));
            _br[i] = (float)(0.5 * (1.0 + Math.Sin(angle * i)));
            _bi[i] = (float)(0.5 * Math.Cos(angle * i));
        }
    }

    /// <summary>The spectrum of <paramref name="input"/> (size samples) into re and im (size / 2 + 1 bins each).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Direct(ReadOnlySpan<float> input, Span<float> re, Span<float> im)
    {
        var n = _half;
        var xr = _re;
        var xi = _im;
        for (var i = 0; i < n; i++)
        {
            xr[i] = input[2 * i];
            xi[i] = input[2 * i + 1];
        }

        for (int s = 0, span = n; span >= 2; s++, span >>= 1)
        {
            var h = span >> 1;
            var wr = _twRe[s];
            var wi = _twIm[s];
            if (Vector256.IsHardwareAccelerated && h >= Lanes)
            {
                for (var k0 = 0; k0 < n; k0 += span)
                    for (var j = 0; j < h; j += Lanes)
                    {
                        var a = k0 + j;
                        var b = a + h;
                        var ar = Vector256.Create<float>(xr.AsSpan(a));
                        var ai = Vector256.Create<float>(xi.AsSpan(a));
                        var br = Vector256.Create<float>(xr.AsSpan(b));
                        var bi = Vector256.Create<float>(xi.AsSpan(b));
                        var dr = ar - br;
                        var di = ai - bi;
                        var cr = Vector256.Create<float>(wr.AsSpan(j));
                        var ci = Vector256.Create<float>(wi.AsSpan(j));
                        (ar + br).CopyTo(xr.AsSpan(a));
                        (ai + bi).CopyTo(xi.AsSpan(a));
                        (dr * cr - di * ci).CopyTo(xr.AsSpan(b));
                        (di * cr + dr * ci).CopyTo(xi.AsSpan(b));
                    }
                continue;
            }
            for (var j = 0; j < h; j++)
            {
                var cr = wr[j];
                var ci = wi[j];
                for (var a = j; a < n; a += span)
                {
                    var b = a + h;
                    var sr = xr[a] + xr[b];
                    var si = xi[a] + xi[b];
                    var dr = xr[a] - xr[b];
                    var di = xi[a] - xi[b];
                    xr[b] = dr * cr - di * ci;
                    xi[b] = di * cr + dr * ci;
                    xr[a] = sr;
                    xi[a] = si;
                }
            }
        }

        var swaps = _swaps;
        for (var p = 0; p < swaps.Length; p += 2)
        {
            var (k, l) = (swaps[p], swaps[p + 1]);
            (xr[k], xr[l]) = (xr[l], xr[k]);
            (xi[k], xi[l]) = (xi[l], xi[k]);
        }

        re[0] = xr[0] * _ar[0] - xi[0] * _ai[0] + xr[0] * _br[0] + xi[0] * _bi[0];
        im[0] = xi[0] * _ar[0] + xr[0] * _ai[0] + xr[0] * _bi[0] - xi[0] * _br[0];
        var m = 1;
        if (Vector256.IsHardwareAccelerated)
        {
            var reverse = Vector256.Create(7, 6, 5, 4, 3, 2, 1, 0);
            for (; m + Lanes <= n; m += Lanes)
            {
                // Bins m..m+7 pair with n-m..n-m-7: those are read backwards.
                var mirror = n - m - (Lanes - 1);
                var r = Vector256.Create<float>(xr.AsSpan(m));
                var i = Vector256.Create<float>(xi.AsSpan(m));
                var rr = Vector256.Shuffle(Vector256.Create<float>(xr.AsSpan(mirror)), reverse);
                var ir = Vector256.Shuffle(Vector256.Create<float>(xi.AsSpan(mirror)), reverse);
                var ar = Vector256.Create<float>(_ar.AsSpan(m));
                var ai = Vector256.Create<float>(_ai.AsSpan(m));
                var br = Vector256.Create<float>(_br.AsSpan(m));
                var bi = Vector256.Create<float>(_bi.AsSpan(m));
                (r * ar - i * ai + rr * br + ir * bi).CopyTo(re[m..]);
                (i * ar + r * ai + rr * bi - ir * br).CopyTo(im[m..]);
            }
        }
        for (; m < n; m++)
        {
            re[m] = xr[m] * _ar[m] - xi[m] * _ai[m] + xr[n - m] * _br[m] + xi[n - m] * _bi[m];
            im[m] = xi[m] * _ar[m] + xr[m] * _ai[m] + xr[n - m] * _bi[m] - xi[n - m] * _br[m];
        }
        re[n] = xr[0] - xi[0];
        im[n] = 0f;
    }
}
