using Tapway.Engine;
using Tapway.Engine.Audio;
using Tapway.Game.music;

namespace Tapway.Game.audio;

/// <summary>
/// The songs by resource path ("Songs/7"). A real recording — Songs/7.ogg, .mp3, .wav or .flac,
/// tried in that order — comes first, so players can bring their own music; otherwise the
/// game's score Songs/7.song.json is rendered. Songs fill in the background and play at once.
/// The last few are kept, so going back to a song in the menu costs nothing.
/// </summary>
public static class SongLibrary
{
    public static readonly string[] FileTypes = { ".ogg", ".mp3", ".wav", ".flac" };
    public const string ScoreType = ".song.json";

    /// <summary>How many songs stay in memory (a rendered song takes about 40 MB).</summary>
    public const int Kept = 3;

    private static readonly object Gate = new();
    private static readonly LinkedList<(string Key, AudioClip Clip)> Recent = new();
    // Files as they were when they could not be played: the loader asks for a run's song on ten
    // steps, and a file that has not changed is not tried (nor reported) again.
    // Kept with the log it was reported to, so each game session (each test's game) hears it once.
    private static readonly LinkedList<(string Key, string Error, ILog Log)> Refused = new();
    private const int RefusedKept = 16;
    private static (string Path, ILog Log)? lastMissing;

    /// <summary>The clip of a song; null, with a line in the log, when there is none or it cannot be read.</summary>
    public static AudioClip? Load(Resources resources, string path, ILog log)
    {
        foreach (var type in FileTypes)
        {
            var file = resources.Find(path, type);
            if (file == null) continue;
            var clip = Cached(file, () => SongFiles.Start(file, path, log), log, out var error, out var again);
            if (clip != null) return clip;
            if (!again) log.Error($"song {Path.GetFileName(file)} {error}; trying the next source");
        }

        var scoreFile = resources.Find(path, ScoreType);
        if (scoreFile == null)
        {
            // Said once while it stays missing, not on each of a run load's ten steps.
            var missing = (Path.Combine(resources.Root, path), log);
            bool told;
            lock (Gate)
            {
                told = lastMissing == missing;
                lastMissing = missing;
            }
            if (!told) log.Error($"song {path} not found under {resources.Root} (looked for {string.Join(", ", FileTypes)} and {ScoreType})");
            return null;
        }
        lock (Gate) lastMissing = null;
        var song = Cached(scoreFile, () => SongRenderer.Start(ReadScore(scoreFile), path, log), log, out var scoreError, out var scoreAgain);
        if (song == null && !scoreAgain) log.Error($"song {Path.GetFileName(scoreFile)} {scoreError}; the level plays in silence");
        return song;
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
            Refused.Clear();
            lastMissing = null;
        }
    }

    private static SongScore ReadScore(string file)
    {
        string text;
        try { text = UserFile.ReadAllText(file, UserFile.ScoreLimit); }
        catch (UserFileException e)
        {
            throw new SongFileException(e.Message);
        }
        try { return SongScore.Parse(text); }
        catch (SongScoreException e)
        {
            throw new SongFileException($"is not a valid score: {e.Message}");
        }
    }

    /// <summary>The kept clip of a file as it is now (same path, time and size), or a fresh one.</summary>
    private static AudioClip? Cached(string file, Func<AudioClip> make, ILog log, out string error, out bool again)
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
            for (var node = Recent.First; node != null; node = node.Next)
            {
                if (node.Value.Key != key) continue;
                Recent.Remove(node);
                Recent.AddFirst(node);
                return node.Value.Clip;
            }
            foreach (var (refusedKey, refusedError, refusedLog) in Refused)
            {
                if (refusedKey != key || refusedLog != log) continue;
                error = refusedError;
                again = true;
                return null;
            }
        }

        AudioClip clip;
        try { clip = make(); }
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
            Recent.AddFirst((key, clip));
            while (Recent.Count > Kept) Recent.RemoveLast();
        }
        return clip;
    }

    private static AudioClip? Refuse(string key, string error, ILog log)
    {
        lock (Gate)
        {
            Refused.AddFirst((key, error, log));
            while (Refused.Count > RefusedKept) Refused.RemoveLast();
        }
        return null;
    }
}
