using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using Tapway.Engine;

namespace Tapway.Game.run;

/// <summary>A replay that cannot be played, with the reason in words for the player.</summary>
public sealed class ReplayRefused(string message) : Exception(message);

/// <summary>
/// A run as a few bytes, the same in the save and in a file handed to a friend. Little-endian:
/// "TWRP", a version byte, the level id, its speed, the hashes of its line string and track,
/// the result (won, end frame, grade counts, percentage, stars), the character, the taps (each the frames
/// since the one before and its lead in microseconds, both as signed variable-length numbers),
/// and the first 8 bytes of the SHA-256 of everything before them. Reading checks every field,
/// so a damaged or made-up file is refused with a reason and never reaches a run.
/// </summary>
public static class ReplayFile
{
    public const byte Version = 1;
    private static readonly byte[] Magic = "TWRP"u8.ToArray();
    private const int SumLength = 8;

    /// <summary>A file longer than this is no replay of ours (a run of an hour is under 200 KB).</summary>
    public const int MaxFileBytes = 1 << 20;
    /// <summary>An hour of play.</summary>
    public const int MaxFrame = 60 * 60 * 60;
    public const int MaxTaps = 100_000;
    /// <summary>A tap is made within its frame: its lead is never a second.</summary>
    public const int MaxLeadMicros = 1_000_000;
    public const int MaxCharacter = 999;

    public static byte[] Write(RunRecord run)
    {
        var o = new MemoryStream(64 + run.Taps.Length * 3);
        o.Write(Magic);
        o.WriteByte(Version);
        WriteVar(o, run.LevelId);
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(four, BitConverter.SingleToInt32Bits(run.Speed));
        o.Write(four);
        o.Write(run.LineHash);
        o.Write(run.TrackHash);
        o.WriteByte(run.Won ? (byte)1 : (byte)0);
        WriteVar(o, run.EndFrame);
        WriteVar(o, run.Per);
        WriteVar(o, run.Great);
        WriteVar(o, run.Cool);
        o.WriteByte((byte)run.Percent);
        o.WriteByte((byte)run.Stars);
        WriteVar(o, run.Character);
        WriteVar(o, run.Taps.Length);
        var previous = 0;
        foreach (var tap in run.Taps)
        {
            WriteVar(o, tap.Frame - previous);
            WriteVar(o, tap.LeadMicros);
            previous = tap.Frame;
        }
        var body = o.ToArray();
        o.Write(SHA256.HashData(body), 0, SumLength);
        return o.ToArray();
    }

    /// <summary>Reads a replay file a player gave us: a regular file, read only up to <see cref="MaxFileBytes"/>.</summary>
    public static RunRecord Load(string path)
    {
        byte[] bytes;
        try { bytes = UserFile.ReadAll(path, MaxFileBytes); }
        catch (UserFileException e) { throw new ReplayRefused($"{path} cannot be played: it {e.Message}"); }
        return Read(bytes, path);
    }

