using System.Buffers.Binary;
using System.IO.Hashing;
using System.Numerics;
using System.Text;
using Tapway.Engine;
using Tapway.Game.play;

namespace Tapway.Game.art;

/// <summary>
/// The game's sprites are painted once and kept: in memory for every world of the process
/// (their images never change once painted), and on disk in the cache folder, in one file named
/// by the version of the code that paints them, so a launch reads them instead of painting.
/// A file that is damaged or of another version is painted over; the player never hears of it.
/// </summary>
public static class ArtCache
{
    private const ulong Magic = 0x32545241505754; // "TWPART2"

    /// <summary>Far more than the sprites take (about 15 MB): a bigger file is not ours.</summary>
    private const long MaxFileBytes = 256L << 20;

    private static readonly object Gate = new();
    private static Sprite[]? _painted;

    /// <summary>The painting code's version: the game assembly's identity, which changes with any change to it.</summary>
    public static string Version { get; } = typeof(ArtCache).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    public static string FileOf(string cacheDir) => Path.Combine(cacheDir, "art", Version + ".sprites");

    /// <summary>Puts every sprite of the game (menus, runs and ads) into the library.</summary>
    public static void AddAll(SpriteLibrary sprites, string? cacheDir, ILog log)
    {
        foreach (var s in All(cacheDir, log)) sprites.Add(s);
    }

    /// <summary>
    /// Starts reading (or painting) the sprites on a pool thread, so a launch can open its save
    /// meanwhile; <see cref="AddAll"/> then takes them as soon as they are there.
    /// </summary>
    public static void Preload(string? cacheDir, ILog log) => Task.Run(() => All(cacheDir, log));

