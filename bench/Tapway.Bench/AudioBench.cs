using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Tapway.Engine;
using Tapway.Engine.Audio;
using Tapway.Game.music;

namespace Tapway.Bench;

/// <summary>
/// One second of the mix with eight voices playing, rendered as the sound card asks for it
/// (10 ms periods); the mean time over one second is the share of a core the audio thread takes.
/// </summary>
[MemoryDiagnoser]
public class MixBench
{
    private const int Period = 480;
    private World _world = null!;
    private AudioSource[] _sources = null!;
    private AudioClip _clip = null!;
    private readonly float[] _buffer = new float[Period * Mixer.Channels];
    private int _secondsLeft;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { AssetsRoot = Path.GetTempPath() });
        // A 44.1 kHz clip at eight different rates: every voice resamples.
        _clip = AudioClip.FromFunction("tone", 44_100, 20, t => 0.1f * MathF.Sin((float)(2 * Math.PI * 330 * t)));
        _sources = new AudioSource[8];
        for (var i = 0; i < 8; i++)
        {
            _sources[i] = _world.Create("voice " + i).Add<AudioSource>();
            _sources[i].Pitch = 0.8f + 0.05f * i;
        }
        _world.Audio.AttachDevice();
        Restart();
    }

    private void Restart()
    {
        foreach (var s in _sources)
        {
            s.Stop();
            s.PlayOneShot(_clip);
        }
        _world.Audio.Commit();
        _secondsLeft = 15;
    }

    [Benchmark(Description = "mix 1 s, 8 voices")]
    public float MixOneSecond()
    {
        if (--_secondsLeft == 0) Restart();
        for (var p = 0; p < Mixer.SampleRate / Period; p++) _world.Audio.Render(_buffer);
        return _buffer[0];
    }
}

/// <summary>Rendering a two-minute song from its score, all of it, as a menu preview would.</summary>
[MemoryDiagnoser]
public class SongRenderBench
{
    private SongScore _score = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The last level's song, with eight more bars of its peak: 120 seconds.
        var file = Path.Combine(Resources.LocateRoot(), "Songs", "10.song.json");
        var json = JsonNode.Parse(File.ReadAllText(file))!;
        var sections = json["sections"]!.AsArray();
        sections.Insert(sections.Count - 1, JsonNode.Parse("""{ "bars": 8, "drums": "peak", "bass": "roll", "lead": "b", "arp": "gate", "pad": true, "taps": "x.xx" }"""));
        _score = SongScore.Parse(json.ToJsonString());
        if (Math.Abs(_score.Duration - 120) > 1) throw new InvalidOperationException($"the bench song lasts {_score.Duration:0.0} s");
    }

    [Benchmark(Description = "render a 2-minute song")]
    public int RenderSong()
    {
        var clip = SongRenderer.Render(_score, "bench");
        return clip.Frames;
    }
}
