using System.Security.Cryptography;
using Tapway.Game.boot;
using Tapway.Game.run;

namespace Tapway.Game.Tests.Run;

public sealed class ReplayFileTests
{
    private static readonly RunRecord Run = new()
    {
        LevelId = 10,
        Speed = 450,
        LineHash = RunRecord.HashLine("0123"),
        TrackHash = Enumerable.Range(1, RunRecord.HashLength).Select(i => (byte)i).ToArray(),
        Taps = [new(0, 0), new(50, 4321), new(98, -17), new(150, 16_666)],
        EndFrame = 171,
        Won = false,
        Per = 1,
        Great = 1,
        Cool = 1,
        Percent = 33,
        Stars = 1,
        Character = 3,
    };

    /// <summary>
    /// Taps whose steps and leads fill a byte's seven bits exactly (a tap 64 frames, about a second,
    /// after the last; a lead of 8192 us), where a number runs on into one more byte.
    /// </summary>
    private static readonly RunRecord EdgeRun = new()
    {
        LevelId = 64,
        Speed = 450,
        LineHash = Run.LineHash,
        TrackHash = Run.TrackHash,
        Taps = [new(0, 0), new(64, 64), new(64 + 8192, 8192), new(64 + 8192 + 63, -65)],
        EndFrame = 64 + 8192 + 64,
        Per = 2,
        Great = 1,
        Percent = 50,
        Stars = 2,
        Character = 128,
    };

    [Fact]
    public void A_run_comes_back_from_its_bytes_as_it_was()
    {
        foreach (var run in new[] { Run, EdgeRun })
        {
            var bytes = ReplayFile.Write(run);
            var back = ReplayFile.Read(bytes, "run");
            Assert.Equal(ReplayFile.Write(back), bytes);
            Assert.Equal(run.Taps, back.Taps);
            Assert.Equal((run.LevelId, run.EndFrame, run.Won, run.Percent, run.Stars, run.Speed, run.Character),
                (back.LevelId, back.EndFrame, back.Won, back.Percent, back.Stars, back.Speed, back.Character));
        }
    }

    /// <summary>The fields of a file written by hand, so a made-up file can be as wrong as anyone likes and still carry a right sum.</summary>
    private sealed class Forged
    {
        public string Magic = "TWRP";
        public byte Version = ReplayFile.Version;
        public long Level = 10;
        public float Speed = 450;
        public byte Won;
        public long End = 171, Per = 1, Great = 1, Cool = 1;
        public byte Percent = 33, Stars = 1;
        public long Character = 3;
        public long? Count;
        public (long Step, long Lead)[] Taps = [(0, 0), (50, 4321), (48, -17), (52, 16_666)];
        public byte[] Tail = [];
        public bool Sealed = true;

        public byte[] Bytes()
        {
            var o = new MemoryStream();
            o.Write(System.Text.Encoding.ASCII.GetBytes(Magic));
            o.WriteByte(Version);
            Var(o, Level);
            o.Write(BitConverter.GetBytes(Speed));
            o.Write(new byte[RunRecord.HashLength * 2]);
            o.WriteByte(Won);
            Var(o, End);
            Var(o, Per);
            Var(o, Great);
            Var(o, Cool);
            o.WriteByte(Percent);
            o.WriteByte(Stars);
            Var(o, Character);
            Var(o, Count ?? Taps.Length);
            foreach (var (step, lead) in Taps)
            {
                Var(o, step);
                Var(o, lead);
            }
            o.Write(Tail);
            var body = o.ToArray();
            if (Sealed) o.Write(SHA256.HashData(body), 0, 8);
            return o.ToArray();
        }

        private static void Var(Stream o, long v)
        {
            var zig = (ulong)((v << 1) ^ (v >> 63));
            while (zig >= 0x80)
            {
                o.WriteByte((byte)(zig | 0x80));
                zig >>= 7;
            }
            o.WriteByte((byte)zig);
        }
    }

    private static byte[] Written => ReplayFile.Write(Run);

