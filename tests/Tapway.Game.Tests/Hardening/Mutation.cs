using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tapway.Game.Tests.Hardening;

/// <summary>The ways a file a player can edit goes bad.</summary>
public enum Damage
{
    Truncated,
    WrongType,
    HugeNumber,
    NegativeNumber,
    EmptyString,
    DeepNesting,
    BinaryGarbage,
    ByteFlips,
}

/// <summary>
/// Seeded damage to a good file: the same seed always gives the same bad bytes, so a failing
/// case can be replayed. JSON damage goes through the parsed tree, so a wrong type or a huge
/// number lands on a real value and the rest of the file stays good.
/// </summary>
public static class Mutation
{
    public static readonly Damage[] All = Enum.GetValues<Damage>();

    /// <summary>Deeper than any reader's limit (System.Text.Json stops at 64).</summary>
    public const int Nesting = 100_000;

    /// <param name="keys">Names of the values that matter most in this kind of file; half the JSON damage lands on one of them.</param>
    public static byte[] Apply(byte[] good, Damage damage, int seed, params string[] keys)
    {
        var random = new Random(seed);
        return damage switch
        {
            Damage.Truncated => good[..random.Next(0, good.Length)],
            Damage.BinaryGarbage => Garbage(random, good.Length),
            Damage.ByteFlips => Flip(good, random, 1 + random.Next(8)),
            _ => Encoding.UTF8.GetBytes(ApplyToJson(Encoding.UTF8.GetString(good), damage, random, keys)),
        };
    }

    /// <summary>
    /// The same damage to a binary file (a recording): numbers go into its header's fields, a
    /// wrong type is another format's signature, an empty string an empty file, and deep
    /// nesting a hundred thousand empty chunks before the audio.
    /// </summary>
    public static byte[] ApplyToBinary(byte[] good, Damage damage, int seed)
    {
        var random = new Random(seed);
        switch (damage)
        {
            case Damage.HugeNumber:
            case Damage.NegativeNumber:
                var bad = (byte[])good.Clone();
                var at = 4 * random.Next(1, Math.Min(good.Length, 64) / 4);
                var value = damage == Damage.HugeNumber ? 0xFFFFFFFFu : 0x80000000u;
                for (var i = 0; i < 4 && at + i < bad.Length; i++) bad[at + i] = (byte)(value >> (8 * i));
                return bad;
            case Damage.WrongType:
                byte[][] signatures = ["RIFF"u8.ToArray(), "OggS"u8.ToArray(), "fLaC"u8.ToArray(), "ID3\u0003"u8.ToArray()];
                var other = signatures.Where(sig => !good.AsSpan().StartsWith(sig)).ToArray()[random.Next(3)];
                return [.. other, .. good.AsSpan(other.Length)];
            case Damage.EmptyString:
                return [];
            case Damage.DeepNesting:
                var junk = Enumerable.Repeat("JUNK\0\0\0\0"u8.ToArray(), Nesting).SelectMany(b => b);
                return [.. good.AsSpan(0, Math.Min(12, good.Length)), .. junk, .. good.AsSpan(Math.Min(12, good.Length))];
            default:
                return Apply(good, damage, seed);
        }
    }

    /// <summary>A copy with a few bits flipped at seeded places.</summary>
    public static byte[] Flip(byte[] good, Random random, int flips)
    {
        var bad = (byte[])good.Clone();
        for (var i = 0; i < flips && bad.Length > 0; i++) bad[random.Next(bad.Length)] ^= (byte)(1 << random.Next(8));
        return bad;
    }

    private static byte[] Garbage(Random random, int length)
    {
        var bytes = new byte[Math.Max(16, random.Next(length / 2, length + 1))];
        random.NextBytes(bytes);
        return bytes;
    }

    private static string ApplyToJson(string text, Damage damage, Random random, string[] keys)
    {
        var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        var slots = new List<Slot>();
        Collect(root, slots);
        var fits = slots.Where(s => damage switch
        {
            Damage.HugeNumber or Damage.NegativeNumber => s.Kind == JsonValueKind.Number,
            Damage.EmptyString => s.Kind == JsonValueKind.String,
            _ => true,
        }).ToList();
        var named = fits.Where(s => s.Key != null && keys.Contains(s.Key)).ToList();
        if (named.Count > 0 && random.Next(2) == 0) fits = named;
        if (fits.Count == 0) return text;
        var slot = fits[random.Next(fits.Count)];
        slot.Replace(damage switch
        {
            Damage.WrongType => OtherType(slot.Kind, random),
            Damage.HugeNumber => HugeNumbers[random.Next(HugeNumbers.Length)].DeepClone(),
            Damage.NegativeNumber => JsonValue.Create(-Math.Abs(slot.Node!.GetValue<double>()) - random.Next(1, 3)),
            Damage.EmptyString => JsonValue.Create(""),
            _ => JsonValue.Create(Placeholder),
        });
        var json = root.ToJsonString();
        // Deep nesting is spliced in as text: no tree (and no writer) holds 100,000 levels.
        return damage == Damage.DeepNesting
            ? json.Replace("\"" + Placeholder + "\"", new string('[', Nesting) + new string(']', Nesting))
            : json;
    }

    private const string Placeholder = "deep-nesting-goes-here";

    /// <summary>Numbers past every range the game reads: past int, past float, past double's precision.</summary>
    private static readonly JsonNode[] HugeNumbers =
    [
        JsonValue.Create(2147483648L), JsonValue.Create(-9223372036854775808L), JsonValue.Create(1e39),
        JsonValue.Create(1.7e308), JsonValue.Create(-3.4e38), JsonNode.Parse("123456789012345678901234567890")!,
    ];

    private static JsonNode? OtherType(JsonValueKind kind, Random random)
    {
        JsonNode?[] choices =
        [
            JsonValue.Create("text"), JsonValue.Create(7), JsonValue.Create(true), null,
            new JsonArray(1, 2), new JsonObject { ["a"] = 1 },
        ];
        JsonValueKind[] kinds = [JsonValueKind.String, JsonValueKind.Number, JsonValueKind.True, JsonValueKind.Null, JsonValueKind.Array, JsonValueKind.Object];
        var others = Enumerable.Range(0, choices.Length).Where(i => kinds[i] != kind && !(kind == JsonValueKind.False && kinds[i] == JsonValueKind.True)).ToArray();
        return choices[others[random.Next(others.Length)]];
    }

    /// <summary>A place in the tree that holds a value: a property of an object or an element of an array.</summary>
    private sealed record Slot(JsonNode Parent, string? Key, int Index, JsonNode? Node, JsonValueKind Kind)
    {
        public void Replace(JsonNode? value)
        {
            if (Parent is JsonObject o) o[Key!] = value;
            else ((JsonArray)Parent)[Index] = value;
        }
    }

    private static void Collect(JsonNode? node, List<Slot> slots)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (key, child) in o.ToList())
                {
                    slots.Add(new Slot(o, key, -1, child, KindOf(child)));
                    Collect(child, slots);
                }
                break;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++)
                {
                    slots.Add(new Slot(a, null, i, a[i], KindOf(a[i])));
                    Collect(a[i], slots);
                }
                break;
        }
    }

    private static JsonValueKind KindOf(JsonNode? node) => node?.GetValueKind() ?? JsonValueKind.Null;
}
