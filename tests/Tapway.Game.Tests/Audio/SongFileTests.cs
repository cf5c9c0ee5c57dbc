/*
 * Checks how the song library turns a player's files into clips: which file wins, what the
 * decoders yield, and what happens to unreadable bytes. Tests of choice and fallback put files in
 * a temporary song folder and go through `SongLibrary.Load`, while the decoder tests call
 * `SongFiles.Start` directly on fixtures. Each test reads a `MemoryLog` or the clip's samples to
 * see what took place. The second class covers what the library remembers between loads, so it
 * runs in the `Alone` collection.
 */
using Tapway.Engine;
using Tapway.Engine.Audio;
using Tapway.Game.audio;

namespace Tapway.Game.Tests.Audio;

/// <summary>Songs that players bring: real recordings come before the score, and bad files never crash.</summary>
public sealed class SongFileTests
{
    /// <summary>
    /// Loads a song that must exist: a null clip fails with the log's lines as the message. Waiting
    /// here lets callers measure the whole clip, since decoding may go on after the load returns.
    /// </summary>
    private static AudioClip Load(SongFolder songs, string path, MemoryLog log)
    {
        var clip = SongLibrary.Load(new Resources(songs.Root), path, log);
        Assert.True(clip != null, string.Join("\n", log.Lines));
        clip!.WaitUntilComplete(30_000);
        return clip;
    }

