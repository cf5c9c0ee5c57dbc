using Tapway.Engine.Audio;
using Tapway.Game.music;

namespace Tapway.Game.audio;

/// <summary>
/// The game's six short sounds, made in code once per run: a soft wooden click for buttons,
/// a rising two-note chime when a song starts, a coin-bright arpeggio for a purchase, a falling
/// "bwow" when the dot dies, a major fanfare for a win and a warm chord for the result panel.
/// Each starts and ends in silence and peaks well under half scale, so several at once stay clean.
/// </summary>
public static class GameSounds
{
    public const float Peak = 0.35f;

    private static readonly Lazy<AudioClip> ClickClip = new(() => Make("click", 0.09, DrawClick));
    private static readonly Lazy<AudioClip> PlayClip = new(() => Make("play", 1.0, DrawPlay));
    private static readonly Lazy<AudioClip> BuyClip = new(() => Make("purchase", 1.0, DrawPurchase));
    private static readonly Lazy<AudioClip> DieClip = new(() => Make("death", 0.8, DrawDeath));
    private static readonly Lazy<AudioClip> WinClip = new(() => Make("win", 2.2, DrawWin));
    private static readonly Lazy<AudioClip> EndClip = new(() => Make("end of game", 1.6, DrawEndGame));

    public static AudioClip Click => ClickClip.Value;
    public static AudioClip Play => PlayClip.Value;
    public static AudioClip Purchase => BuyClip.Value;
    public static AudioClip Die => DieClip.Value;
    public static AudioClip Win => WinClip.Value;
    public static AudioClip EndGame => EndClip.Value;

    /// <summary>
    /// Makes all six now (about 100 ms of synthesis), on any thread: the window host calls it on
    /// the pool while the window opens, so the boot scene's first frame finds them made.
    /// </summary>
    public static void MakeAll()
    {
        foreach (var clip in new[] { ClickClip, PlayClip, BuyClip, DieClip, WinClip, EndClip }) _ = clip.Value;
    }

    private static AudioClip Make(string name, double seconds, Action<float[]> draw)
    {
        var data = new float[(int)(seconds * Dsp.Rate)];
        draw(data);
        // Level every sound to the same peak, and let the last fifth die away smoothly.
        var peak = 1e-6f;
        foreach (var x in data) peak = Math.Max(peak, Math.Abs(x));
        var fade = data.Length / 5;
        for (var i = 0; i < data.Length; i++)
        {
            data[i] *= Peak / peak;
            var left = data.Length - 1 - i;
            if (left < fade) data[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * left / fade);
        }
        return new AudioClip(name, Dsp.Rate, 1, data);
    }

    /// <summary>A sine partial with a short attack and an exponential decay, added at a start time.</summary>
    private static void Partial(float[] o, double start, double hz, double decay, float level, double attack = 0.002)
    {
        var from = (int)(start * Dsp.Rate);
        for (var i = from; i < o.Length; i++)
        {
            var t = (i - from) / (double)Dsp.Rate;
            var env = Math.Min(1, t / attack) * Math.Exp(-t / decay);
            if (t > attack && env < 1e-4) break;
            o[i] += (float)(env * Math.Sin(2 * Math.PI * hz * t)) * level;
        }
    }

    /// <summary>A bell-like note: a sine with a decaying frequency-modulated shimmer.</summary>
    private static void Bell(float[] o, double start, double midi, double decay, float level)
    {
        var hz = Dsp.MidiToHz(midi);
        var from = (int)(start * Dsp.Rate);
        for (var i = from; i < o.Length; i++)
        {
            var t = (i - from) / (double)Dsp.Rate;
            var env = Math.Min(1, t / 0.002) * Math.Exp(-t / decay);
            if (t > 0.01 && env < 1e-4) break;
            var index = 1.6 * Math.Exp(-t / 0.12);
            var x = Math.Sin(2 * Math.PI * hz * t + index * Math.Sin(2 * Math.PI * hz * 2 * t));
            o[i] += (float)(env * x) * level;
        }
    }

    private static void DrawClick(float[] o)
    {
        Partial(o, 0, 1850, 0.012, 1f, 0.0005);
        Partial(o, 0, 3120, 0.006, 0.5f, 0.0005);
        Partial(o, 0, 620, 0.02, 0.35f, 0.001);
    }

    private static void DrawPlay(float[] o)
    {
        Bell(o, 0.0, 76, 0.25, 0.8f);  // E5
        Bell(o, 0.09, 83, 0.35, 1f);   // B5
        Swell(o, 0.0, 0.35, 2000, 7000, 0.08f);
    }

    private static void DrawPurchase(float[] o)
    {
        // Up a major arpeggio like coins dropping in, with a sparkle on top.
        double[] notes = { 84, 88, 91, 96 }; // C6 E6 G6 C7
        for (var k = 0; k < notes.Length; k++) Bell(o, k * 0.06, notes[k], 0.18 + 0.05 * k, 0.8f);
        Partial(o, 0.18, Dsp.MidiToHz(103), 0.15, 0.15f);
    }

    private static void DrawDeath(float[] o)
    {
        // A tone that falls two octaves and darkens, over a soft thump.
        double phase = 0;
        var lp = new Svf();
        for (var i = 0; i < o.Length; i++)
        {
            var t = i / (double)Dsp.Rate;
            var hz = 110 + 330 * Math.Exp(-t / 0.18);
            phase += hz / Dsp.Rate;
            if ((i & 15) == 0) lp.Set((float)(300 + 2500 * Math.Exp(-t / 0.15)), 0.3f);
            lp.Process(Dsp.Saw(phase - Math.Floor(phase), hz / Dsp.Rate));
            var env = Math.Min(1, t / 0.004) * Math.Exp(-t / 0.22);
            o[i] += (float)(lp.Low * env);
        }
        Partial(o, 0, 70, 0.12, 0.6f, 0.003);
    }

    private static void DrawWin(float[] o)
    {
        // A rising major arpeggio that lands on a held chord.
        double[] run = { 72, 76, 79 }; // C5 E5 G5
        for (var k = 0; k < run.Length; k++) Bell(o, k * 0.1, run[k], 0.3, 0.7f);
        foreach (var m in new double[] { 84, 79, 76, 72 }) Bell(o, 0.3, m, 0.45, 0.45f);
        Swell(o, 0.25, 0.6, 3000, 9000, 0.05f);
    }

    private static void DrawEndGame(float[] o)
    {
        // "Ta-da": a soft chord, then its brighter resolution.
        foreach (var m in new double[] { 67, 71, 74 }) Bell(o, 0.0, m, 0.25, 0.45f);        // G B D
        foreach (var m in new double[] { 72, 76, 79, 84 }) Bell(o, 0.22, m, 0.45, 0.45f);  // C E G C
    }

    /// <summary>Filtered noise that rises and falls: air under a chime.</summary>
    private static void Swell(float[] o, double start, double length, float fromHz, float toHz, float level)
    {
        var noise = new Noise(7);
        var band = new Svf();
        var from = (int)(start * Dsp.Rate);
        var n = (int)(length * Dsp.Rate);
        for (var i = 0; i < n && from + i < o.Length; i++)
        {
            var u = i / (double)n;
            if ((i & 15) == 0) band.Set((float)(fromHz + (toHz - fromHz) * u), 0.4f);
            band.Process(noise.Next());
            o[from + i] += band.Band * (float)Math.Sin(Math.PI * u) * level;
        }
    }
}