    /// <summary>A damaged or made-up file, and a word of the reason it must be refused with.</summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "empty", [], "not a Tapway replay" },
        { "another kind of file", "PNG\r\n\u001a\n......................................"u8.ToArray(), "not a Tapway replay" },
        { "cut in its header", Written[..20], "ends early" },
        { "cut in its taps", Written[..^11], "" },
        { "cut in its check sum", Written[..^3], "ends early" },
        { "a byte changed", Flip(Written, 30), "check sum" },
        { "bytes after its end", [.. Written, 0, 0], "goes on after its end" },
        { "a newer version", new Forged { Version = 2 }.Bytes(), "version 2" },
        { "a huge tap count", new Forged { Count = 99_999 }.Bytes(), "more than the file holds" },
        { "a tap count past any run", new Forged { Count = 5_000_000 }.Bytes(), "tap count is too large" },
        { "a negative tap count", new Forged { Count = -3 }.Bytes(), "negative" },
        { "no taps at all", new Forged { Count = 0, Taps = [], Per = 0, Great = 0, Cool = 0 }.Bytes(), "no taps" },
        { "frames out of order", new Forged { Taps = [(0, 0), (50, 0), (-10, 0), (60, 0)] }.Bytes(), "does not come after" },
        { "two taps on one frame", new Forged { Taps = [(0, 0), (50, 0), (0, 0), (60, 0)] }.Bytes(), "does not come after" },
        { "a negative frame", new Forged { Taps = [(0, 0), (-5, 0), (10, 0), (60, 0)] }.Bytes(), "negative frame" },
        { "a first tap off the first frame", new Forged { Taps = [(-40, 0), (50, 0), (10, 0), (60, 0)] }.Bytes(), "first tap" },
        { "a tap after an hour", new Forged { Taps = [(0, 0), (50, 0), (ReplayFile.MaxFrame, 0), (60, 0)] }.Bytes(), "after an hour" },
        { "a number without end", new Forged { Taps = [(0, 0)], Count = 1, Tail = Enumerable.Repeat((byte)0xFF, 12).ToArray(), Per = 0, Great = 0, Cool = 0 }.Bytes(), "goes on after its end" },
        { "a number too large", new Forged { Level = long.MaxValue / 4 }.Bytes(), "too large" },
        { "a lead of seconds", new Forged { Taps = [(0, 0), (50, 5_000_000), (48, 0), (52, 0)] }.Bytes(), "before its frame" },
        { "a negative end frame", new Forged { End = -1 }.Bytes(), "negative" },
        { "more grades than taps", new Forged { Per = 9 }.Bytes(), "grades more taps" },
        { "a percentage over 100", new Forged { Percent = 250 }.Bytes(), "percentage" },
        { "nine stars", new Forged { Stars = 9 }.Bytes(), "stars" },
        { "a character past any shop", new Forged { Character = 5000 }.Bytes(), "character is too large" },
        { "a speed that is none", new Forged { Speed = float.NaN }.Bytes(), "speed" },
        { "a result that is neither", new Forged { Won = 7 }.Bytes(), "neither a win" },
        { "no check sum", new Forged { Sealed = false }.Bytes(), "" },
    };

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x01;
        return copy;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_damaged_or_made_up_file_is_refused_with_its_reason(string what, byte[] bytes, string reason)
    {
        var e = Assert.Throws<ReplayRefused>(() => ReplayFile.Read(bytes, "friend.tapway"));
        Assert.StartsWith("friend.tapway cannot be played: ", e.Message);
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void A_forged_file_with_nothing_wrong_is_read_like_a_written_one()
    {
        var forged = ReplayFile.Read(new Forged().Bytes(), "forged");
        Assert.Equal([new(0, 0), new(50, 4321), new(98, -17), new(150, 16_666)], forged.Taps);
    }

    // Each case by its name, so each is a test case of its own.
    private static readonly Dictionary<string, (InfoLevel Level, string? Differs)> LevelCases = new()
    {
        ["the level as it was"] = (new InfoLevel(10, "Tenth", "", 450, 0, "0123"), null),
        ["another level"] = (new InfoLevel(9, "Ninth", "", 450, 0, "0123"), "not of level 9"),
        ["a faster level"] = (new InfoLevel(10, "Tenth", "", 460, 0, "0123"), "speed 460"),
        ["another line"] = (new InfoLevel(10, "Tenth", "", 450, 0, "0132"), "line string has changed"),
    };

    public static TheoryData<string> Levels => new(LevelCases.Keys);

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_run_knows_the_level_it_was_played_on(string what)
    {
        var (level, differs) = LevelCases[what];
        var why = Run.DiffersFrom(level);
        if (differs == null) Assert.Null(why);
        else Assert.True(why?.Contains(differs, StringComparison.Ordinal) == true, $"{what}: {why}");
    }

    [Fact]
    public void A_file_that_is_no_regular_file_or_too_long_is_refused_without_reading_it()
    {
        Assert.Contains("cannot be played", Assert.Throws<ReplayRefused>(() => ReplayFile.Load("/dev/zero")).Message);
        var dir = Directory.CreateTempSubdirectory("tapway-replay-");
        try
        {
            var big = Path.Combine(dir.FullName, "big.tapway");
            File.WriteAllBytes(big, new byte[ReplayFile.MaxFileBytes + 1]);
            Assert.Contains("larger than", Assert.Throws<ReplayRefused>(() => ReplayFile.Load(big)).Message);
            Assert.Throws<ReplayRefused>(() => ReplayFile.Load(Path.Combine(dir.FullName, "missing.tapway")));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Theory]
    [InlineData(3, 40, 100, 2, 90, 120, true)] // a win beats a death, however good its grades
    [InlineData(2, 60, 80, 2, 55, 90, true)] // then the share of "Per"
    [InlineData(2, 55, 91, 2, 55, 90, true)] // then how far it went
    [InlineData(2, 55, 90, 2, 55, 90, false)] // a tie keeps the run already kept
    [InlineData(1, 99, 50, 2, 10, 60, false)]
    public void The_best_run_is_the_one_with_more_stars_then_more_Per_then_further(int stars, int percent, int taps,
        int otherStars, int otherPercent, int otherTaps, bool beats)
    {
        static RunRecord With(int stars, int percent, int taps) =>
            new() { Stars = stars, Percent = percent, Taps = Enumerable.Range(0, taps).Select(i => new RecordedTap(i * 10, 0)).ToArray() };
        Assert.Equal(beats, With(stars, percent, taps).Beats(With(otherStars, otherPercent, otherTaps)));
    }

    [Fact]
    public void The_save_keeps_the_better_run_replaces_one_of_a_changed_level_and_reads_garbage_as_none()
    {
        var store = new Tapway.Engine.Storage.MemoryStore();
        var log = new Tapway.Engine.MemoryLog();
        Assert.True(BestRuns.Offer(store, Run, log));
        var worse = new RunRecord
        {
            LevelId = 10,
            Speed = Run.Speed,
            LineHash = Run.LineHash,
            TrackHash = Run.TrackHash,
            Taps = Run.Taps,
            Stars = 0,
            Percent = 10,
        };
        Assert.False(BestRuns.Offer(store, worse, log));
        Assert.Equal(ReplayFile.Write(Run), store.GetBytes(BestRuns.Key(10)));

        // The level changed (another line and track): the kept run can never be watched again, so any run takes its place.
        var onNewLine = ReplayFile.Read(new Forged { Stars = 0, Percent = 10 }.Bytes(), "new");
        Assert.True(BestRuns.Offer(store, onNewLine, log));

        store.SetBytes(BestRuns.Key(10), [1, 2, 3]);
        Assert.Null(BestRuns.Read(store, 10, log));
        Assert.True(log.Contains("the saved best run of level 10 cannot be played"));
        store.SetBytes(BestRuns.Key(4), ReplayFile.Write(Run)); // a run of level 10 under level 4's key
        Assert.Null(BestRuns.Read(store, 4, log));
        Assert.True(BestRuns.Offer(store, Run, log));
    }
}
