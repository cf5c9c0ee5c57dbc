using Tapway.Engine;
using Tapway.Engine.Audio;
using Tapway.Game.music;

namespace Tapway.Game.audio;

/// <summary>
/// The songs by resource path ("Songs/7"). A real recording — Songs/7.ogg, .mp3, .wav or .flac,
/// tried in that order — comes first, so players can bring their own music; otherwise the
/// game's score Songs/7.song.json is played: from the rendered copy kept in the cache folder
/// when there is one, else rendered (and kept). Songs fill in the background and play at once.
/// Only the song asked for last stays in memory: a song no longer wanted that is still being
/// rendered or read is stopped, and the next one comes quickly from the cache. "Wanted" is per
/// game (known by its log): where several games share the process, as tests do, one game's next
/// song never stops the song another is playing, and a song two games ask for is made once.
/// </summary>
public static class SongLibrary
{
    public static readonly string[] FileTypes = { ".ogg", ".mp3", ".wav", ".flac" };
    public const string ScoreType = ".song.json";

    /// <summary>How many songs stay in memory (a rendered song takes about 20 MB).</summary>
    public const int Kept = 1;

    private sealed record Entry(string Key, AudioClip Clip, CancellationTokenSource Cancel);

    private static readonly object Gate = new();
    private static readonly LinkedList<Entry> Recent = new();
    // The song each game asked for last, by the game's log; held weakly, so a game that is gone wants nothing.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ILog, string> Wanted = new();
    // Files as they were when they could not be played: the loader asks for a run's song on ten
    // steps, and a file that has not changed is not tried (nor reported) again.
    // Kept per game, by the log it was reported to, so each game hears it once however many share the process.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ILog, LinkedList<(string Key, string Error)>> Refused = new();
    private const int RefusedKept = 16;
    // The missing song each game was last told of.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ILog, string> LastMissing = new();

    /// <summary>
    /// The clip of a song; null, with a line in the log, when there is none or it cannot be read.
    /// <paramref name="cacheDir"/>: where rendered songs are kept (none: rendered every time).
    /// </summary>
    public static AudioClip? Load(Resources resources, string path, ILog log, string? cacheDir = null)
    {
        foreach (var type in FileTypes)
        {
            var file = resources.Find(path, type);
            if (file == null) continue;
            var clip = Cached(file, _ => SongFiles.Start(file, path, log), log, out var error, out var again);
            if (clip != null) return clip;
            if (!again) log.Error($"song {Path.GetFileName(file)} {error}; trying the next source");
        }

        var scoreFile = resources.Find(path, ScoreType);
        if (scoreFile == null)
        {
            // Said once while it stays missing, not on each of a run load's ten steps.
            var missing = Path.Combine(resources.Root, path);
            bool told;
            lock (Gate)
            {
                told = LastMissing.TryGetValue(log, out var last) && last == missing;
                LastMissing.AddOrUpdate(log, missing);
            }
            if (!told) log.Error($"song {path} not found under {resources.Root} (looked for {string.Join(", ", FileTypes)} and {ScoreType})");
            return null;
        }
        lock (Gate) LastMissing.Remove(log);
        var song = Cached(scoreFile, cancel => Play(scoreFile, path, log, cacheDir, cancel), log, out var scoreError, out var scoreAgain);
        if (song == null && !scoreAgain) log.Error($"song {Path.GetFileName(scoreFile)} {scoreError}; the level plays in silence");
        return song;
    }

    /// <summary>
    /// The clip of a song file outside the assets (an imported song's copy), kept like any other;
    /// null, with a line in the log, when it cannot be read.
    /// </summary>
    public static AudioClip? LoadFile(string file, string name, ILog log, int maxSeconds)
    {
        var clip = Cached(file, _ => SongFiles.Start(file, name, log, maxSeconds: maxSeconds), log, out var error, out var again);
        if (clip == null && !again) log.Error($"song {Path.GetFileName(file)} {error}; the level plays in silence");
        return clip;
    }

    /// <summary>A score's song: its kept render, or a fresh render that is kept once whole.</summary>
    private static AudioClip Play(string scoreFile, string name, ILog log, string? cacheDir, CancellationToken cancel)
    {
        var bytes = ReadScoreBytes(scoreFile);
        var score = ParseScore(bytes);
        if (cacheDir == null) return SongRenderer.Start(score, name, log, cancel: cancel);
        var key = SongCache.KeyOf(bytes);
        return SongCache.Open(cacheDir, key, score, name, log, cancel)
               ?? SongRenderer.Start(score, name, log, clip => SongCache.Save(cacheDir, key, clip, log), cancel);
    }

