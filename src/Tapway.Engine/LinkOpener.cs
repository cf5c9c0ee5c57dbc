using System.Diagnostics;

namespace Tapway.Engine;

public interface ILinkOpener
{
    /// <summary>Asks the desktop to open a link; false (and a log line) when it cannot.</summary>
    bool Open(string url);
}

/// <summary>
/// Hands a store-page or web link to the desktop's handler. The link goes as one argument to the
/// handler program, never through a shell, and only the market and https schemes are accepted,
/// so a link can never become a command. The handler is started by its full path, found in the
/// system folder (Windows, macOS) or on PATH (never the current folder or the game's own, where a
/// planted program of the same name would run instead); without one the player is told.
/// </summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    public const string NoHandlerNotice = "No program to open links was found on this computer.";
    public const string FailedNotice = "The link could not be opened.";

    private readonly ILog _log;
    private readonly Func<ProcessStartInfo, bool> _launch;
    private readonly Func<string, string?> _environment;
    private readonly Action<string>? _tell;

    /// <param name="tell">Shows the player a line when a link cannot be opened.</param>
    /// <param name="environment">Reads PATH (tests pass their own).</param>
    public DesktopLinkOpener(ILog log, Func<ProcessStartInfo, bool>? launch = null, Action<string>? tell = null,
        Func<string, string?>? environment = null)
    {
        _log = log;
        _launch = launch ?? Launch;
        _tell = tell;
        _environment = environment ?? Environment.GetEnvironmentVariable;
    }

    public static bool IsAllowed(string url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme is not ("market" or "https")) return false;
        uri = parsed;
        return true;
    }

    public bool Open(string url)
    {
        if (!IsAllowed(url, out _))
        {
            _log.Warn($"link not opened (only market: and https: links are allowed): {url}");
            return false;
        }
        var handler = HandlerProgram();
        if (handler == null)
        {
            _log.Warn($"link could not be opened (no {HandlerName()} on PATH): {url}");
            _tell?.Invoke(NoHandlerNotice);
            return false;
        }
        var info = new ProcessStartInfo(handler) { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            info.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        info.ArgumentList.Add(url);
        try
        {
            if (_launch(info)) return true;
            _log.Warn($"link could not be opened: {url}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Warn($"link could not be opened ({e.Message}): {url}");
        }
        _tell?.Invoke(FailedNotice);
        return false;
    }

    private static string HandlerName() =>
        OperatingSystem.IsWindows() ? "rundll32.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>The handler's full path, or null when there is none.</summary>
    private string? HandlerProgram()
    {
        if (OperatingSystem.IsWindows()) return ExistingFile(Path.Combine(Environment.SystemDirectory, HandlerName()));
        if (OperatingSystem.IsMacOS()) return ExistingFile("/usr/bin/open");
        return FindOnPath(HandlerName(), _environment("PATH"));
    }

    /// <summary>
    /// The first executable file of that name in the absolute folders of the search path. Empty and
    /// relative entries, which stand for the current folder, are skipped.
    /// </summary>
    public static string? FindOnPath(string name, string? searchPath)
    {
        foreach (var folder in (searchPath ?? "").Split(Path.PathSeparator))
        {
            if (!Path.IsPathFullyQualified(folder)) continue;
            var candidate = Path.Combine(folder, name);
            if (ExistingFile(candidate) != null && IsExecutable(candidate)) return candidate;
        }
        return null;
    }

    private static string? ExistingFile(string path) => File.Exists(path) ? path : null;

    private static bool IsExecutable(string path)
    {
        if (OperatingSystem.IsWindows()) return true;
        const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        try { return (File.GetUnixFileMode(path) & anyExecute) != 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static bool Launch(ProcessStartInfo info)
    {
        using var p = Process.Start(info);
        return p != null;
    }
}

/// <summary>Remembers the links it was asked to open (tests, headless runs).</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    public List<string> Opened { get; } = new();
    /// <summary>Stands for a computer with no browser: every link is recorded but reported as not opened.</summary>
    public bool Fails;
    public bool Open(string url)
    {
        Opened.Add(url);
        return !Fails;
    }
}
