using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tapway.Engine;
using Tapway.Game.boot;
using Tapway.Game.music;

namespace Tapway.Game.levels;

/// <summary>
/// The shipped levels' tracks: each level's map is built headless from its song's tap
/// beats, the same way for every build, so the maps in the repository can be rebuilt and
/// compared. Line strings are chosen once (<see cref="ChooseLines"/>) and kept in the catalogue.
/// </summary>
public static class ShippedMaps
{
    public const string CatalogueFile = "levels.json";
    public const int LineKeys = 10;
    public const int LineChunk = 60;

    /// <summary>One level's tap beats: the taps after the '0' and where the end piece goes, in seconds.</summary>
    public sealed record Beats(IReadOnlyList<double> TapTimes, double FinishTime);

    /// <summary>The level's song score "Songs/" + id; null and a log line when there is none or it cannot be read.</summary>
    public static Beats? BeatsOf(Resources resources, int id, ILog log)
    {
        var path = "Songs/" + id.ToString(CultureInfo.InvariantCulture);
        var text = resources.ReadText(path, ".song.json", log, UserFile.ScoreLimit);
        if (text == null) return null;
        if (!SongScore.TryParse(text, out var score, out var error))
        {
            log.Error($"Song score {path}.song.json cannot be read: {error}");
            return null;
        }
        return new Beats(score!.TapTimes(), score.FinishTime());
    }

    /// <summary>The catalogue's levels, read on their own (not appended to the game's list).</summary>
    public static List<InfoLevel> Catalogue(Resources resources, ILog log)
    {
        var text = resources.ReadText("levels", ".json", log, UserFile.CatalogueLimit);
        var before = GetData.listLevels.Count;
        GetData.getJsonDataLevel(new TextResource(CatalogueFile, text), log);
        var levels = GetData.listLevels.Skip(before).ToList();
        GetData.listLevels.RemoveRange(before, levels.Count);
        return levels;
    }

    /// <summary>A world for one headless build, on the given assets folder.</summary>
    public static Func<World> Worlds(string assetsRoot, ILog log) =>
        () => new World(new WorldOptions { Log = log, AssetsRoot = assetsRoot, RandomSeed = 1 });

    /// <summary>The map text of one level from its line string and beats.</summary>
    public static string BuildMap(string assetsRoot, InfoLevel level, Beats beats, ILog log) =>
        MapBuilder.Build(Worlds(assetsRoot, log), level, beats.TapTimes, beats.FinishTime);

    /// <summary>
    /// Rebuilds every catalogue level's map that has a song score and writes it as
    /// "Map/" + id; the number written. A level whose line string does not match its
    /// beats is skipped with a log line.
    /// </summary>
    public static int Rebuild(string assetsRoot, ILog log)
    {
        var resources = new Resources(assetsRoot);
        var written = 0;
        foreach (var level in Catalogue(resources, log))
        {
            var beats = BeatsOf(resources, level.id, log);
            if (beats == null) continue;
            if (level.strLine.Length != beats.TapTimes.Count + 1)
            {
                log.Error($"Level {level.id} has {level.strLine.Length - 1} taps in its line string but its song has {beats.TapTimes.Count}; run with new lines");
                continue;
            }
            var text = BuildMap(assetsRoot, level, beats, log);
            var data = MapFile.Parse(text, MapFile.ResourceFile(level.id), log);
            if (data != null && MapFile.Save(resources, data, log) != null) written++;
        }
        return written;
    }

    /// <summary>
    /// Chooses a fresh line string for every level with a song score and writes them into
    /// the catalogue's "line1" to "line10"; the levels changed. Nothing else in the file changes.
    /// </summary>
    public static int ChooseLines(string assetsRoot, ILog log)
    {
        var resources = new Resources(assetsRoot);
        var path = resources.FullPath(CatalogueFile)!;
        JsonNode? root;
        try { root = JsonNode.Parse(UserFile.ReadAllText(path, UserFile.CatalogueLimit)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Error($"Level catalogue {path} cannot be read: {e.Message}");
            return 0;
        }
        if (root?["Level"] is not JsonArray records)
        {
            log.Error($"Level catalogue {path} has no \"Level\" array");
            return 0;
        }

        var changed = 0;
        foreach (var record in records.OfType<JsonObject>())
        {
            if (record["id"] is not JsonValue idValue || !idValue.TryGetValue(out int id)) continue;
            if (record["speed"] is not JsonValue speedValue || !speedValue.TryGetValue(out float speed)) continue;
            var beats = BeatsOf(resources, id, log);
            if (beats == null) continue;
            var frames = MapBuilder.TapFrames(beats.TapTimes);
            var line = LineGenerator.Generate(speed, frames, MapBuilder.EndFrame(frames, beats.FinishTime), id, log);
            if (line == null) continue;
            SetLine(record, line);
            changed++;
        }

        var options = new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        UserFile.WriteAtomically(path, root.ToJsonString(options) + "\n");
        return changed;
    }

    /// <summary>Splits a line string over "line1" to "line10" (60 characters each while that is enough).</summary>
    public static void SetLine(JsonObject record, string line)
    {
        for (var k = 1; k <= LineKeys; k++) record.Remove("line" + k.ToString(CultureInfo.InvariantCulture));
        var chunk = Math.Max(LineChunk, (line.Length + LineKeys - 1) / LineKeys);
        for (int k = 1, at = 0; at < line.Length; k++, at += chunk)
            record["line" + k.ToString(CultureInfo.InvariantCulture)] = line.Substring(at, Math.Min(chunk, line.Length - at));
    }
}
