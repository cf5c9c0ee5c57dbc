using System.Diagnostics;

namespace Tapway.TestSupport;

/// <summary>
/// A file system of the test's own: a tiny tmpfs that fills up, or a read-only view of a
/// folder. Only root may mount, and not every container lets even root do it, so
/// <see cref="Why"/> says what stopped it and the test skips. Unmounted on Dispose.
/// </summary>
public sealed class ScratchMount : IDisposable
{
    public string Path { get; }
    /// <summary>Why the mount could not be made; null when it is in place.</summary>
    public string? Why { get; }
    private bool _mounted;

    private ScratchMount(string path, string? why)
    {
        Path = path;
        Why = why;
        _mounted = why == null;
    }

    /// <summary>A tmpfs of <paramref name="kilobytes"/> KiB.</summary>
    public static ScratchMount Tmpfs(int kilobytes)
    {
        var path = NewPoint();
        return new ScratchMount(path, Permitted() ?? Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0777", "tmpfs", path));
    }

    /// <summary><paramref name="source"/> seen through a read-only bind mount.</summary>
    public static ScratchMount ReadOnlyView(string source)
    {
        // Characters that mean something in a URI, as a player's folder name may hold them.
        var path = NewPoint(" #1?%");
        var why = Permitted() ?? Run("mount", "--bind", source, path);
        if (why != null) return new ScratchMount(path, why);
        var mount = new ScratchMount(path, null);
        why = Run("mount", "-o", "remount,bind,ro", path);
        if (why != null)
        {
            mount.Dispose();
            return new ScratchMount(path, why);
        }
        return mount;
    }

    /// <summary>Writes zeros until the file system refuses any more; the bytes it took.</summary>
    public long Fill(string name = "filler")
    {
        var written = 0L;
        var block = new byte[4096];
        using var file = new FileStream(System.IO.Path.Combine(Path, name), FileMode.Create, FileAccess.Write, FileShare.None, 1);
        // Ever smaller pieces, so the last partly used block is taken as well.
        for (var size = block.Length; size >= 1; size /= 2)
        {
            try
            {
                while (true)
                {
                    file.Write(block, 0, size);
                    written += size;
                }
            }
            catch (IOException) { }
        }
        return written;
    }

    public void Dispose()
    {
        if (_mounted)
        {
            // Lazily, so a handle a failing test left open cannot keep the mount up.
            Run("umount", "-l", Path);
            _mounted = false;
        }
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static string NewPoint(string suffix = "")
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tapway-mount-" + Guid.NewGuid().ToString("N") + suffix);
        Directory.CreateDirectory(path);
        return path;
    }

    private static string? Permitted()
    {
        if (!OperatingSystem.IsLinux()) return "mounts are made here only on Linux";
        return Environment.UserName == "root" ? null : "only root may mount a file system";
    }

    private static string? Run(string program, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(program, args)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            var error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : $"{program} failed: {error.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"{program} cannot be run: {e.Message}";
        }
    }
}
