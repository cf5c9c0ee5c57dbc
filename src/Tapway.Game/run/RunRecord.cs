using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tapway.Engine;
using Tapway.Game.boot;

namespace Tapway.Game.run;

/// <summary>
/// One accepted tap of a run: the run's own frame it came on (0 is the start tap; frames are
/// those the dot ran, so a pause leaves no gap) and how long before that frame's moment it was
/// made, in whole microseconds, the very value the tap was measured with.
/// </summary>
public readonly record struct RecordedTap(int Frame, int LeadMicros);

/// <summary>
/// A finished run, enough to play it again exactly: its taps and the level it was played on
/// (the catalogue's speed and line string, and the track as placed), with the result it had.
/// </summary>
public sealed class RunRecord
{
    public const int HashLength = 16;

    public int LevelId { get; init; }
    public float Speed { get; init; }
    public byte[] LineHash { get; init; } = new byte[HashLength];
    public byte[] TrackHash { get; init; } = new byte[HashLength];
    public RecordedTap[] Taps { get; init; } = [];
    /// <summary>The run's frame on which the dot died or reached the end.</summary>
    public int EndFrame { get; init; }
    public bool Won { get; init; }
    public int Per { get; init; }
    public int Great { get; init; }
    public int Cool { get; init; }
    public int Percent { get; init; }
    public int Stars { get; init; }
    /// <summary>The character the dot carried (the shop's number), shown again when the run is watched.</summary>
    public int Character { get; init; }

    /// <summary>
    /// A better run: more stars (star dots passed, and the win), then more "Per" in percent, then
    /// further along the track; a tie keeps the run already kept.
    /// </summary>
    public bool Beats(RunRecord other) =>
        Stars != other.Stars ? Stars > other.Stars
        : Percent != other.Percent ? Percent > other.Percent
        : Taps.Length > other.Taps.Length;

    /// <summary>The result as the watcher is told it: the counts of each grade, the percentage and the stars.</summary>
    public string ResultLine() => string.Create(CultureInfo.InvariantCulture,
        $"level {LevelId}: {(Won ? "won" : "died")} at frame {EndFrame}, Per {Per}, Great {Great}, Cool {Cool}, {Percent}% perfect, {Stars} star{(Stars == 1 ? "" : "s")}");

    /// <summary>Null when the catalogue's level is the one the run was played on, else why not.</summary>
    public string? DiffersFrom(InfoLevel level)
    {
        var id = level.id.ToString(CultureInfo.InvariantCulture);
        if (level.id != LevelId) return $"it is a run of level {LevelId.ToString(CultureInfo.InvariantCulture)}, not of level {id}";
        if (BitConverter.SingleToInt32Bits(level.speed) != BitConverter.SingleToInt32Bits(Speed))
            return string.Create(CultureInfo.InvariantCulture, $"level {id} runs at speed {level.speed} now, the run was played at {Speed}");
        if (!LineHash.AsSpan().SequenceEqual(HashLine(level.strLine))) return $"level {id}'s line string has changed since the run";
        return null;
    }

    public static byte[] HashLine(string line) => SHA256.HashData(Encoding.UTF8.GetBytes(line ?? ""))[..HashLength];

    /// <summary>
    /// The track as placed: every object of the map in order, with what decides a run on it
    /// (name, tag, whether it starts shown, where it stands, its turn and scale, its collider).
    /// </summary>
    public static byte[] HashTrack(GameObject root)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var number = new byte[4];
        void Add(float f)
        {
            BinaryPrimitives.WriteInt32LittleEndian(number, BitConverter.SingleToInt32Bits(f));
            hash.AppendData(number);
        }
        void Text(string s)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(s));
            hash.AppendData([0]);
        }
        void Walk(GameObject o)
        {
            Text(o.Name);
            Text(o.Tag);
            hash.AppendData([o.ActiveSelf ? (byte)1 : (byte)0]);
            var t = o.Transform;
            Add(t.Position.X);
            Add(t.Position.Y);
            Add(t.Rotation);
            Add(t.LocalScale.X);
            Add(t.LocalScale.Y);
            if (o.Get<BoxCollider>() is { } box)
            {
                Add(box.Size.X);
                Add(box.Size.Y);
                Add(box.Offset.X);
                Add(box.Offset.Y);
                hash.AppendData([box.Enabled ? (byte)1 : (byte)0]);
            }
            foreach (var child in o.Children) Walk(child);
            hash.AppendData([0xFF]);
        }
        Walk(root);
        return hash.GetHashAndReset()[..HashLength];
    }
}