    /// <summary>The score of a song (for its beat times), or null with a line in the log.</summary>
    public static SongScore? LoadScore(Resources resources, string path, ILog log)
    {
        var file = resources.Find(path, ScoreType);
        if (file == null)
        {
            log.Error($"score {path}{ScoreType} not found under {resources.Root}");
            return null;
        }
        try { return ReadScore(file); }
        catch (SongFileException e)
        {
            log.Error($"score {Path.GetFileName(file)} {e.Message}");
            return null;
        }
    }

    /// <summary>Forgets the kept songs (tests that change files use it).</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            Recent.Clear();
            Wanted.Clear();
            Refused.Clear();
            LastMissing.Clear();
        }
    }

    private static SongScore ReadScore(string file) => ParseScore(ReadScoreBytes(file));

    private static byte[] ReadScoreBytes(string file)
    {
        try { return UserFile.ReadAll(file, UserFile.ScoreLimit); }
        catch (UserFileException e)
        {
            throw new SongFileException(e.Message);
        }
    }

    private static SongScore ParseScore(byte[] bytes)
    {
        var start = bytes.AsSpan().StartsWith(System.Text.Encoding.UTF8.Preamble) ? System.Text.Encoding.UTF8.Preamble.Length : 0;
        var text = System.Text.Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
        try { return SongScore.Parse(text); }
        catch (SongScoreException e)
        {
            throw new SongFileException($"is not a valid score: {e.Message}");
        }
    }

    /// <summary>The kept clip of a file as it is now (same path, time and size), or a fresh one.</summary>
    private static AudioClip? Cached(string file, Func<CancellationToken, AudioClip> make, ILog log, out string error, out bool again)
    {
        error = "";
        again = false;
        string key;
        try
        {
            var info = new FileInfo(file);
            key = $"{info.FullName}|{info.LastWriteTimeUtc.Ticks}|{info.Length}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot be read ({e.Message})";
            return null;
        }

        lock (Gate)
        {
            if (Reuse(key, log) is { } kept) return kept;
            foreach (var (refusedKey, refusedError) in Refused.GetOrCreateValue(log))
            {
                if (refusedKey != key) continue;
                error = refusedError;
                again = true;
                return null;
            }
            // Another song is wanted now: whatever no game wants any more stops.
            Wanted.AddOrUpdate(log, key);
            Trim();
        }

        var cancel = new CancellationTokenSource();
        AudioClip clip;
        try { clip = make(cancel.Token); }
        catch (SongFileException e)
        {
            error = e.Message;
            return Refuse(key, error, log);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever a strange file makes a decoder or the synthesiser do, the game goes on.
            error = $"could not be played ({e.GetType().Name}: {e.Message})";
            return Refuse(key, error, log);
        }

        lock (Gate)
        {
            // Another game may have started the same song meanwhile: one copy is made.
            if (Reuse(key, log) is { } kept)
            {
                cancel.Cancel();
                return kept;
            }
            Recent.AddFirst(new Entry(key, clip, cancel));
            Trim();
        }
        return clip;
    }

    /// <summary>The clip kept for the key, now the one this game wants (under the gate).</summary>
    private static AudioClip? Reuse(string key, ILog log)
    {
        for (var node = Recent.First; node != null; node = node.Next)
        {
            if (node.Value.Key != key) continue;
            Recent.Remove(node);
            Recent.AddFirst(node);
            Wanted.AddOrUpdate(log, key);
            Trim();
            return node.Value.Clip;
        }
        return null;
    }

    /// <summary>
    /// Keeps every song a game wants now, and of the others the latest whole ones up to <see cref="Kept"/>
    /// songs in all; one no game wants that is still being rendered or read stops (under the gate).
    /// </summary>
    private static void Trim()
    {
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (_, key) in Wanted) wanted.Add(key);
        var room = Kept - Recent.Count(e => wanted.Contains(e.Key));
        for (var node = Recent.First; node != null;)
        {
            var next = node.Next;
            var entry = node.Value;
            if (!wanted.Contains(entry.Key))
            {
                if (entry.Clip.IsComplete && room > 0) room--;
                else
                {
                    if (!entry.Clip.IsComplete) entry.Cancel.Cancel();
                    Recent.Remove(node);
                }
            }
            node = next;
        }
    }

    private static AudioClip? Refuse(string key, string error, ILog log)
    {
        lock (Gate)
        {
            var refused = Refused.GetOrCreateValue(log);
            refused.AddFirst((key, error));
            while (refused.Count > RefusedKept) refused.RemoveLast();
        }
        return null;
    }
}
