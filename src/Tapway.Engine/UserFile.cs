using System.Text;
using Microsoft.Win32.SafeHandles;
using Mono.Unix.Native;

namespace Tapway.Engine;

/// <summary>A file a player can edit or bring that cannot be used as it is; the message says why, for the log.</summary>
public sealed class UserFileException(string message) : IOException(message);

/// <summary>
/// Reading files a player can edit or bring (the catalogue, maps, song scores, recordings):
/// only a regular file is opened, once links are followed, and never more than its kind
/// allows is read. A pipe, a device or a folder in its place is refused at once: opening one
/// would block the game, or read without end. The file is opened without waiting for a writer
/// and its kind checked on the opened file itself, so nothing swapped in after a look can get
/// through either.
/// </summary>
public static class UserFile
{
    /// <summary>The level catalogue: a hundred thousand levels with full line strings fit.</summary>
    public const long CatalogueLimit = 64L << 20;
    /// <summary>A text file of ordinary size, such as a built track (the longest song's takes well under a megabyte).</summary>
    public const long TextLimit = 16L << 20;
    /// <summary>A song's score: a few kilobytes of tempo, bars and patterns.</summary>
    public const long ScoreLimit = 1L << 20;

    /// <summary>What <see cref="IsRegular"/> says of a path where nothing is.</summary>
    public const string Missing = "missing";

    /// <summary>
    /// True when the path names a regular file once links are followed; otherwise what it is,
    /// for the log ("a pipe", "a folder", "missing"). Only a look: read through <see cref="OpenRegular"/>.
    /// </summary>
    public static bool IsRegular(string path, out string kind)
    {
        kind = "";
        if (OperatingSystem.IsWindows())
        {
            if (!File.Exists(path)) kind = Directory.Exists(path) ? "a folder" : Missing;
            else if ((File.GetAttributes(path) & FileAttributes.Device) != 0) kind = "a device";
            return kind == "";
        }
        if (Syscall.stat(path, out var stat) != 0)
        {
            kind = Missing;
            return false;
        }
        var type = stat.st_mode & FilePermissions.S_IFMT;
        if (type == FilePermissions.S_IFREG) return true;
        kind = KindName(type);
        return false;
    }

    /// <summary>Opens a regular file for reading; throws <see cref="UserFileException"/> with the reason otherwise.</summary>
    public static FileStream OpenRegular(string path)
    {
        try
        {
            return OperatingSystem.IsWindows() ? OpenOnWindows(path) : OpenOnUnix(path);
        }
        catch (UserFileException)
        {
            throw;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UserFileException($"cannot be opened ({e.Message})");
        }
    }

    /// <summary>The whole file, if it is a regular file of at most <paramref name="limit"/> bytes.</summary>
    public static byte[] ReadAll(string path, long limit)
    {
        using var stream = OpenRegular(path);
        return ReadBounded(stream, limit);
    }

    /// <summary>The whole file as UTF-8 text (a byte order mark is skipped), within the limit.</summary>
    public static string ReadAllText(string path, long limit)
    {
        var bytes = ReadAll(path, limit);
        var start = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>Reads to the end, but never past the limit: a file that grows as it is read is refused as well.</summary>
    internal static byte[] ReadBounded(Stream stream, long limit)
    {
        var buffer = new MemoryStream();
        var block = new byte[81920];
        try
        {
            int got;
            while ((got = stream.Read(block, 0, block.Length)) > 0)
            {
                if (buffer.Length + got > limit) throw new UserFileException($"is larger than {Describe(limit)}");
                buffer.Write(block, 0, got);
            }
        }
        catch (IOException e) when (e is not UserFileException)
        {
            throw new UserFileException($"cannot be read ({e.Message})");
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Replaces a file whole: the text goes to a new temporary file beside it, which is made
    /// exclusively (a file or link already at that name is never opened, so nothing planted
    /// there is written through), flushed to disk and then renamed over the file. A link at the
    /// file's own name is replaced, not followed. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/>; the old file is then as it was.
    /// </summary>
    public static void WriteAtomically(string path, string text) => WriteAtomically(path, new UTF8Encoding(false).GetBytes(text));

    /// <inheritdoc cref="WriteAtomically(string, string)"/>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        for (var attempt = 0; ; attempt++)
        {
            var temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
            FileStream stream;
            try { stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None); }
            catch (IOException) when (attempt < 5 && Path.Exists(temp)) { continue; }
            try
            {
                using (stream)
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, path, overwrite: true);
                return;
            }
            catch
            {
                try { File.Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the first failure is the one to report */ }
                throw;
            }
        }
    }

    private static FileStream OpenOnUnix(string path)
    {
        // O_NONBLOCK: a pipe opens at once instead of waiting for a writer, and is then refused below.
        var fd = Syscall.open(path, OpenFlags.O_RDONLY | OpenFlags.O_NONBLOCK | OpenFlags.O_CLOEXEC);
        if (fd < 0)
        {
            var errno = Stdlib.GetLastError();
            throw new UserFileException(errno == Errno.ENOENT ? "does not exist" : $"cannot be opened ({Stdlib.strerror(errno)})");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (Syscall.fstat(fd, out var stat) != 0)
                throw new UserFileException($"cannot be read ({Stdlib.strerror(Stdlib.GetLastError())})");
            var kind = stat.st_mode & FilePermissions.S_IFMT;
            if (kind != FilePermissions.S_IFREG) throw new UserFileException($"is not a regular file (it is {KindName(kind)})");
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static FileStream OpenOnWindows(string path)
    {
        var attributes = File.GetAttributes(path);
        if ((attributes & FileAttributes.Directory) != 0) throw new UserFileException("is not a regular file (it is a folder)");
        if ((attributes & FileAttributes.Device) != 0) throw new UserFileException("is not a regular file (it is a device)");
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
    }

    private static string KindName(FilePermissions kind) => kind switch
    {
        FilePermissions.S_IFDIR => "a folder",
        FilePermissions.S_IFIFO => "a pipe",
        FilePermissions.S_IFCHR => "a character device",
        FilePermissions.S_IFBLK => "a block device",
        FilePermissions.S_IFSOCK => "a socket",
        _ => "not a file",
    };

    private static string Describe(long bytes) =>
        bytes >= 1 << 20 ? $"{bytes >> 20} MB" : bytes >= 1 << 10 ? $"{bytes >> 10} KB" : $"{bytes} bytes";
}
