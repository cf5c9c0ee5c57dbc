/*
 * Converts a track between three forms: live scene objects, MapData, and JSON text. Going out,
 * Capture reads the objects into MapData, Write turns that into text, and Save puts the text on
 * disk. Coming in, Load reads the text, Parse checks it into MapData, and Build makes the objects
 * again, with Spawn chaining those steps. The class keeps no state, so the two directions agree
 * only because the keys in Write match those in Read, and the child order in BuildTree matches
 * what Capture looks for.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Tapway.Engine;
using Tapway.Game.scenes;
using Tapway.Game.track;

namespace Tapway.Game.levels;

/// <summary>
/// The map file: a level's built track as JSON under the resource path "Map/" + id.
/// Written in one stable form (track order, invariant numbers rounded to 4 decimals, one
/// piece a line), so building the same track twice gives the same bytes. It is a file
/// an author may edit: reading it never throws; anything wrong is one log line and no map.
/// </summary>
public static class MapFile
{
    /// <summary>
    /// Write puts this in the header and Read compares it exactly, so changing it makes every map
    /// already saved unreadable.
    /// </summary>
    public const string Format = "tapway-map";
    /// <summary>
    /// Read accepts this number alone, neither lower nor higher, so raising it means older maps
    /// must be rebuilt or Read taught to take both.
    /// </summary>
    public const int Version = 1;
    public const string Folder = "Map";

    /// <summary>"Map/3": the resource path of a level's track.</summary>
    public static string ResourcePath(int id) => Folder + "/" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>"Map/3.json": the file under the assets folder.</summary>
    public static string ResourceFile(int id) => ResourcePath(id) + ".json";

    // ---- from the scene ----

    /// <summary>The track the builder has made so far, or null when it has no level.</summary>
    public static MapData? Capture(PlayCreateLine builder)
    {
        if (!builder.isLevelFound) return null;
        // The other overload wants the object above CREATELINE, because it looks for both
        // CREATELINE and CREATEDOTTAP beneath it.
        var root = builder.CREATELINE.Parent ?? builder.CREATELINE;
        return Capture(root, builder.idSong, builder.nameSong, builder.speedSong, builder.strLineSong);
    }

    /// <summary>Reads a track object (first child CREATELINE, with CREATEDOTTAP inside) into map data.</summary>
    public static MapData? Capture(GameObject root, int id, string name, float speed, string line)
    {
        // The piece holder is found by position, not by name: the first child still alive.
        // BuildTree therefore has to create CREATELINE before CREATEDOTTAP.
        var createLine = root.Children.FirstOrDefault(c => !c.IsDestroyed);
        var createDot = root.FindChild("CREATEDOTTAP");
        var manager = createLine?.Get<MapManager>();
        // A tree lacking any of the three parts gives null without a log line, so the caller has
        // to report it.
        if (createLine == null || manager == null || createDot == null) return null;

        var data = new MapData
        {
            id = id,
            name = name,
            speed = speed,
            line = line,
            root = root.Name,
            countNote = manager.countNote,
            iStarOne = manager.iStarOne,
            iStarTwo = manager.iStarTwo,
        };
        // Destroyed objects can still be listed among the children, so they are skipped here. The
        // order of the rest becomes the order in the file.
        foreach (var piece in createLine.Children)
            if (!piece.IsDestroyed) data.pieces.Add(Describe(piece));
        foreach (var dot in createDot.Children)
            if (!dot.IsDestroyed) data.dots.Add(Describe(dot));
        return data;
    }

    /// <summary>
    /// Reads one object back from its components. Without a TrackPiece the kind is empty, and
    /// ReadPiece refuses any kind that TrackTemplates.Kinds does not list.
    /// </summary>
    private static MapPiece Describe(GameObject o)
    {
        var p = new MapPiece
        {
            name = o.Name,
            kind = o.Get<TrackPiece>()?.kind ?? "",
            tag = o.Tag,
            position = o.Transform.Position,
            rotation = o.Transform.Rotation,
            star = o.Get<nodeTap>()?.isStar ?? false,
        };
        // Only a tiled sprite has its size recorded. For other sprites it stays null, Write leaves
        // the key out, and Place keeps the size the template came with.
        if (o.Get<SpriteRenderer>() is { Mode: SpriteDrawMode.Tiled } tiled) p.size = tiled.Size;
        if (o.Get<BoxCollider>() is { } box)
        {
            p.colliderSize = box.Size;
            p.colliderOffset = box.Offset;
        }
        return p;
    }

    // ---- into a scene ----

    /// <summary>Places the level's track from "Map/" + id; null (and a log line) when it is missing or unreadable.</summary>
    public static GameObject? Spawn(World w, int id) => Spawn(w, id, out _);

    /// <summary>As <see cref="Spawn(World, int)"/>, also giving the fingerprint of the file's text (null when none was read).</summary>
    public static GameObject? Spawn(World w, int id, out byte[]? textHash)
    {
        // The hash and the track can differ in outcome: a file that was read but failed to parse
        // gives a hash together with a null result.
        var data = Load(w.Resources, id, w.Log, out textHash);
        return data == null ? null : Build(w, data);
    }

    /// <summary>Rebuilds the track's object tree from map data; creation handlers run once it is whole.</summary>
    public static GameObject Build(World w, MapData map) => w.Spawn(world => BuildTree(world, map));

    /// <summary>
    /// Runs inside World.Spawn, which is why the tree can be put together step by step before
    /// creation handlers see it.
    /// </summary>
    private static GameObject BuildTree(World w, MapData map)
    {
        var root = w.Create(map.root);
        // Must stay the first child of the root, since Capture takes the first living child as the
        // piece holder.
        var createLine = w.Create("CREATELINE", root);
        var manager = createLine.Add<MapManager>();
        // These totals are taken from the map as they stand; nothing here counts them again from
        // the pieces.
        manager.countNote = map.countNote;
        manager.iStarOne = map.iStarOne;
        manager.iStarTwo = map.iStarTwo;
        var createDot = w.Create("CREATEDOTTAP", root);
        createDot.Add<TapDotManager>();

        foreach (var p in map.pieces) Place(w, p, createLine);
        foreach (var p in map.dots)
        {
            var dot = Place(w, p, createDot);
            // The star flag is acted on for dots alone; the loop over pieces ignores it. A plain
            // dot keeps the template's sprite.
            if (!p.star) continue;
            // A star needs both changes: the flag is what Describe reads back on the next capture,
            // and the sprite is what shows.
            if (dot.Get<nodeTap>() is { } node) node.isStar = true;
            if (dot.Get<SpriteRenderer>() is { } sprite) sprite.SpriteName = TrackSprites.DotStar;
        }
        return root;
    }

    /// <summary>
    /// The template supplies the components, and the map entry then overrides name, tag, placement
    /// and sizes. Build also takes map data that never went through Parse, and such data must hold
    /// only kinds TrackTemplates.Built can make, as its result is used without a null check.
    /// </summary>
    private static GameObject Place(World w, MapPiece p, GameObject parent)
    {
        // Kinds were checked when the file was read.
        var o = TrackTemplates.Built(w, p.kind)!;
        o.Name = p.name;
        o.Tag = p.tag;
        // The parent is set before the local position and rotation, so the numbers written next
        // are relative to the holder.
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        o.Transform.LocalPosition = p.position;
        o.Transform.LocalRotation = p.rotation;
        if (p.size is { } size && o.Get<SpriteRenderer>() is { } sprite) sprite.Size = size;
        var box = o.Get<BoxCollider>();
        // Size and offset go together: an entry without a collider size leaves the template's box
        // wholly untouched, offset included.
        if (box != null && p.colliderSize is { } boxSize)
        {
            box.Size = boxSize;
            box.Offset = p.colliderOffset;
        }
        return o;
    }

    // ---- files ----

    /// <summary>Reads "Map/" + id from the assets folder; null and a log line when it cannot be used.</summary>
    public static MapData? Load(Resources resources, int id, ILog log) => Load(resources, id, log, out _);

    /// <summary>As <see cref="Load(Resources, int, ILog)"/>, also giving the fingerprint of the text read (see <see cref="MapTexts"/>).</summary>
    public static MapData? Load(Resources resources, int id, ILog log, out byte[]? textHash)
    {
        var text = resources.ReadText(ResourcePath(id), ".json", log);
        // Taken from the raw text before parsing, so an edit to spacing or a comment changes the
        // hash even when the track stays the same.
        textHash = text == null ? null : MapTexts.Hash(text);
        return text == null ? null : Parse(text, ResourceFile(id), log);
    }

    /// <summary>Writes the map as "Map/" + id under the assets folder, replacing any older one whole; the full path, or null.</summary>
    public static string? Save(Resources resources, MapData map, ILog log)
    {
        var path = resources.FullPath(ResourceFile(map.id));
        if (path == null)
        {
            log.Error($"Map {map.id} has no place under {resources.Root}; not saved");
            return null;
        }
        try
        {
            // The map folder may not exist yet on a first save; creating one that is already there
            // does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The whole text is built before the write begins, so a failure inside Write cannot
            // touch the existing file.
            UserFile.WriteAtomically(path, Write(map));
            log.Info($"Map {map.id} saved to {path}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only file system failures end up here as a log line and null; any other exception
            // goes on to the caller.
            log.Error($"Map {map.id} could not be saved to {path}: {e.Message}");
            return null;
        }
    }

    // ---- the text ----

    public static string Write(MapData map)
    {
        // Just a starting capacity, about 200 characters an entry: 100 pieces and 40 dots give 256
        // + 200 x 140 = 28256. The builder grows if that is too small.
        var s = new StringBuilder(256 + 200 * (map.pieces.Count + map.dots.Count));
        // Line ends are written as "\n" rather than the platform's own, which keeps the bytes the
        // same on every system. The order of keys is simply the order of these calls; Read finds
        // them by name.
        s.Append("{\n");
        s.Append("  \"format\": ").Append(Str(Format)).Append(",\n");
        s.Append("  \"version\": ").Append(Version.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        s.Append("  \"id\": ").Append(Int(map.id)).Append(",\n");
        s.Append("  \"name\": ").Append(Str(map.name)).Append(",\n");
        s.Append("  \"speed\": ").Append(Num(map.speed)).Append(",\n");
        s.Append("  \"line\": ").Append(Str(map.line)).Append(",\n");
        s.Append("  \"root\": ").Append(Str(map.root)).Append(",\n");
        s.Append("  \"CREATELINE\": {\n");
        s.Append("    \"MapManager\": { \"countNote\": ").Append(Int(map.countNote))
            .Append(", \"iStarOne\": ").Append(Int(map.iStarOne))
            .Append(", \"iStarTwo\": ").Append(Int(map.iStarTwo)).Append(" },\n");
        WriteList(s, "pieces", map.pieces, dots: false);
        s.Append("  },\n");
        s.Append("  \"CREATEDOTTAP\": {\n");
        WriteList(s, "dots", map.dots, dots: true);
        s.Append("  }\n");
        s.Append("}\n");
        return s.ToString();
    }

    /// <summary>
    /// The separator goes before each entry, so no comma trails the last one. An empty list closes
    /// at once as "[]" on the same line.
    /// </summary>
    private static void WriteList(StringBuilder s, string key, List<MapPiece> list, bool dots)
    {
        s.Append("    ").Append(Str(key)).Append(": [");
        for (var i = 0; i < list.Count; i++)
        {
            s.Append(i == 0 ? "\n" : ",\n").Append("      ");
            WritePiece(s, list[i], dots);
        }
        s.Append(list.Count == 0 ? "]\n" : "\n    ]\n");
    }

    private static void WritePiece(StringBuilder s, MapPiece p, bool dot)
    {
        s.Append("{ \"name\": ").Append(Str(p.name))
            .Append(", \"kind\": ").Append(Str(p.kind))
            .Append(", \"tag\": ").Append(Str(p.tag))
            .Append(", \"pos\": [").Append(Num(p.position.X)).Append(", ").Append(Num(p.position.Y)).Append(", ").Append(Num(p.position.Z)).Append(']')
            .Append(", \"rot\": ").Append(Num(p.rotation));
        // Optional values are left out rather than written as null, because ReadPiece treats a
        // missing key as "keep the template's" but rejects a null.
        if (p.size is { } size) s.Append(", \"size\": ").Append(Pair(size));
        // The offset is written only beside a size, and ReadPiece in turn demands both once
        // "collider" is present.
        if (p.colliderSize is { } box)
            s.Append(", \"collider\": { \"size\": ").Append(Pair(box)).Append(", \"offset\": ").Append(Pair(p.colliderOffset)).Append(" }");
        if (dot) s.Append(", \"star\": ").Append(p.star ? "true" : "false");
        s.Append(" }");
    }

    private static string Pair(Vector2 v) => "[" + Num(v.X) + ", " + Num(v.Y) + "]";
    private static string Int(int i) => i.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Serializing the string adds the quotes and escapes quotes, backslashes and control
    /// characters, so a level name cannot break the JSON around it.
    /// </summary>
    private static string Str(string text) => JsonSerializer.Serialize(text);

    /// <summary>Rounded to 4 decimals, invariant, no "-0": the same float always writes the same text.</summary>
    public static string Num(float f)
    {
        // For example 1.23456 becomes "1.2346", and 3 becomes "3" because the format drops
        // trailing zeros.
        var r = Math.Round((double)f, 4, MidpointRounding.AwayFromZero);
        // Looks idle but is not: -0.00001 rounds to negative zero, which equals 0 yet would print
        // as "-0". Assigning 0 drops the sign.
        if (r == 0) r = 0;
        return r.ToString("0.####", CultureInfo.InvariantCulture);
    }

    // ---- reading ----

    private sealed class MapFormatException(string message) : Exception(message);

    /// <summary>Reads a map text; null and one log line naming the problem when it is not a usable track.</summary>
    public static MapData? Parse(string text, string source, ILog log)
    {
        try
        {
            // Comments and trailing commas are allowed for the sake of hand editing. Write
            // produces neither, so an author's comments are lost once the map is parsed and saved
            // again.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            // Read copies everything into MapData, which matters because the document's elements
            // cannot be used after it is disposed on return.
            return Read(doc.RootElement);
        }
        catch (JsonException e)
        {
            log.Error($"Map file {source} is not valid JSON ({e.Message}); the track was not loaded");
        }
        catch (MapFormatException e)
        {
            log.Error($"Map file {source} is not a track: {e.Message}; the track was not loaded");
        }
        return null;
    }

    private static MapData Read(JsonElement root)
    {
        // This check has to come first, as TryGetProperty throws an InvalidOperationException on
        // anything but an object, and Parse does not catch that. Format and version follow, so a
        // foreign file is reported as such and not as missing some key.
        if (root.ValueKind != JsonValueKind.Object) throw new MapFormatException("it is not a JSON object");
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
            throw new MapFormatException($"\"format\" is not \"{Format}\"");
        var version = ReadInt(root, "version", "the file");
        if (version != Version) throw new MapFormatException($"version {version} is not {Version}");

        var createLine = Child(root, "CREATELINE", JsonValueKind.Object, "the file");
        var manager = Child(createLine, "MapManager", JsonValueKind.Object, "CREATELINE");
        var createDot = Child(root, "CREATEDOTTAP", JsonValueKind.Object, "the file");
        var map = new MapData
        {
            id = ReadInt(root, "id", "the file"),
            name = ReadString(root, "name", "the file"),
            speed = ReadFloat(root, "speed", "the file"),
            line = ReadString(root, "line", "the file"),
            root = ReadString(root, "root", "the file"),
            countNote = ReadInt(manager, "countNote", "MapManager"),
            iStarOne = ReadInt(manager, "iStarOne", "MapManager"),
            iStarTwo = ReadInt(manager, "iStarTwo", "MapManager"),
        };
        // Counts from 0 to name the entry in error messages, such as "piece 4 has no \"pos\"", and
        // restarts for the dots.
        var i = 0;
        foreach (var p in Child(createLine, "pieces", JsonValueKind.Array, "CREATELINE").EnumerateArray())
            map.pieces.Add(ReadPiece(p, $"piece {i++}"));
        i = 0;
        foreach (var d in Child(createDot, "dots", JsonValueKind.Array, "CREATEDOTTAP").EnumerateArray())
            map.dots.Add(ReadPiece(d, $"dot {i++}"));
        return map;
    }

    /// <summary>
    /// Name, kind, tag, pos and rot are required; size, collider and star may be missing. One bad
    /// entry throws and so rejects the whole map, never leaving a track with a gap.
    /// </summary>
    private static MapPiece ReadPiece(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new MapFormatException($"{where} is not an object");
        var kind = ReadString(e, "kind", where);
        // Checked while reading so that Place can rely on the template existing, and the author
        // gets the entry's number and the bad kind in the log.
        if (Array.IndexOf(TrackTemplates.Kinds, kind) < 0) throw new MapFormatException($"{where} has the unknown kind \"{kind}\"");
        var pos = ReadNumbers(Child(e, "pos", JsonValueKind.Array, where), 3, where + " pos");
        var p = new MapPiece
        {
            name = ReadString(e, "name", where),
            kind = kind,
            tag = ReadString(e, "tag", where),
            position = new Vector3(pos[0], pos[1], pos[2]),
            rotation = ReadFloat(e, "rot", where),
        };
        // No kind check is needed here, since ReadNumbers, reached through Pair, verifies that the
        // value is an array of the right length.
        if (e.TryGetProperty("size", out var size)) p.size = Pair(size, where + " size");
        if (e.TryGetProperty("collider", out var box))
        {
            if (box.ValueKind != JsonValueKind.Object) throw new MapFormatException($"{where} collider is not an object");
            p.colliderSize = Pair(Child(box, "size", JsonValueKind.Array, where + " collider"), where + " collider size");
            p.colliderOffset = Pair(Child(box, "offset", JsonValueKind.Array, where + " collider"), where + " collider offset");
        }
        if (e.TryGetProperty("star", out var star))
        {
            if (star.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new MapFormatException($"{where} star is not true or false");
            p.star = star.GetBoolean();
        }
        return p;
    }

    /// <summary>
    /// The element passed in must already be known to be an object. The message can only name
    /// arrays and objects, so asking for another kind would need new wording.
    /// </summary>
    private static JsonElement Child(JsonElement e, string key, JsonValueKind kind, string where)
    {
        if (!e.TryGetProperty(key, out var v)) throw new MapFormatException($"{where} has no \"{key}\"");
        if (v.ValueKind != kind) throw new MapFormatException($"\"{key}\" of {where} is not {(kind == JsonValueKind.Array ? "an array" : "an object")}");
        return v;
    }

    private static string ReadString(JsonElement e, string key, string where)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String)
            throw new MapFormatException($"{where} has no text \"{key}\"");
        return v.GetString()!;
    }

    private static int ReadInt(JsonElement e, string key, string where)
    {
        // The kind is tested before TryGetInt32, which throws on a value that is not a number. It
        // returns false for 1.5 or 3000000000, so both are refused rather than rounded or wrapped.
        if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
            throw new MapFormatException($"{where} has no whole number \"{key}\"");
        return i;
    }

    private static float ReadFloat(JsonElement e, string key, string where)
    {
        if (!e.TryGetProperty(key, out var v)) throw new MapFormatException($"{where} has no \"{key}\"");
        return Number(v, $"{where} {key}");
    }

    private static float Number(JsonElement v, string where)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d)) throw new MapFormatException($"{where} is not a number");
        var f = (float)d;
        // A number can fit a double yet not a float: 1e39 turns into infinity in the cast and is
        // refused here, before it can reach a position or size.
        if (!float.IsFinite(f)) throw new MapFormatException($"{where} is out of range");
        return f;
    }

    private static float[] ReadNumbers(JsonElement array, int count, string where)
    {
        // The count must match exactly, so a pos with two or four numbers is an error and is not
        // padded or cut.
        if (array.ValueKind != JsonValueKind.Array || array.GetArrayLength() != count)
            throw new MapFormatException($"{where} is not a list of {count} numbers");
        var values = new float[count];
        var i = 0;
        foreach (var v in array.EnumerateArray())
        {
            // The index goes into the message, so a bad third coordinate is reported as "piece 4
            // pos[2]".
            values[i] = Number(v, $"{where}[{i}]");
            i++;
        }
        return values;
    }

    private static Vector2 Pair(JsonElement array, string where)
    {
        var v = ReadNumbers(array, 2, where);
        return new Vector2(v[0], v[1]);
    }
}