    /// <summary>The run in <paramref name="bytes"/>; throws <see cref="ReplayRefused"/> naming <paramref name="source"/> and what is wrong.</summary>
    public static RunRecord Read(ReadOnlySpan<byte> bytes, string source)
    {
        var r = new Reader(bytes, source);
        if (bytes.Length < Magic.Length || !bytes[..Magic.Length].SequenceEqual(Magic)) throw r.Refuse("it is not a Tapway replay");
        r.Skip(Magic.Length);
        var version = r.Byte("its version");
        if (version != Version)
            throw r.Refuse($"it is a replay of version {version.ToString(CultureInfo.InvariantCulture)}, this game reads version {Version.ToString(CultureInfo.InvariantCulture)}");
        var level = r.Count("its level", int.MaxValue);
        var speed = BitConverter.Int32BitsToSingle(r.Int32("its speed"));
        if (!float.IsFinite(speed) || speed <= 0) throw r.Refuse("its speed is not a speed");
        var line = r.Bytes(RunRecord.HashLength, "its level's line string");
        var track = r.Bytes(RunRecord.HashLength, "its level's track");
        var won = r.Byte("its result");
        if (won > 1) throw r.Refuse("its result is neither a win nor a death");
        var end = r.Count("its end frame", MaxFrame);
        var per = r.Count("its Per count", MaxTaps);
        var great = r.Count("its Great count", MaxTaps);
        var cool = r.Count("its Cool count", MaxTaps);
        var percent = r.Byte("its percentage");
        if (percent > 100) throw r.Refuse($"its percentage is {percent.ToString(CultureInfo.InvariantCulture)}");
        var stars = r.Byte("its stars");
        if (stars > 3) throw r.Refuse($"it has {stars.ToString(CultureInfo.InvariantCulture)} stars, a run earns at most 3");
        var character = r.Count("its character", MaxCharacter);
        var count = r.Count("its tap count", MaxTaps);
        // Every tap takes at least two bytes: a count the rest of the file cannot hold is a lie.
        if (count == 0) throw r.Refuse("it has no taps; a run begins with its start tap");
        if ((long)count * 2 > r.Left - SumLength)
            throw r.Refuse($"it claims {count.ToString(CultureInfo.InvariantCulture)} taps, more than the file holds");
        if ((long)per + great + cool > count) throw r.Refuse("it grades more taps than it has");

        var taps = new RecordedTap[count];
        long frame = 0;
        for (var i = 0; i < count; i++)
        {
            var step = r.Signed("a tap's frame");
            var lead = r.Signed("a tap's lead");
            frame += step;
            var which = (i + 1).ToString(CultureInfo.InvariantCulture);
            if (i == 0 && frame != 0) throw r.Refuse("its first tap is not on the run's first frame");
            if (frame < 0) throw r.Refuse($"tap {which} comes on a negative frame");
            if (i > 0 && step <= 0) throw r.Refuse($"tap {which} does not come after the tap before it");
            if (frame > MaxFrame) throw r.Refuse($"tap {which} comes after an hour of play");
            if (Math.Abs(lead) > MaxLeadMicros) throw r.Refuse($"tap {which} was made {lead.ToString(CultureInfo.InvariantCulture)} us before its frame");
            taps[i] = new RecordedTap((int)frame, (int)lead);
        }
        if (r.Left != SumLength) throw r.Left < SumLength ? r.Refuse("it ends early") : r.Refuse("it goes on after its end");
        var sum = SHA256.HashData(bytes[..^SumLength]);
        if (!sum.AsSpan(0, SumLength).SequenceEqual(bytes[^SumLength..])) throw r.Refuse("it is damaged (its check sum does not match)");

        return new RunRecord
        {
            LevelId = level,
            Speed = speed,
            LineHash = line,
            TrackHash = track,
            Won = won == 1,
            EndFrame = end,
            Per = per,
            Great = great,
            Cool = cool,
            Percent = percent,
            Stars = stars,
            Character = character,
            Taps = taps,
        };
    }

    private static void WriteVar(Stream o, long value)
    {
        var zig = (ulong)((value << 1) ^ (value >> 63));
        while (zig >= 0x80)
        {
            o.WriteByte((byte)(zig | 0x80));
            zig >>= 7;
        }
        o.WriteByte((byte)zig);
    }

    private ref struct Reader(ReadOnlySpan<byte> bytes, string source)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        private int _at;

        public readonly int Left => _bytes.Length - _at;

        public readonly ReplayRefused Refuse(string why) => new($"{source} cannot be played: {why}");

        public void Skip(int n) => _at += n;

        public byte Byte(string what)
        {
            if (Left < 1) throw Ends(what);
            return _bytes[_at++];
        }

        public int Int32(string what)
        {
            if (Left < 4) throw Ends(what);
            var v = BinaryPrimitives.ReadInt32LittleEndian(_bytes.Slice(_at, 4));
            _at += 4;
            return v;
        }

        public byte[] Bytes(int n, string what)
        {
            if (Left < n) throw Ends(what);
            var v = _bytes.Slice(_at, n).ToArray();
            _at += n;
            return v;
        }

        /// <summary>A signed number of at most 64 bits, kept within what a replay can mean (an int).</summary>
        public long Signed(string what)
        {
            ulong zig = 0;
            for (var shift = 0; ; shift += 7)
            {
                if (shift > 35) throw Refuse($"{what} is too large");
                var b = Byte(what);
                zig |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) break;
            }
            var value = (long)(zig >> 1) ^ -(long)(zig & 1);
            if (value is > int.MaxValue or < int.MinValue) throw Refuse($"{what} is too large");
            return value;
        }

        /// <summary>A count from 0 to <paramref name="max"/>.</summary>
        public int Count(string what, int max)
        {
            var v = Signed(what);
            if (v < 0) throw Refuse($"{what} is negative");
            if (v > max) throw Refuse($"{what} is too large ({v.ToString(CultureInfo.InvariantCulture)})");
            return (int)v;
        }

        private readonly ReplayRefused Ends(string what) => Refuse($"it ends early, in {what}");
    }
}
