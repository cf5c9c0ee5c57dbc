using Tapway.Engine;

namespace Tapway.Game.import;

/// <summary>A song file's title and artist from its tags (TagLibSharp), else its file name and no artist.</summary>
public static class SongTags
{
    /// <summary>Longer tags are cut: a card has room for a line, and a file may hold anything there.</summary>
    public const int MaxLength = 80;

    public static (string Title, string Artist) Read(string path, string fallbackTitle, ILog log)
    {
        string? title = null, artist = null;
        try
        {
            using var file = TagLib.File.Create(path);
            title = file.Tag.Title;
            artist = file.Tag.FirstPerformer ?? file.Tag.FirstAlbumArtist;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A file the decoder reads but the tag reader does not know is still a song: it just has no tags.
            log.Info($"song {Path.GetFileName(path)}: no tags read ({e.GetType().Name}); the file name is its title");
        }
        return (Clean(title) is { Length: > 0 } t ? t : Clean(fallbackTitle) ?? "", Clean(artist) ?? "");
    }

    private static string? Clean(string? text)
    {
        if (text == null) return null;
        var chars = text.Where(c => !char.IsControl(c)).ToArray();
        var s = new string(chars).Trim();
        return s.Length > MaxLength ? s[..MaxLength].TrimEnd() + "..." : s;
    }
}
