using System.Diagnostics;

namespace Tapway.Engine;

public interface ILinkOpener
{
    /// <summary>Asks the desktop to open a link; false (and a log line) when it cannot.</summary>
    bool Open(string url);
}

/// <summary>
/// Hands a store-page or web link to the desktop's handler. The link goes as one
/// argument to the handler program, never through a shell, and only the market and
/// https schemes are accepted, so a link can never become a command.
/// </summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    private readonly ILog _log;
    private readonly Func<ProcessStartInfo, bool> _launch;

    public DesktopLinkOpener(ILog log, Func<ProcessStartInfo, bool>? launch = null)
    {
        _log = log;
        _launch = launch ?? Launch;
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
        var info = new ProcessStartInfo(HandlerProgram()) { UseShellExecute = false };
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
        return false;
    }

    private static string HandlerProgram() =>
        OperatingSystem.IsWindows() ? "rundll32" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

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
    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}
