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

    /// <summary>The clip of a song; null, with a line in the log, when there is none or it cannot be read.</summary>
    public static AudioClip? Load(Resources resources, string path, ILog log)
    {
        foreach (var type in FileTypes)
        {
            var file = resources.Find(path, type);
            if (file == null) continue;
            var clip = Cached(file, () => SongFiles.Start(file, path, log), out var error);
            if (clip != null) return clip;
            log.Error($"song {Path.GetFileName(file)} {error}; trying the next source");
        }

        var scoreFile = resources.Find(path, ScoreType);
        if (scoreFile == null)
        {
            log.Error($"song {path} not found under {resources.Root} (looked for {string.Join(", ", FileTypes)} and {ScoreType})");
            return null;
        }
        var song = Cached(scoreFile, () => SongRenderer.Start(ReadScore(scoreFile), path, log), out var scoreError);
        if (song == null) log.Error($"song {Path.GetFileName(scoreFile)} {scoreError}; the level plays in silence");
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
        lock (Gate) Recent.Clear();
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
    private static AudioClip? Cached(string file, Func<AudioClip> make, out string error)
    {
        error = "";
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
        }

        AudioClip clip;
        try { clip = make(); }
        catch (SongFileException e)
        {
            error = e.Message;
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever a strange file makes a decoder or the synthesiser do, the game goes on.
            error = $"could not be played ({e.GetType().Name}: {e.Message})";
            return null;
        }

        lock (Gate)
        {
            Recent.AddFirst((key, clip));
            while (Recent.Count > Kept) Recent.RemoveLast();
        }
        return clip;
    }
}
