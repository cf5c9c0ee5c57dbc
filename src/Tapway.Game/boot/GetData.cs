using System.Globalization;
using System.Text.Json;
using Tapway.Engine;

namespace Tapway.Game.boot;

/// <summary>The level catalogue: parsed into one list for the whole launch, which the menu and the builder read.</summary>
public static class GetData
{
    [ThreadStatic] private static List<InfoLevel>? _levels;
    public static List<InfoLevel> listLevels => _levels ??= new();

    private static readonly string[] LineKeys =
        { "line1", "line2", "line3", "line4", "line5", "line6", "line7", "line8", "line9", "line10" };

    /// <summary>
    /// Appends one level per element of the catalogue's "Level" array. A catalogue that
    /// is not JSON or has no "Level" array adds nothing and says why in the log; a
    /// record with missing or mistyped keys is taken as it reads (texts empty, numbers 0),
    /// and so is a speed beyond <see cref="MaxSpeed"/> (with a line in the log).
    /// </summary>
    public static void getJsonDataLevel(TextResource ta, ILog? log = null)
    {
        if (ta.text == null)
        {
            log?.Error($"Level catalogue {ta.name} could not be read; no levels loaded");
            return;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(ta.text, new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
        }
        catch (JsonException e)
        {
            log?.Error($"Level catalogue {ta.name} is not valid JSON ({e.Message}); no levels loaded");
            return;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object ||
                !doc.RootElement.TryGetProperty("Level", out var levels) ||
                levels.ValueKind != JsonValueKind.Array)
            {
                log?.Error($"Level catalogue {ta.name} has no \"Level\" array; no levels loaded");
                return;
            }

            foreach (var record in levels.EnumerateArray())
                listLevels.Add(ReadLevel(record, ta.name, log));
        }
    }

    /// <summary>
    /// Faster than this (world units a second; levels run at a few hundred) the dot would cross
    /// the world in a moment and its position run out of range, taking the camera and every
    /// control on screen with it.
    /// </summary>
    public const float MaxSpeed = 100_000f;

    private static InfoLevel ReadLevel(JsonElement record, string file, ILog? log)
    {
        var line = "";
        foreach (var key in LineKeys) line += ReadText(record, key);
        var id = ReadInt(record, "id");
        var speed = ReadFloat(record, "speed");
        if (Math.Abs(speed) > MaxSpeed)
        {
            log?.Error($"Level catalogue {file}: level {id.ToString(CultureInfo.InvariantCulture)} has the speed {speed.ToString(CultureInfo.InvariantCulture)}, beyond {MaxSpeed.ToString(CultureInfo.InvariantCulture)}; read as 0");
            speed = 0;
        }
        return new InfoLevel(id, ReadText(record, "name"), ReadText(record, "singer"), speed, ReadInt(record, "type"), line);
    }

    private static bool TryGet(JsonElement record, string key, out JsonElement value)
    {
        value = default;
        return record.ValueKind == JsonValueKind.Object && record.TryGetProperty(key, out value);
    }

    private static string ReadText(JsonElement record, string key)
    {
        if (!TryGet(record, key, out var v)) return "";
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? "",
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
            _ => "",
        };
    }

    private static double ReadNumber(JsonElement record, string key)
    {
        if (!TryGet(record, key, out var v)) return 0;
        double d;
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                if (!v.TryGetDouble(out d)) return 0;
                break;
            case JsonValueKind.String:
                if (!double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d)) return 0;
                break;
            default:
                return 0;
        }
        return double.IsFinite(d) ? d : 0;
    }

    private static int ReadInt(JsonElement record, string key)
    {
        var d = ReadNumber(record, key);
        // A number too large for an id is no number the game can use.
        return d is >= int.MinValue and <= int.MaxValue ? (int)d : 0;
    }

    private static float ReadFloat(JsonElement record, string key)
    {
        var f = (float)ReadNumber(record, key);
        return float.IsFinite(f) ? f : 0;
    }
}
