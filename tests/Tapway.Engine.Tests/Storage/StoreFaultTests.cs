/*
 * Runs the store on folders that refuse writes and checks that play goes on while the files keep
 * what they had. The read-only tests prepare a folder, look at it through a read-only mount and
 * compare its files before and after. The full-disk test writes on a small tmpfs, fills it, writes
 * on, and then examines copies of the files taken before and after closing. The mounts come from
 * ScratchMount, and a test is skipped with the reason in Why when one cannot be had.
 */
using Tapway.Engine.Storage;
using Tapway.TestSupport;

namespace Tapway.Engine.Tests.Storage;

/// <summary>The disk stops taking writes: a data folder mounted read-only, a file system that fills up.</summary>
public sealed class StoreFaultTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _dir.Dispose();

    private static readonly (string Key, int Value)[] Progress =
    [
        ("KEY LOCK VOKA5001", 1), ("KEY CHAR SELECT VOKA500", 3), ("KEY GEM VOKA500", 640),
        ("KEY STAR VOKA5001", 3), ("KEY PER VOKA5001", 87), ("KEY LOCK VOKA5004", 1),
    ];

    /// <summary>
    /// Disposing the store at the end closes the file cleanly, in contrast to SaveAndCrash. The log
    /// is a separate one, so that _log holds only what the open under test writes.
    /// </summary>
    private static void Save(string directory, IEnumerable<(string Key, int Value)> values)
    {
        using var store = StoreOpener.Open(directory, new MemoryLog()).Store;
        Assert.IsType<SqliteStore>(store);
        foreach (var (key, value) in values) store.Set(key, value);
    }

    private static Dictionary<string, byte[]> Files(string directory) =>
        Directory.GetFiles(directory).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    /// <summary>The files a session leaves when it is cut off: the file with its -wal and -shm, the last writes only in the log.</summary>
    private void SaveAndCrash()
    {
        var live = _dir.File("live");
        var store = StoreOpener.Open(live, new MemoryLog()).Store;
        foreach (var (key, value) in Progress) store.Set(key, value);
        // The copy has to be made while the store is open: when the last connection closes, SQLite
        // moves the log into the database and deletes the -wal file, and there would be no crash
        // left to test.
        foreach (var file in Directory.GetFiles(live)) File.Copy(file, _dir.File(Path.GetFileName(file)));
        store.Dispose();
        Directory.Delete(live, recursive: true);
        // Guards the setup: without a log beside the file, the crash case would quietly repeat the
        // clean one.
        Assert.True(File.Exists(_dir.File(StoreOpener.FileName + "-wal")));
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_read_only_data_folder_shows_the_saved_progress_and_keeps_changes_for_the_session(bool leftByACrash)
    {
        if (leftByACrash) SaveAndCrash();
        else Save(_dir.Path, Progress);
        // Taken from the folder itself before the mount, so that the comparison at the end covers
        // the opening, the reads, the writes and the close.
        var before = Files(_dir.Path);
        using var view = ScratchMount.ReadOnlyView(_dir.Path);
        Skip.If(view.Why != null, view.Why);
        var notices = new List<string>();

        var opened = StoreOpener.Open(view.Path, _log, notices.Add);
        using (var store = opened.Store)
        {
            Assert.NotNull(opened.Notice);
            Assert.Contains("only for this session", opened.Notice);
            Assert.Contains(_log.Lines, l => l.Contains(view.Path, StringComparison.Ordinal));
            foreach (var (key, value) in Progress) Assert.Equal(value, store.Get(key));

            // One key that the file already holds and one that it lacks, since the session must
            // remember both kinds of change over what was read.
            store.Set("KEY GEM VOKA500", 700);
            store.Set("KEY STAR VOKA5002", 2);
            Assert.Equal(700, store.Get("KEY GEM VOKA500"));
            Assert.Equal(2, store.Get("KEY STAR VOKA5002"));
            Assert.Empty(notices); // the player was told once, at the start
        }

        // The names are compared first. This catches files that were added or removed, and makes
        // the lookup by name in the loop below certain to succeed.
        Assert.Equal(before.Keys.Order(), Files(_dir.Path).Keys.Order());
        foreach (var (name, bytes) in Files(_dir.Path)) Assert.Equal(before[name], bytes);
    }

    [SkippableFact]
    public void A_read_only_data_folder_with_no_progress_yet_plays_from_memory()
    {
        using var view = ScratchMount.ReadOnlyView(_dir.Path);
        Skip.If(view.Why != null, view.Why);

        var opened = StoreOpener.Open(view.Path, _log);

        Assert.IsType<MemoryStore>(opened.Store);
        Assert.Contains("not writable", opened.Notice);
        opened.Store.Set("KEY GEM VOKA500", 5);
        Assert.Equal(5, opened.Store.Get("KEY GEM VOKA500"));
        // Looks at the folder behind the mount: neither a database nor a leftover of the write
        // check may be there.
        Assert.Empty(Directory.GetFileSystemEntries(_dir.Path));
    }

    [SkippableFact]
    public void A_full_disk_keeps_every_write_before_it_and_the_session_goes_on()
    {
        using var disk = ScratchMount.Tmpfs(256);
        Skip.If(disk.Why != null, disk.Why);
        var notices = new List<string>();
        var opened = StoreOpener.Open(disk.Path, _log, notices.Add);
        Assert.Null(opened.Notice);
        var store = Assert.IsType<SqliteStore>(opened.Store);

        var writes = new List<(string Key, int Value)>();
        var failedAt = -1;
        // Records each write after Set returns and notes the index of the first one that brought a
        // notice. Because indexes start at zero, failedAt is also the number of writes before the
        // fault: 44 means that writes 0 to 43 went through.
        void Write(string key, int value)
        {
            store.Set(key, value);
            writes.Add((key, value));
            if (failedAt < 0 && notices.Count > 0) failedAt = writes.Count - 1;
        }

        // Forty writes with room to spare: every fourth one overwrites the gem count and the
        // others add keys, so the file holds both replaced and new rows when the disk fills.
        for (var i = 1; i <= 40; i++) Write(i % 4 == 0 ? "KEY GEM VOKA500" : "KEY STAR VOKA500" + i, i);
        Assert.True(disk.Fill() > 0);
        // What the disk held at each step, for the message should a copy hold more than it may.
        var steps = new List<string> { "filled: " + Disk(disk.Path) };
        // Play goes on: runs end, diamonds are paid, songs are bought.
        for (var i = 41; i <= 60; i++) Write(i % 3 == 0 ? "KEY GEM VOKA500" : "KEY LOCK VOKA500" + i, i);

        steps.Add($"after the writes (the first refused: {failedAt}): " + Disk(disk.Path));
        Assert.False(store.IsSaving);
        Assert.Single(notices);
        // The first forty writes have indexes 0 to 39 and the twenty after the fill 40 to 59, so
        // the fault must fall in the second group.
        Assert.InRange(failedAt, 40, 59);
        Assert.Contains(_log.Lines, l => l.Contains(store.FilePath, StringComparison.Ordinal) && l.Contains("write failed"));
        // The session sees every write.
        var seen = Last(writes);
        foreach (var (key, value) in seen) Assert.Equal(value, store.Get(key));

        // What a power cut would leave, and what a clean close leaves: both hold every write before the fault, and
        // are a whole prefix of the session: the kept writes go in together when the disk lets them (a retry or the
        // close may find room again), or not at all.
        var whileOpen = CopyOut(disk.Path, "open");
        store.Dispose();
        steps.Add("closed: " + Disk(disk.Path));
        var afterClose = CopyOut(disk.Path, "closed");
        foreach (var copy in new[] { whileOpen, afterClose })
        {
            var reopened = StoreOpener.Open(copy, _log);
            using var check = reopened.Store;
            Assert.Null(reopened.Notice);
            // Get gives 0 for a key the copy lacks, which matches GetValueOrDefault in the search
            // below.
            var held = seen.Keys.ToDictionary(k => k, check.Get, StringComparer.Ordinal);
            // Tries each number of writes n from failedAt up to all of them, both ends included:
            // with failedAt 44 and 60 writes, that is 17 candidates, 44 to 60. A copy passes if
            // all its values equal the last ones among the first n writes. The cast to int? makes
            // a failed search give null, where a plain int would give 0.
            var prefix = Enumerable.Range(failedAt, writes.Count - failedAt + 1)
                .Select(n => (int?)n)
                .FirstOrDefault(n => seen.Keys.All(k => held[k] == Last(writes.Take(n!.Value)).GetValueOrDefault(k)));
            Assert.True(prefix != null,
                $"the copy {Path.GetFileName(copy)} is not the file as it stood after {failedAt} writes or any later whole prefix: " +
                string.Join(", ", held.Select(h => $"{h.Key} = {h.Value}")) +
                $"\n{string.Join("\n", steps)}\n{string.Join("\n", _log.Lines)}");
        }
    }

    private static string Disk(string path) =>
        $"{new DriveInfo(path).AvailableFreeSpace} bytes free; " +
        string.Join(", ", Directory.GetFiles(path).Order().Select(f => $"{Path.GetFileName(f)} {new FileInfo(f).Length}"));

    private static Dictionary<string, int> Last(IEnumerable<(string Key, int Value)> writes)
    {
        var last = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (key, value) in writes) last[key] = value;
        return last;
    }

    /// <summary>
    /// The pattern takes the database with its -wal and -shm, because the newest writes may be only
    /// in the log, and leaves out other files on the disk. The copy goes to _dir, where opening it
    /// has room to write.
    /// </summary>
    private string CopyOut(string from, string name)
    {
        var to = _dir.File(name);
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, StoreOpener.FileName + "*"))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        return to;
    }
}
