using Tapway.Engine.Audio;
using Tapway.Game.menu;
using Tapway.Game.music;

namespace Tapway.Game.audio;

/// <summary>
/// The calibration's steady click: a short woodblock tick on every beat, brighter on the first
/// of each four. Every tick starts at full strength on its beat's exact sample (no soft
/// attack to blur where the beat is), and the track is made once, the first time it is asked for.
/// </summary>
public static class ClickTrack
{
    public const float Level = 0.5f;

    private static readonly Lazy<AudioClip> Track = new(Make);

    public static AudioClip Clip => Track.Value;

    /// <summary>The sample where beat <paramref name="beat"/>'s tick begins.</summary>
    public static int SampleOf(int beat) => (int)Math.Round((Calibration.FirstBeat + beat * Calibration.Interval) * Dsp.Rate);

    private static AudioClip Make()
    {
        var data = new float[(int)Math.Ceiling(Calibration.Length * Dsp.Rate)];
        for (var beat = 0; beat < Calibration.Beats; beat++)
        {
            var accent = beat % 4 == 0;
            Tick(data, SampleOf(beat), accent ? 1760 : 1320, accent ? 1f : 0.75f);
        }
        return new AudioClip("calibration click", Dsp.Rate, 1, data);
    }

    private static void Tick(float[] o, int from, double hz, float level)
    {
        var n = Math.Min(o.Length - from, (int)(0.08 * Dsp.Rate));
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Dsp.Rate;
            var body = Math.Sin(2 * Math.PI * hz * t) * Math.Exp(-t / 0.018);
            var knock = 0.6 * Math.Sin(2 * Math.PI * hz * 2.76 * t) * Math.Exp(-t / 0.005);
            var tail = Math.Min(1, (n - i) / (0.01 * Dsp.Rate)); // no click where the tick stops
            o[from + i] += (float)((body + knock) * tail * 0.62) * level * Level;
        }
    }
}
