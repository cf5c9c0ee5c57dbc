namespace Tapway.Engine;

/// <summary>
/// Files the game ships with, by path under the assets folder ("levels", "Map/12",
/// "Songs/7"), and the templates registered in code under a path.
/// </summary>
public sealed class Resources
{
    private readonly Dictionary<string, Func<World, GameObject>> _templates = new(StringComparer.Ordinal);

    public string Root { get; }

    public Resources(string root) { Root = root; }

    /// <summary>
    /// Finds the assets folder: TAPWAY_ASSETS if set, else the repository's assets folder
    /// when running from a build tree (so authored maps land in the repository), else
    /// the copy beside the executable.
    /// </summary>
    public static string LocateRoot()
    {
        var fromEnv = Environment.GetEnvironmentVariable("TAPWAY_ASSETS");
        if (!string.IsNullOrEmpty(fromEnv) && Directory.Exists(fromEnv)) return Path.GetFullPath(fromEnv);

        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tapway.slnx")) &&
                Directory.Exists(Path.Combine(dir.FullName, "assets")))
                return Path.Combine(dir.FullName, "assets");
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }

    /// <summary>The full path of a resource file; rejects paths that would leave the assets folder.</summary>
    public string? FullPath(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath) || Path.IsPathRooted(relativePath)) return null;
        var full = Path.GetFullPath(Path.Combine(Root, relativePath));
        var root = Path.GetFullPath(Root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>The first existing file for the path with one of the extensions, tried in order.</summary>
    public string? Find(string path, params string[] extensions)
    {
        foreach (var ext in extensions)
        {
            var full = FullPath(path + ext);
            if (full != null && File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>
    /// Reads a text resource; null, with a log line, when it is missing, is not a regular file,
    /// is larger than <paramref name="limit"/> bytes or cannot be read.
    /// </summary>
    public string? ReadText(string path, string extension, ILog log, long limit = UserFile.TextLimit)
    {
        var full = Find(path, extension);
        if (full == null)
        {
            log.Error($"resource {path}{extension} not found under {Root}");
            return null;
        }
        try { return UserFile.ReadAllText(full, limit); }
        catch (UserFileException e)
        {
            log.Error($"resource {full} {e.Message}");
            return null;
        }
    }

    public void RegisterTemplate(string path, Func<World, GameObject> build) => _templates[path] = build;

    public bool HasTemplate(string path) => _templates.ContainsKey(path);

    internal Func<World, GameObject>? Template(string path) => _templates.GetValueOrDefault(path);
}
