using Tapway.Engine;
using Tapway.Engine.Audio;
using Tapway.Game.audio;
using Tapway.Game.music;

namespace Tapway.Game.Tests.Audio;

/// <summary>A song is rendered once and kept; what is kept plays exactly as the render did, however the file was hurt.</summary>
// They clear the songs the whole process keeps in memory, which stops renders other tests wait for.
[Collection(nameof(Alone))]
public sealed class SongCacheTests
{
    // Eight seconds of music: quick to render, long enough for several blocks on disk.
    private const string Score = """
        {
          "tempo": 120, "key": "A", "scale": "minor", "seed": 3, "chords": [1, 6],
          "sound": { "kit": "soft", "bass": "round", "lead": "bell", "pad": "warm", "arp": "pluck" },
          "drums": { "beat": { "kick": "x...x...x...x...", "snare": "....x.......x..." } },
          "bass": { "b": "1-------5-------" },
          "lead": { "l": "5-3-1-3- 8-------" },
          "sections": [
            { "bars": 1, "pad": true },
            { "bars": 2, "drums": "beat", "bass": "b", "lead": "l", "taps": "x.x." },
            { "bars": 1, "drums": "beat", "taps": "xxxx", "fill": true }
          ]
        }
        """;

    private sealed class Rig : IDisposable
    {
        public readonly SongFolder Songs = new SongFolder().Text("5.song.json", Score);
        public readonly string Cache = Path.Combine(Path.GetTempPath(), "tapway-cache-" + Guid.NewGuid().ToString("N"));
        public readonly MemoryLog Log = new();

        public Rig() => SongLibrary.Clear();

        public string File => Directory.GetFiles(SongCache.Folder(Cache), "*.pcm").Single();

        /// <summary>The song as a fresh launch gets it (nothing in memory), whole.</summary>
        public AudioClip Load()
        {
            SongLibrary.Clear();
            var clip = SongLibrary.Load(new Resources(Songs.Root), "Songs/5", Log, Cache)!;
            Assert.True(clip.WaitUntilComplete(30_000));
            return clip;
        }

        /// <summary>Waits for the render's file to be in place (it is written once the clip is whole).</summary>
        public void WaitForFile()
        {
            for (var i = 0; i < 300 && !(Directory.Exists(SongCache.Folder(Cache)) && Directory.GetFiles(SongCache.Folder(Cache), "*.pcm").Length == 1); i++)
                Thread.Sleep(20);
        }

        public void Dispose()
        {
            SongLibrary.Clear();
            Songs.Dispose();
            // A render saves its song on its own thread once the song is whole, which can land just
            // after a test is done with it; delete again until the folder stays gone, or it is left in /tmp.
            for (var i = 0; i < 40 && Directory.Exists(Cache); i++)
            {
                try { Directory.Delete(Cache, recursive: true); } catch (IOException) { }
                Thread.Sleep(50);
            }
        }
    }

    private static AudioClip Rendered() => SongRenderer.Render(SongScore.Parse(Score));

    /// <summary>Every sample of a song, however it is held.</summary>
    private static short[] Samples(AudioClip clip)
    {
        var pcm = new short[clip.Frames * clip.Channels];
        clip.CopyFrames(0, pcm);
        return pcm;
    }

    [Fact]
    public void A_song_is_rendered_once_and_played_from_the_cache_after()
    {
        using var rig = new Rig();
        var first = rig.Load();
        rig.WaitForFile();
        var written = System.IO.File.GetLastWriteTimeUtc(rig.File);

        var again = rig.Load();

        Assert.NotSame(first, again);
        Assert.True(again.IsStreamed && again.SizeInBytes <= 1 << 20, "a kept song is read as it plays, not held whole");
        Assert.True(Samples(again).SequenceEqual(Rendered().Pcm));
        Assert.Equal(written, System.IO.File.GetLastWriteTimeUtc(rig.File)); // read, not rendered and written again
        Assert.Empty(Directory.GetFiles(SongCache.Folder(rig.Cache), "*.tmp"));
    }

    // Each damage by its name, so each is a test case of its own.
    private static readonly Dictionary<string, Action<string>> Damages = new()
    {
        ["a flipped sample"] = f => Poke(f, 200_000),
        ["a flipped checksum"] = f => Poke(f, 33),
        ["a flipped header"] = f => Poke(f, 17),
        ["cut short"] = f => { using var s = System.IO.File.OpenWrite(f); s.SetLength(s.Length / 2); },
        ["empty"] = f => System.IO.File.WriteAllBytes(f, []),
        ["not a song"] = f => System.IO.File.WriteAllText(f, "hello"),
    };

