using System.Buffers.Binary;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Tapway.Engine;
using Tapway.Engine.Audio;
using Tapway.Game.music;

namespace Tapway.Game.audio;

/// <summary>
/// Rendered songs kept on disk, so a song is rendered once, not at every level load and
/// preview. One file per score, named by the hash of the score's bytes, in a folder of the
/// synthesiser's version: 16-bit PCM in blocks, each with its checksum. A file is written
/// under a temporary name and renamed when whole, so a crash never leaves half a song under
/// the real name; a damaged one (a bad block, a short file, a header that does not fit) is
/// simply rendered again. The player never hears of the cache.
/// </summary>
public static class SongCache
{
    public const string EnvironmentVariable = "TAPWAY_CACHE_DIR";

    private const ulong Magic = 0x31474E4F53505754; // "TWPSONG1"
    private const int HeaderBytes = 32;
    public const int BlockFrames = 16384;

    /// <summary>Files kept at most; the oldest go first.</summary>
    public const int MaxFiles = 40;

    /// <summary>The folder of this synthesiser's songs under a cache directory.</summary>
    public static string Folder(string cacheDir) => Path.Combine(cacheDir, "songs-v" + SongRenderer.Version);

    /// <summary>The name a score's song is kept under.</summary>
    public static string KeyOf(ReadOnlySpan<byte> score) => Convert.ToHexStringLower(SHA256.HashData(score));

    public static string FileOf(string cacheDir, string key) => Path.Combine(Folder(cacheDir), key + ".pcm");

    /// <summary>
    /// The kept song of a score, filling from disk on a background thread; null when there is
    /// none that fits. A block found damaged on the way is rendered instead, into the same clip.
    /// </summary>
    public static AudioClip? Open(string cacheDir, string key, SongScore score, string name, ILog log, CancellationToken cancel)
    {
        var path = FileOf(cacheDir, key);
        if (!File.Exists(path)) return null;
        FileStream file;
        // Only a regular file is read: something else planted under the name is passed over.
        try { file = UserFile.OpenRegular(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }

        var frames = SongRenderer.FramesOf(score);
        try
        {
            Span<byte> header = stackalloc byte[HeaderBytes];
            if (file.ReadAtLeast(header, HeaderBytes, throwOnEndOfStream: false) < HeaderBytes
                || !HeaderFits(header, frames)
                || file.Length != HeaderBytes + Blocks(frames) * 8L + frames * 4L)
            {
                file.Dispose();
                Discard(path, log, "does not fit its score");
                return null;
            }
        }
        catch (IOException e)
        {
            file.Dispose();
            Discard(path, log, e.Message);
            return null;
        }

        var clip = AudioClip.CreateFilling(name, Dsp.Rate, 2, frames, out var writer, exactLength: true);
        new Thread(() => Fill(file, path, writer, score, cacheDir, key, log, cancel))
        { IsBackground = true, Name = "song " + name, Priority = ThreadPriority.BelowNormal }.Start();
        return clip;
    }

    /// <summary>Keeps a finished song (any thread). A cache that cannot be written is only a line in the log.</summary>
    public static void Save(string cacheDir, string key, AudioClip clip, ILog log)
    {
        var folder = Folder(cacheDir);
        var path = FileOf(cacheDir, key);
        // A name of its own, made exclusively, so nothing already there is ever written through.
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                Span<byte> header = stackalloc byte[HeaderBytes];
                WriteHeader(header, clip.Frames);
                file.Write(header);
                var pcm = MemoryMarshal.AsBytes(clip.Pcm);
                Span<byte> sum = stackalloc byte[8];
                for (var at = 0; at < pcm.Length; at += BlockFrames * 4)
                {
                    var block = pcm.Slice(at, Math.Min(BlockFrames * 4, pcm.Length - at));
                    BinaryPrimitives.WriteUInt64LittleEndian(sum, XxHash3.HashToUInt64(block));
                    file.Write(sum);
                    file.Write(block);
                }
            }
            File.Move(temp, path, overwrite: true);
            Prune(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"song {clip.Name} could not be kept in {folder} ({e.Message}); it is rendered again next time");
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }

    private static void Fill(FileStream file, string path, AudioClipWriter writer, SongScore score, string cacheDir, string key,
        ILog log, CancellationToken cancel)
    {
        var frames = writer.Clip.Frames;
        var buffer = new byte[8 + BlockFrames * 4];
        var read = 0;
        var damaged = false;
        using (file)
        {
            try
            {
                while (read < frames)
                {
                    if (cancel.IsCancellationRequested)
                    {
                        writer.Complete(read);
                        return;
                    }
                    var n = Math.Min(BlockFrames, frames - read);
                    var span = buffer.AsSpan(0, 8 + n * 4);
                    if (file.ReadAtLeast(span, span.Length, throwOnEndOfStream: false) < span.Length
                        || BinaryPrimitives.ReadUInt64LittleEndian(span) != XxHash3.HashToUInt64(span[8..]))
                    {
                        damaged = true;
                        break;
                    }
                    MemoryMarshal.Cast<byte, short>(span[8..]).CopyTo(writer.Pcm[(read * 2)..]);
                    read += n;
                    writer.Publish(read);
                }
            }
            catch (IOException)
            {
                damaged = true;
            }
        }
        if (!damaged)
        {
            writer.Complete();
            return;
        }

        Discard(path, log, $"is damaged at {read / (double)Dsp.Rate:0.0} s");
        if (SongRenderer.RenderInto(score, writer, log, cancel)) Save(cacheDir, key, writer.Clip, log);
    }

    private static void Discard(string path, ILog log, string why)
    {
        log.Info($"kept song {Path.GetFileName(path)} {why}; rendering it again");
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static int Blocks(int frames) => (frames + BlockFrames - 1) / BlockFrames;

    private static void WriteHeader(Span<byte> h, int frames)
    {
        h.Clear();
        BinaryPrimitives.WriteUInt64LittleEndian(h, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(h[8..], Dsp.Rate);
        BinaryPrimitives.WriteInt32LittleEndian(h[12..], 2);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], frames);
        BinaryPrimitives.WriteInt32LittleEndian(h[20..], BlockFrames);
        BinaryPrimitives.WriteUInt64LittleEndian(h[24..], XxHash3.HashToUInt64(h[..24]));
    }

    private static bool HeaderFits(ReadOnlySpan<byte> h, int frames) =>
        BinaryPrimitives.ReadUInt64LittleEndian(h) == Magic
        && BinaryPrimitives.ReadInt32LittleEndian(h[8..]) == Dsp.Rate
        && BinaryPrimitives.ReadInt32LittleEndian(h[12..]) == 2
        && BinaryPrimitives.ReadInt32LittleEndian(h[16..]) == frames
        && BinaryPrimitives.ReadInt32LittleEndian(h[20..]) == BlockFrames
        && BinaryPrimitives.ReadUInt64LittleEndian(h[24..]) == XxHash3.HashToUInt64(h[..24]);

    /// <summary>Songs of scores long changed would pile up: the oldest go past <see cref="MaxFiles"/>.</summary>
    private static void Prune(string folder)
    {
        // What a launch killed while writing left behind, once it is surely not being written.
        foreach (var left in new DirectoryInfo(folder).GetFiles("*.tmp"))
            if (left.LastWriteTimeUtc < DateTime.UtcNow.AddHours(-1))
                try { left.Delete(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var files = new DirectoryInfo(folder).GetFiles("*.pcm");
        if (files.Length <= MaxFiles) return;
        foreach (var f in files.OrderByDescending(f => f.LastWriteTimeUtc).Skip(MaxFiles))
        {
            try { f.Delete(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
