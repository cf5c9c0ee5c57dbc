/*
 * Checks that Resources reads files inside its root folder and refuses paths that lead out of it.
 * The constructor builds a small tree on disk with one readable file and two outside the root, the
 * tests ask for paths relative to that root, and Dispose deletes the tree.
 */
namespace Tapway.Engine.Tests;

public sealed class ResourceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so a fresh name keeps their folders apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tapway-res-" + Guid.NewGuid().ToString("N"));
    private readonly string _root;

    public ResourceTests()
    {
        _root = Path.Combine(_dir, "assets");
        Directory.CreateDirectory(Path.Combine(_root, "Map"));
        File.WriteAllText(Path.Combine(_root, "Map", "12.json"), "{\"map\":12}");
        // A neighbour whose name starts like the root's, so a prefix check alone would let it through.
        Directory.CreateDirectory(_root + "-private");
        File.WriteAllText(Path.Combine(_root + "-private", "secret.json"), "secret");
        // This file really exists where two of the refused paths lead, so the null result cannot
        // come from a missing file.
        File.WriteAllText(Path.Combine(_dir, "secret.json"), "secret");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("../secret.json")]
    [InlineData("Map/../../secret.json")]
    [InlineData("../assets-private/secret.json")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData(".")]
    public void Paths_that_leave_the_assets_folder_are_refused(string path)
    {
        var log = new MemoryLog();
        var resources = new Resources(_root);

        Assert.Null(resources.FullPath(path));
        Assert.Null(resources.ReadText(path, "", log));
        Assert.True(log.Contains("not found"));
    }

    [Theory]
    [InlineData("Map/12")]
    [InlineData("Map/./12")]
    [InlineData("Map/../Map/12")]
    public void Paths_inside_the_assets_folder_are_read(string path)
    {
        var resources = new Resources(_root);

        // The extensions are tried in turn: there is no 12.txt, so the search goes on to 12.json.
        Assert.Equal(Path.Combine(_root, "Map", "12.json"), resources.Find(path, ".txt", ".json"));
        Assert.Equal("{\"map\":12}", resources.ReadText(path, ".json", new MemoryLog()));
    }
}