    public static TheoryData<string> Damage => new(Damages.Keys);

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_kept_song_is_rendered_again_and_sounds_the_same(string what)
    {
        var hurt = Damages[what];
        using var rig = new Rig();
        rig.Load();
        rig.WaitForFile();
        hurt(rig.File);

        var clip = rig.Load();

        var samples = Samples(clip);
        Assert.True(samples.SequenceEqual(Rendered().Pcm), what);
        Assert.Contains(rig.Log.Lines, l => l.Contains("rendering it again"));
        rig.WaitForFile();
        Assert.True(Samples(rig.Load()).SequenceEqual(samples), what + ": the file made again is whole");
    }

    [Fact]
    public void A_kept_song_whose_file_vanishes_or_is_damaged_while_it_plays_plays_on_exactly()
    {
        using var rig = new Rig();
        rig.Load();
        rig.WaitForFile();
        var rendered = Rendered().Pcm.ToArray();
        var first = new short[SongCache.BlockFrames * 2];

        // Gone from the cache (the player emptied it) after the song started: the open file plays on.
        var playing = rig.Load();
        playing.CopyFrames(0, first);
        System.IO.File.Delete(rig.File);
        Assert.True(Samples(playing).SequenceEqual(rendered), "a vanished file");

        // Hurt under a playing song: the rest comes from a render, sample for sample the same.
        rig.Load();
        rig.WaitForFile();
        playing = rig.Load();
        playing.CopyFrames(0, first);
        Poke(rig.File, 32 + 5 * (8 + SongCache.BlockFrames * 4) + 100);
        Assert.True(Samples(playing).SequenceEqual(rendered), "a block damaged during play");
        Assert.Contains(rig.Log.Lines, l => l.Contains("is damaged at"));
    }

    [Fact]
    public void A_render_no_longer_wanted_stops_short_and_is_not_kept()
    {
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();
        var kept = false;

        var clip = SongRenderer.Start(SongScore.Parse(Score), "unwanted", rendered: _ => kept = true, cancel: cancel.Token);

        Assert.True(clip.WaitUntilComplete(30_000));
        Assert.True(clip.Frames < SongRenderer.FramesOf(SongScore.Parse(Score)));
        Assert.False(kept);
    }

    [Fact]
    public void A_song_asked_for_after_another_is_whole_whenever_the_first_was_dropped()
    {
        using var rig = new Rig();
        rig.Songs.Text("6.song.json", Score.Replace("\"seed\": 3", "\"seed\": 4"));
        var resources = new Resources(rig.Songs.Root);

        SongLibrary.Load(resources, "Songs/6", rig.Log, rig.Cache);
        var wanted = SongLibrary.Load(resources, "Songs/5", rig.Log, rig.Cache)!;
        var back = SongLibrary.Load(resources, "Songs/6", rig.Log, rig.Cache)!;

        Assert.True(wanted.WaitUntilComplete(30_000) && back.WaitUntilComplete(30_000));
        Assert.Equal(SongRenderer.FramesOf(SongScore.Parse(Score)), back.Frames);
    }

    [Fact]
    public void A_game_moving_to_another_song_never_cuts_short_the_song_another_game_plays()
    {
        using var rig = new Rig();
        rig.Songs.Text("6.song.json", Score.Replace("\"seed\": 3", "\"seed\": 4"));
        var resources = new Resources(rig.Songs.Root);
        ILog one = new MemoryLog(), other = new MemoryLog();

        var playing = SongLibrary.Load(resources, "Songs/5", one, rig.Cache)!;
        Assert.Same(playing, SongLibrary.Load(resources, "Songs/5", other, rig.Cache));
        SongLibrary.Load(resources, "Songs/6", other, rig.Cache);

        Assert.True(playing.WaitUntilComplete(30_000));
        Assert.Equal(SongRenderer.FramesOf(SongScore.Parse(Score)), playing.Frames);
    }

    private static void Poke(string file, long at)
    {
        using var s = System.IO.File.Open(file, FileMode.Open);
        s.Position = at;
        var b = s.ReadByte();
        s.Position = at;
        s.WriteByte((byte)(b ^ 0x5A));
    }
}
