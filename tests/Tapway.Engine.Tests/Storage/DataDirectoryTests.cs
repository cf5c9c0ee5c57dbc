/*
 * Checks which folder DataDirectory.Resolve picks when several sources name one, from the command
 * line down to the local application data folder. Variables reach it through a lookup function, so
 * the tests hand in their own values and never set one in the process.
 */
using Tapway.Engine.Storage;

namespace Tapway.Engine.Tests.Storage;

public class DataDirectoryTests
{
    /// <summary>
    /// The temp path is absolute, which the XDG_DATA_HOME rows need because a relative value there
    /// is passed over.
    /// </summary>
    private static readonly string Root = Path.GetTempPath();
    private static string At(params string[] parts) => Path.Combine([Root, .. parts]);

    public static TheoryData<string?, string?, string?, string> Precedence => new()
    {
        // command line, TAPWAY_DATA_DIR, XDG_DATA_HOME → expected
        { At("cmd"), At("env"), At("xdg"), At("cmd") },
        { null, At("env"), At("xdg"), At("env") },
        { "  ", "", At("xdg"), At("xdg", "tapway") },
        { "saves", null, null, Path.GetFullPath("saves") },
    };

    [Theory]
    [MemberData(nameof(Precedence))]
    public void Command_line_then_variable_then_xdg(string? commandLine, string? variable, string? xdg, string expected)
    {
        var env = new Dictionary<string, string?> { ["TAPWAY_DATA_DIR"] = variable, ["XDG_DATA_HOME"] = xdg };
        Assert.Equal(expected, DataDirectory.Resolve(commandLine, name => env.GetValueOrDefault(name)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("relative/data")] // not absolute, so not a valid XDG_DATA_HOME
    public void Otherwise_the_local_application_data_folder(string? xdg)
    {
        // Without the Create option GetFolderPath returns an empty string when the folder is
        // missing, and the expected path would shrink to a relative "tapway".
        var expected = Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "tapway");
        Assert.Equal(expected, DataDirectory.Resolve(null, name => name == "XDG_DATA_HOME" ? xdg : null));
        Assert.True(Path.IsPathFullyQualified(expected));
    }
}
