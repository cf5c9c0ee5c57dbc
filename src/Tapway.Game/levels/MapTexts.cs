using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Tapway.Engine;

namespace Tapway.Game.levels;

/// <summary>
/// A short fingerprint of a map file's text, so the menu can tell that a level's track file
/// has changed without placing it. The file is read again only when its size or time of
/// writing moved; a card shown again only looks at the file's attributes.
/// </summary>
public static class MapTexts
{
    public const int HashLength = 16;

    private sealed record Seen(long Length, DateTime Written, byte[] Hash);

    // The file's text is the same for every game in the process, so one cache serves them all.
    private static readonly ConcurrentDictionary<string, Seen> Known = new(StringComparer.Ordinal);

    public static byte[] Hash(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text))[..HashLength];

    /// <summary>
    /// The fingerprint of the file the level's track would be placed from now, or null when that
    /// cannot be told (a track made in code, or a file that cannot be read: placing it says why).
    /// </summary>
    public static byte[]? HashNow(World w, int id)
    {
        var path = MapFile.ResourcePath(id);
        if (w.Resources.HasTemplate(path)) return null;
        var imported = import.ImportedLevels.current;
        var file = imported?.Find(id) != null ? imported.MapPath(id) : w.Resources.Find(path, ".json");
        return file == null ? null : HashOfFile(file);
    }

    private static byte[]? HashOfFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (Known.TryGetValue(path, out var seen) && seen.Length == info.Length && seen.Written == info.LastWriteTimeUtc) return seen.Hash;
            var hash = Hash(UserFile.ReadAllText(path, UserFile.TextLimit));
            Known[path] = new Seen(info.Length, info.LastWriteTimeUtc, hash);
            return hash;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or UserFileException)
        {
            return null;
        }
    }
}
