namespace Tapway.Engine.Storage;

/// <summary>Where the player's saved progress lives.</summary>
public static class DataDirectory
{
    public const string EnvironmentVariable = "TAPWAY_DATA_DIR";

    /// <summary>Puts the cache (rendered songs) elsewhere than the data directory: tests share one across a run.</summary>
    public const string CacheVariable = "TAPWAY_CACHE_DIR";
    private const string AppFolder = "tapway";

    /// <summary>
    /// The <c>--data-dir</c> value, else <c>TAPWAY_DATA_DIR</c>, else <c>$XDG_DATA_HOME/tapway</c>,
    /// else the platform's local application data folder + <c>tapway</c>.
    /// Never throws: a path that cannot be made absolute is returned as given and the store
    /// reports it when it cannot be written.
    /// </summary>
    public static string Resolve(string? commandLineDir, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;

        if (!string.IsNullOrWhiteSpace(commandLineDir)) return Absolute(commandLineDir);

        var fromVariable = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromVariable)) return Absolute(fromVariable);

        // A relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, AppFolder);

        // Without Create a folder that does not exist yet comes back as "".
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        return Path.Combine(string.IsNullOrEmpty(local) ? AppContext.BaseDirectory : local, AppFolder);
    }

    /// <summary>Where work kept between launches goes: <c>TAPWAY_CACHE_DIR</c>, else <c>cache</c> in the data directory.</summary>
    public static string Cache(string dataDir, Func<string, string?>? environment = null)
    {
        var fromVariable = (environment ?? Environment.GetEnvironmentVariable)(CacheVariable);
        return !string.IsNullOrWhiteSpace(fromVariable) ? Absolute(fromVariable) : Path.Combine(dataDir, "cache");
    }

    private static string Absolute(string path)
    {
        try { return Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return path; }
    }
}
