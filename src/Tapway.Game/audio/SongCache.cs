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

        // Played straight from the file, a little ahead of where it is heard: a song is never held whole.
        return AudioClip.CreateStreamed(name, Dsp.Rate, 2, frames, new KeptBlocks(file, path, score, cacheDir, key, name, log, cancel));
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

    /// <summary>
    /// A kept song's blocks, read from its file as the song plays (on the clip reader's thread, or
    /// on the game thread when it mixes). The file stays open, so a cache emptied meanwhile goes on
    /// playing. A block that cannot be read or fails its checksum is the end of the file: the song
    /// is rendered again from its score into memory, kept again once whole, and every block from
    /// then on comes from the render, so it sounds exactly as before.
    /// </summary>
    private sealed class KeptBlocks(FileStream file, string path, SongScore score, string cacheDir, string key, string name, ILog log,
        CancellationToken cancel) : IClipSource
    {
        private readonly byte[] _buffer = new byte[8 + SongCache.BlockFrames * 4];
        private AudioClip? _remade;

        public int BlockFrames => SongCache.BlockFrames;

        public void ReadBlock(int block, Span<short> into)
        {
            if (_remade == null && ReadKept(block, into)) return;
            var remade = _remade ??= Remake(block);
            var from = block * BlockFrames;
            var need = from + into.Length / 2;
            if (!remade.WaitForFrames(need, 10_000) && !cancel.IsCancellationRequested)
                log.Warn($"song {name}: {from / (double)Dsp.Rate:0.0} s was not rendered in time; silence there");
            remade.CopyFrames(from, into);
        }

        private bool ReadKept(int block, Span<short> into)
        {
            var span = _buffer.AsSpan(0, 8 + into.Length * 2);
            try
            {
                var at = HeaderBytes + (long)block * (8 + BlockFrames * 4);
                var got = 0;
                while (got < span.Length)
                {
                    var n = RandomAccess.Read(file.SafeFileHandle, span[got..], at + got);
                    if (n <= 0) break;
                    got += n;
                }
                if (got < span.Length || BinaryPrimitives.ReadUInt64LittleEndian(span) != XxHash3.HashToUInt64(span[8..])) return false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                return false;
            }
            MemoryMarshal.Cast<byte, short>(span[8..]).CopyTo(into);
            return true;
        }

        private AudioClip Remake(int block)
        {
            Discard(path, log, $"is damaged at {block * (double)BlockFrames / Dsp.Rate:0.0} s");
            file.Dispose();
            return SongRenderer.Start(score, name, log, clip => Save(cacheDir, key, clip, log), cancel);
        }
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