    /// <summary>Forgets the sprites held in memory (the next world reads or paints them again).</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            _painted = null;
            _repainted = null;
        }
    }

    private static Sprite[] All(string? cacheDir, ILog log)
    {
        lock (Gate)
        {
            if (_painted != null) return _painted;
            var read = cacheDir == null ? null : Read(FileOf(cacheDir), log);
            if (read == null)
            {
                read = Paint();
                // Once kept, the painted pixels are let go for the file's, read when wanted like any
                // launch's: a first launch holds no more of them than a later one.
                if (cacheDir != null && Write(FileOf(cacheDir), read, log)) read = Read(FileOf(cacheDir), log) ?? read;
            }
            return _painted = read;
        }
    }

    private static Sprite[] Paint()
    {
        var play = Task.Run(() => GameArt.PaintInto(PlayArt.AddMissing));
        var library = new SpriteLibrary();
        GameArt.PaintAll(library);
        // The run's own pictures, for the names the rest did not paint (as if painted after them).
        foreach (var s in play.GetAwaiter().GetResult().All)
            if (!library.Contains(s.Name)) library.Add(s);
        // Coloured edges are made once here and kept with the rest, not at every upload.
        // Each image once, however many names share it.
        library.All.Select(s => s.Image).Distinct().AsParallel().ForAll(image => image.BleedEdgesInPlace());
        return library.All.Select(s =>
            new Sprite(s.Name, s.Image, s.Pivot, s.UnitsPerPixel, s.Border) { Tiles = s.Tiles, EdgesBled = true }).ToArray();
    }

    private static Sprite[]? Read(string path, ILog log)
    {
        if (!File.Exists(path)) return null;
        FileStream file;
        try
        {
            file = UserFile.OpenRegular(path);
            if (file.Length is < 24 or > MaxFileBytes)
            {
                file.Dispose();
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        // One pass checks the whole file against its sum without holding its pixels: each sprite
        // notes where its pixels lie and their own sum, and is read from there when it is wanted
        // (straight onto the graphics card, in a window), so the sprites are never all in memory.
        using (file)
        {
            try
            {
                var hash = new XxHash3();
                var bodyLength = file.Length - 8;
                var body = new HashingStream(new BufferedStream(file, 1 << 16), hash, bodyLength);
                var r = new BinaryReader(body, Encoding.UTF8);
                if (r.ReadUInt64() != Magic || r.ReadString() != Version) throw new InvalidDataException("it is of another version");
                var count = r.ReadInt32();
                if (count < 0 || count > body.Left / 39) throw new InvalidDataException("its sprite count does not fit");
                var sprites = new Sprite[count];
                var scratch = new byte[1 << 16];
                for (var i = 0; i < sprites.Length; i++)
                {
                    var name = r.ReadString();
                    var pivot = new Vector2(r.ReadSingle(), r.ReadSingle());
                    var unitsPerPixel = r.ReadSingle();
                    var border = new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                    var tiles = r.ReadBoolean();
                    var bled = r.ReadBoolean();
                    int width = r.ReadInt32(), height = r.ReadInt32();
                    // Sizes are checked against what is left before anything that big is made.
                    if (width < 0 || height < 0 || (long)width * height * 4 > body.Left) throw new InvalidDataException("it ends early");
                    var kept = new KeptPixels(path, bodyLength - body.Left, name, log);
                    var pixelSum = new XxHash3();
                    for (var left = width * height * 4; left > 0;)
                    {
                        var chunk = scratch.AsSpan(0, Math.Min(left, scratch.Length));
                        body.ReadExactly(chunk);
                        pixelSum.Append(chunk);
                        left -= chunk.Length;
                    }
                    kept.Sum = pixelSum.GetCurrentHashAsUInt64();
                    sprites[i] = new Sprite(name, new Image(width, height, kept.Read), pivot, unitsPerPixel, border) { Tiles = tiles, EdgesBled = bled };
                }
                if (body.Left != 0) throw new InvalidDataException("it holds more than its sprites");
                Span<byte> sum = stackalloc byte[8];
                file.Position = file.Length - 8;
                file.ReadExactly(sum);
                if (BinaryPrimitives.ReadUInt64LittleEndian(sum) != hash.GetCurrentHashAsUInt64())
                    throw new InvalidDataException("its checksum does not match");
                return sprites;
            }
            catch (Exception e) when (e is InvalidDataException or EndOfStreamException or ArgumentException or OverflowException)
            {
                log.Info($"kept sprites {Path.GetFileName(path)} cannot be used ({e.Message}); painting them again");
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Info($"kept sprites {Path.GetFileName(path)} cannot be read ({e.Message}); painting them again");
                return null;
            }
        }
    }

    /// <summary>
    /// Where one kept sprite's pixels lie in the file, with their sum. Read when asked for; if the
    /// file has gone or changed since it was checked, the sprites are painted again (once for the
    /// process) and this one's pixels taken from those.
    /// </summary>
    private sealed class KeptPixels(string path, long offset, string name, ILog log)
    {
        public ulong Sum;

        public void Read(Span<byte> into)
        {
            try
            {
                using var file = UserFile.OpenRegular(path);
                file.Position = offset;
                file.ReadExactly(into);
                if (XxHash3.HashToUInt64(into) == Sum) return;
                log.Info($"kept sprites {Path.GetFileName(path)} changed after they were checked (sprite {name}); painting them again");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Info($"kept sprites {Path.GetFileName(path)} cannot be read ({e.Message}); painting them again");
            }
            var painted = Array.Find(Repainted(), s => s.Name == name)
                          ?? throw new InvalidOperationException($"sprite {name} is no longer painted");
            painted.Image.Pixels.CopyTo(into);
        }
    }

    private static Sprite[]? _repainted;

    /// <summary>The sprites painted afresh for kept pixels that could not be read back; once a process.</summary>
    private static Sprite[] Repainted()
    {
        lock (Gate) return _repainted ??= Paint();
    }

    /// <summary>Keeps the sprites in their file; false (said in the log) when it could not be written.</summary>
    private static bool Write(string path, Sprite[] sprites, ILog log)
    {
        // A name of its own, made exclusively, so nothing already there is ever written through.
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                var hash = new XxHash3();
                var w = new BinaryWriter(new HashingStream(file, hash), Encoding.UTF8);
                w.Write(Magic);
                w.Write(Version);
                w.Write(sprites.Length);
                foreach (var s in sprites)
                {
                    w.Write(s.Name);
                    w.Write(s.Pivot.X); w.Write(s.Pivot.Y);
                    w.Write(s.UnitsPerPixel);
                    w.Write(s.Border.X); w.Write(s.Border.Y); w.Write(s.Border.Z); w.Write(s.Border.W);
                    w.Write(s.Tiles);
                    w.Write(s.EdgesBled);
                    w.Write(s.Image.Width); w.Write(s.Image.Height);
                    w.Write(s.Image.Pixels);
                }
                w.Flush();
                Span<byte> sum = stackalloc byte[8];
                BinaryPrimitives.WriteUInt64LittleEndian(sum, hash.GetCurrentHashAsUInt64());
                file.Write(sum);
            }
            File.Move(temp, path, overwrite: true);
            // Sprites of older versions of the game are of no more use.
            foreach (var old in Directory.GetFiles(Path.GetDirectoryName(path)!, "*.sprites"))
                if (old != path) File.Delete(old);
            foreach (var left in new DirectoryInfo(Path.GetDirectoryName(path)!).GetFiles("*.tmp"))
                if (left.LastWriteTimeUtc < DateTime.UtcNow.AddHours(-1)) left.Delete();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"sprites could not be kept in {Path.GetDirectoryName(path)} ({e.Message}); they are painted again next time");
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>Passes writes through to a file, or reads from it up to a length, while hashing them.</summary>
    private sealed class HashingStream(Stream inner, NonCryptographicHashAlgorithm hash, long readLimit = 0) : Stream
    {
        /// <summary>Bytes that may still be read.</summary>
        public long Left { get; private set; } = readLimit;

        public override int Read(Span<byte> buffer)
        {
            var n = inner.Read(buffer[..(int)Math.Min(buffer.Length, Left)]);
            hash.Append(buffer[..n]);
            Left -= n;
            return n;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            hash.Append(buffer);
            inner.Write(buffer);
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Flush() => inner.Flush();
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