    [Theory]
    [InlineData("tone.ogg")]
    [InlineData("tone.mp3")]
    [InlineData("tone.flac")]
    [InlineData("tone.wav")]
    public void A_recording_comes_before_the_score(string fixture)
    {
        using var songs = new SongFolder().Copy(fixture, "1" + Path.GetExtension(fixture));
        // The score lies beside the recording under the same song number, so the length and sample
        // rate below show which of the two was chosen.
        File.Copy(Path.Combine(Repo.Assets, "Songs", "1.song.json"), songs.Song("1.song.json"));
        var log = new MemoryLog();

        var clip = Load(songs, "Songs/1", log);

        // Half a second of 1 kHz and 1.5 kHz at 44.1 kHz, not the 80-second score.
        Assert.Equal(44_100, clip.SampleRate);
        Assert.Equal(2, clip.Channels);
        Assert.InRange(clip.Duration, 0.49f, 0.56f); // mp3 adds a little padding
        var s = Measure.Samples(clip);
        // Samples are interleaved in pairs, hence the doubling. Skipping the first tenth of a
        // second keeps any padding at the start out of the level check.
        var middle = s.AsSpan(Mixer.SampleRate / 10 * 2, Mixer.SampleRate / 5 * 2);
        Assert.InRange(Measure.Peak(middle), 0.4f, 0.6f);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_flac_file_decodes_to_exactly_its_wave()
    {
        var wav = SongFiles.Start(Path.Combine(Repo.Fixtures, "tone.wav"), "wav", new MemoryLog(), wait: true);
        var flac = SongFiles.Start(Path.Combine(Repo.Fixtures, "tone.flac"), "flac", new MemoryLog(), wait: true);

        Assert.Equal(wav.Frames, flac.Frames);
        // Exact equality is fair only because FLAC is lossless.
        Assert.Equal(Measure.Samples(wav), Measure.Samples(flac));
    }

    [Fact]
    public void A_24_bit_mono_flac_decodes_to_its_sine()
    {
        var clip = SongFiles.Start(Path.Combine(Repo.Fixtures, "tone24.flac"), "flac", new MemoryLog(), wait: true);
        var s = Measure.Samples(clip);

        Assert.Equal(48_000, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(14_400, clip.Frames);
        Assert.InRange(Measure.Peak(s), 0.70f, 0.71f);                          // -3 dB
        // The span holds 9,600 values, which is 4,800 left and right pairs, or 0.1 s, although the
        // clip itself is mono.
        Assert.InRange(Measure.Crossings(s.AsSpan(0, 2 * 48_000 / 10)), 86, 90); // 440 Hz: 88 in 0.1 s
    }

    [Theory]
    [InlineData(8)]
    [InlineData(16)]
    [InlineData(24)]
    [InlineData(32)]
    public void Wave_files_of_every_common_depth_read_back(int bits)
    {
        using var songs = new SongFolder();
        // The channels differ in level and sign, so swapped or merged channels would show. The
        // ranges below leave 0.01 of room, more than one 8-bit step of about 0.008.
        Wav.Write(songs.Song("2.wav"), 22_050, 2, 2205, (f, c) => (c == 0 ? 0.5f : -0.25f) * MathF.Sin(f / 10f), bits);
        var clip = Load(songs, "Songs/2", new MemoryLog());

        Assert.Equal(22_050, clip.SampleRate);
        Assert.Equal(2205, clip.Frames);
        var s = Measure.Samples(clip);
        Assert.InRange(Measure.Peak(s), 0.49f, 0.51f);
        // Peak has to look at every second value for this to hold; otherwise the left channel's
        // 0.5 would show up here too.
        Assert.InRange(Measure.Peak(s.AsSpan(1).ToArray()), 0.24f, 0.26f); // the right channel, one sample over
    }

    [Fact]
    public void An_unreadable_recording_gives_way_to_the_next_one_with_a_line_in_the_log()
    {
        using var songs = new SongFolder().Copy("broken.ogg", "5.ogg").Copy("tone.wav", "5.wav");
        var log = new MemoryLog();

        var clip = Load(songs, "Songs/5", log);

        Assert.InRange(clip.Duration, 0.49f, 0.51f);
        Assert.Contains(log.Lines, l => l.Contains("5.ogg is not a readable ogg file"));
    }

    /// <summary>
    /// Only the extension of each name reaches the disk, as it picks the decoder. The noise is
    /// computed, not random, so every run feeds the same bytes.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "empty.wav", Array.Empty<byte>() },
        { "text.wav", "hello, this is no wave"u8.ToArray() },
        { "riff.wav", "RIFF\u0004\0\0\0WAVE"u8.ToArray() },
        { "cut.flac", "fLaC\u0080\0\0\u0022\0"u8.ToArray() },
        { "noise.mp3", Enumerable.Range(0, 3000).Select(i => (byte)(i * 7919 >> 3)).ToArray() },
        { "empty.ogg", Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_never_crashes_the_game(string file, byte[] bytes)
    {
        using var songs = new SongFolder();
        File.WriteAllBytes(songs.Song("6" + Path.GetExtension(file)), bytes);
        var log = new MemoryLog();

        // Calls the library directly because null is an allowed outcome here, which the Load
        // helper would reject.
        var clip = SongLibrary.Load(new Resources(songs.Root), "Songs/6", log);

        // Either it is refused at once (and there is no score to fall back on), or what could be read plays.
        if (clip == null) Assert.Contains(log.Lines, l => l.Contains("6" + Path.GetExtension(file)));
        else Assert.True(clip.WaitUntilComplete(10_000));
        // Holds for both outcomes: even a file that partly plays must leave a line in the log.
        Assert.Contains(log.Lines, l => l.Contains("Songs/6") || l.Contains("6" + Path.GetExtension(file)));
    }
}

/// <summary>The songs kept in memory are the whole process's: no other test may load songs meanwhile.</summary>
[Collection(nameof(Alone))]
public class SongsKeptInMemoryTests
{
    [Fact]
    public void A_song_asked_for_again_is_not_made_again()
    {
        using var songs = new SongFolder();
        File.Copy(Path.Combine(Repo.Assets, "Songs", "2.song.json"), songs.Song("2.song.json"));
        var log = new MemoryLog();
        var resources = new Resources(songs.Root);

        var first = SongLibrary.Load(resources, "Songs/2", log);
        Assert.Same(first, SongLibrary.Load(resources, "Songs/2", log));

        // A changed file is a new song.
        File.SetLastWriteTimeUtc(songs.Song("2.song.json"), DateTime.UtcNow.AddMinutes(1));
        // Only the write time moved and the bytes are the same, so the time stamp alone must make
        // it a new song. This also rules out two null results, which would have passed the check
        // for sameness.
        Assert.NotSame(first, SongLibrary.Load(resources, "Songs/2", log));
    }

    [Fact]
    public void An_unreadable_song_is_told_once_to_a_game_however_many_other_games_refuse_songs_meanwhile()
    {
        using var songs = new SongFolder().Text("3.ogg", "not a song");
        using var others = new SongFolder().Text("4.ogg", "not a song either");
        var log = new MemoryLog();

        SongLibrary.Load(new Resources(songs.Root), "Songs/3", log);
        // A fresh log stands for a fresh game, so forty refusals by others must not make the
        // library forget what it told the first.
        for (var game = 0; game < 40; game++) SongLibrary.Load(new Resources(others.Root), "Songs/4", new MemoryLog());
        SongLibrary.Load(new Resources(songs.Root), "Songs/3", log);

        Assert.Single(log.Lines, l => l.Contains("3.ogg"));
    }
}
