using System.Globalization;
using System.Security.Cryptography;
using Tapway.Engine;
using Tapway.Game.audio;
using Tapway.Game.levels;

namespace Tapway.Game.import;

/// <summary>What became of one file brought to the game.</summary>
public sealed record ImportOutcome(string File, ImportedSong? Song, bool AlreadyThere, bool Cancelled, string? Refusal)
{
    public bool Refused => Refusal != null;

    public static ImportOutcome Refuse(string file, string why) => new(file, null, false, false, why);
}

/// <summary>
/// Turns one song file into levels: the file is copied into the data folder (so the level never
/// depends on where the player kept it) and hashed on the way, the same audio is never taken
/// twice, the copy is decoded and checked (length, silence), its tags give the title and the
/// artist, the analysis makes one level per density, and their maps and the index are written.
/// Whatever is refused or cancelled leaves nothing behind. Runs on any thread.
/// </summary>
public static class SongImport
{
    public const double MinSeconds = 20;
    public const double MaxSeconds = 10 * 60;
    /// <summary>Larger than any ten-minute recording the game reads, well short of filling a disk.</summary>
    public const long MaxBytes = 1L << 30;
    /// <summary>The loudest sample of a song this quiet is no song (about -60 dB).</summary>
    public const float SilencePeak = 0.001f;
    /// <summary>The share of the progress bar that reading the file takes; the analysis has the rest.</summary>
    private const float ReadShare = 0.2f;

    public static ImportOutcome Run(ImportedLevels index, string path, IReadOnlySet<int> catalogueIds, ILog log,
        CancellationToken cancel, Action<float>? progress = null)
    {
        var name = Path.GetFileName(path);
        var ext = Path.GetExtension(path).ToLowerInvariant();
        if (Array.IndexOf(SongLibrary.FileTypes, ext) < 0)
            return ImportOutcome.Refuse(name, $"{name} is not a song file the game plays (ogg, mp3, wav or flac)");

        FileStream source;
        try { source = UserFile.OpenRegular(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ImportOutcome.Refuse(name, $"{name} cannot be read ({Reason(e)})");
        }
        string incoming;
        string hash;
        using (source)
        {
            try { (incoming, hash) = CopyIn(index, source, ext, cancel); }
            catch (OperationCanceledException) { return new ImportOutcome(name, null, false, true, null); }
            catch (SourceException e) { return ImportOutcome.Refuse(name, $"{name} cannot be read ({e.Message})"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return ImportOutcome.Refuse(name, $"{name} could not be kept in {index.Root} ({e.Message})");
            }
        }

        var written = new List<string> { incoming };
        try
        {
            index.Reload(); // another process may have brought the same audio since this one read the index
            if (index.ByHash(hash) is { } known)
                return new ImportOutcome(name, known, true, false, null);

            var (mono, rate, refusal) = ReadMono(incoming, name, cancel, progress);
            if (refusal != null) return ImportOutcome.Refuse(name, refusal);

            var (title, artist) = SongTags.Read(incoming, Path.GetFileNameWithoutExtension(path), log);
            var slot = index.FreeSlot(hash, catalogueIds);
            ImportedTrack[] tracks;
            try
            {
                tracks = SongToLevels.Make(mono.Span, rate, title, slot, cancel,
                    progress == null ? null : new Progress(p => progress(ReadShare + (1 - ReadShare) * Math.Clamp(p, 0, 1))));
            }
            catch (SongRefused e)
            {
                return ImportOutcome.Refuse(name, e.Message);
            }
            if (tracks.Length == 0) return ImportOutcome.Refuse(name, $"No steady beat found in {name}");

            var song = new ImportedSong
            {
                Hash = hash,
                Slot = slot,
                File = hash[..16] + ext,
                Title = title,
                Artist = artist,
                Source = name,
                Bpm = tracks[0].Bpm,
            };
            foreach (var t in tracks)
            {
                cancel.ThrowIfCancellationRequested();
                var id = ImportedLevels.IdOf(slot, t.Density);
                t.Map.id = id;
                t.Map.name = title;
                var mapPath = index.MapPath(id);
                written.Add(mapPath);
                UserFile.WriteAtomically(mapPath, MapFile.Write(t.Map));
                song.Levels.Add(new ImportedLevel { Id = id, Density = t.Density, Speed = t.Speed, Line = t.Line, TapTimes = t.TapTimes });
            }
            cancel.ThrowIfCancellationRequested();
            File.Move(incoming, index.CopyPath(song), overwrite: true);
            written.Remove(incoming);
            var listed = index.Add(song);
            written.Clear();
            if (listed != song)
            {
                // Another process imported the same audio meanwhile: its entry stands; what this one wrote that it does not use goes.
                foreach (var l in song.Levels)
                    if (listed.Levels.All(k => k.Id != l.Id)) TryDelete(index.MapPath(l.Id));
                if (listed.File != song.File) TryDelete(index.CopyPath(song));
                return new ImportOutcome(name, listed, true, false, null);
            }
            return new ImportOutcome(name, song, false, false, null);
        }
        catch (OperationCanceledException)
        {
            return new ImportOutcome(name, null, false, true, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ImportOutcome.Refuse(name, $"{name} could not be kept in {index.Root} ({Reason(e)})");
        }
        finally
        {
            foreach (var f in written) TryDelete(f);
        }
    }

    /// <summary>Copies the file into the imports folder under a name of its own, hashing it on the way.</summary>
    private static (string Incoming, string Hash) CopyIn(ImportedLevels index, FileStream source, string ext, CancellationToken cancel)
    {
        if (source.Length > MaxBytes) throw new SourceException($"it is larger than {MaxBytes >> 20} MB");
        Directory.CreateDirectory(index.Root);
        var incoming = Path.Combine(index.Root, ".incoming-" + Guid.NewGuid().ToString("N") + ext);
        try
        {
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            using (var copy = new FileStream(incoming, FileMode.CreateNew, FileAccess.Write))
            {
                var buffer = new byte[1 << 16];
                long total = 0;
                while (true)
                {
                    int n;
                    try { n = source.Read(buffer, 0, buffer.Length); }
                    catch (IOException e) { throw new SourceException(e.Message); }
                    if (n <= 0) break;
                    cancel.ThrowIfCancellationRequested();
                    total += n;
                    if (total > MaxBytes) throw new SourceException($"it is larger than {MaxBytes >> 20} MB");
                    sha.AppendData(buffer, 0, n);
                    copy.Write(buffer, 0, n);
                }
            }
            return (incoming, Convert.ToHexStringLower(sha.GetHashAndReset()));
        }
        catch
        {
            TryDelete(incoming);
            throw;
        }
    }

    /// <summary>
    /// A song file as one channel at its own rate, or why it is no song (not audio, damaged, too short,
    /// too long, silent): what an import hears, and what the beats command tracks. The samples are
    /// the front of an array sized from the file's header: a header that guessed a little long
    /// (an mp3's) costs some room at the end, not a second copy of the song.
    /// </summary>
    public static (ReadOnlyMemory<float> Mono, int Rate, string? Refusal) ReadMono(string file, string name, CancellationToken cancel, Action<float>? progress)
    {
        ISampleStream stream;
        try { stream = SongFiles.Open(file); }
        catch (SongFileException e)
        {
            return (default, 0, $"{name} is not audio the game can read: it {e.Message}");
        }
        using (stream)
        {
            var rate = stream.SampleRate;
            var channels = stream.Channels;
            var limit = (long)((MaxSeconds + 1) * rate);
            // One array the size the header gives (exact for wav and flac, a guess for mp3), with a little
            // room over, grown only when the header said too little.
            var mono = new float[(int)Math.Clamp(stream.Frames + stream.Frames / 50 + 4096, rate, limit + 4096)];
            var count = 0;
            var block = new float[4096 * channels];
            var peak = 0f;
            try
            {
                int got;
                while ((got = stream.Read(block)) > 0)
                {
                    cancel.ThrowIfCancellationRequested();
                    if (count + got > limit)
                        return (default, 0, $"{name} is longer than {MaxSeconds / 60:0} minutes; songs of up to {MaxSeconds / 60:0} minutes can be imported");
                    if (count + got > mono.Length) Array.Resize(ref mono, (int)Math.Min(limit + 4096, mono.Length * 2L));
                    for (var f = 0; f < got; f++)
                    {
                        var sum = 0f;
                        for (var c = 0; c < channels; c++) sum += block[f * channels + c];
                        var x = sum / channels;
                        if (!float.IsFinite(x)) x = 0;
                        mono[count++] = x;
                        peak = Math.Max(peak, Math.Abs(x));
                    }
                    if (progress != null && stream.Frames > 0) progress(ReadShare * Math.Min(1f, count / (float)stream.Frames));
                }
            }
            catch (Exception e) when (e is not OperationCanceledException and not OutOfMemoryException)
            {
                return (default, 0, $"{name} is damaged: it cannot be read past {count / (double)rate:0.0} s ({e.Message})");
            }
            var seconds = count / (double)rate;
            if (seconds < MinSeconds)
                return (default, 0, $"{name} is too short ({seconds.ToString("0", CultureInfo.InvariantCulture)} s); a song needs at least {MinSeconds:0} s");
            if (peak < SilencePeak) return (default, 0, $"{name} is silent");
            progress?.Invoke(ReadShare);
            // Only a header far off (a growth step's worth of room) is worth a copy to give the room back.
            if (mono.Length - count > mono.Length / 8) Array.Resize(ref mono, count);
            return (mono.AsMemory(0, count), rate, null);
        }
    }

    /// <summary>The file brought could not be read (as against the data folder not taking its copy).</summary>
    private sealed class SourceException(string message) : Exception(message);

    internal static string Reason(Exception e) => e is FileNotFoundException or DirectoryNotFoundException ? "there is no such file" : e.Message;

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Reports on the thread that does the work (the bar reads the last value each frame).</summary>
    private sealed class Progress(Action<float> report) : IProgress<float>
    {
        public void Report(float value) => report(value);
    }
}
