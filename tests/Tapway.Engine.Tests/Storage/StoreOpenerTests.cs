/*
 * Puts a data folder into some state, opens it with StoreOpener.Open and checks the kind of store,
 * the notice for the player, the log and the files left behind. A usable file gives a SqliteStore,
 * a damaged one is renamed and replaced by a fresh one, and one that is locked or cannot be opened
 * stays in place while a MemoryStore carries the session. States are made by WriteProgress, by
 * Inflict or by raw SQL through Connect. xUnit creates the class anew for each test, so _dir and
 * _log start empty, but within a test _log collects the lines of every Open, including the one in
 * WriteProgress.
 */
using System.Runtime.Versioning;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Tapway.Engine.Storage;

namespace Tapway.Engine.Tests.Storage;

public class StoreOpenerTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _dir.Dispose();

    private string DbPath => _dir.File(StoreOpener.FileName);

    private StoreOpenResult Open() => StoreOpener.Open(_dir.Path, _log);

    /// <summary>A real progress file with enough keys to span several pages, closed cleanly.</summary>
    private void WriteProgress(int keys = 300)
    {
        using var store = Open().Store;
        for (var i = 1; i <= keys; i++) store.Set("KEY STAR VOKA500 song with a long name " + i, i);
        // The value that later tests look for: 1234 means the old progress was read, 0 that play
        // started fresh.
        store.Set("KEY GEM VOKA500", 1234);
    }

    /// <summary>
    /// Creates the file if it is missing, which lets a test build a database that the store has
    /// never seen. Pooling is off because a pooled connection would keep the file open, with its
    /// locks, after being disposed.
    /// </summary>
    private static SqliteConnection Connect(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    [Fact]
    public void Values_survive_a_reopen_and_keys_match_exactly()
    {
        // Would end the statement and drop the table if the key were ever pasted into the SQL
        // text.
        const string sqlLike = "KEY LOCK VOKA500'); DROP TABLE progress; -- \"x\"";
        using (var store = Open().Store)
        {
            // The keys end in 1 and 10, and 100 is asked for without being written, so a match by
            // prefix would return a wrong value. The lower-case lookup further down does the same
            // for a match that ignores case.
            store.Set("KEY STAR VOKA500" + "1", 3);
            store.Set("KEY STAR VOKA500" + "10", 1);
            store.Set("KEY GEM VOKA500", 50);
            store.Set("KEY GEM VOKA500", 75);
            store.Set(sqlLike, 1);
            // The two ends of the int range must come back unchanged, neither clamped nor wrapped.
            store.Set("min", int.MinValue);
            store.Set("max", int.MaxValue);
        }

        var reopened = Open();
        using var again = reopened.Store;
        Assert.Null(reopened.Notice);
        Assert.IsType<SqliteStore>(again);
        Assert.Equal(3, again.Get("KEY STAR VOKA500" + "1"));
        Assert.Equal(1, again.Get("KEY STAR VOKA500" + "10"));
        Assert.Equal(0, again.Get("KEY STAR VOKA500" + "100"));
        Assert.Equal(0, again.Get("key star voka5001"));
        Assert.Equal(75, again.Get("KEY GEM VOKA500"));
        Assert.Equal(1, again.Get(sqlLike));
        Assert.Equal(int.MinValue, again.Get("min"));
        Assert.Equal(int.MaxValue, again.Get("max"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void The_key_text_is_stored_verbatim()
    {
        const string key = "it's \"quoted\"; SELECT * FROM progress; $key ?1 :name";
        using (var store = Open().Store) store.Set(key, 7);

        // Reads the file with plain SQL, so that a key altered on writing and altered back on
        // reading would not pass unnoticed.
        using var connection = Connect(DbPath);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, value FROM progress";
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        Assert.Equal(key, reader.GetString(0));
        Assert.Equal(7, reader.GetInt64(1));
        // The key contains a semicolon and a second statement, yet there is exactly one row.
        Assert.False(reader.Read());
    }

    [Fact]
    public void A_missing_file_is_a_new_player()
    {
        // None of the three nested folders exists, so Open has to make the whole path.
        var opened = StoreOpener.Open(Path.Combine(_dir.Path, "not", "yet", "made"), _log);
        using var store = opened.Store;

        Assert.Null(opened.Notice);
        Assert.Empty(_log.Lines);
        Assert.True(Assert.IsType<SqliteStore>(store).IsSaving);
        Assert.Equal(0, store.Get("KEY LOCK VOKA5001"));
        Assert.True(File.Exists(Path.Combine(_dir.Path, "not", "yet", "made", StoreOpener.FileName)));
    }

    [Fact]
    public void A_hand_edited_value_out_of_range_or_not_a_number_does_not_break_reading()
    {
        using (var connection = Connect(DbPath))
        {
            // Someone replaced the table with a loose one and typed in odd values.
            Execute(connection, "CREATE TABLE progress (key TEXT PRIMARY KEY, value)");
            // The value column has no type, so SQLite keeps each value as it was typed. On
            // reading, 5000000000 is above the int range and becomes int.MaxValue, 2.7 loses its
            // fraction and gives 2, and text and NULL count as 0.
            Execute(connection, "INSERT INTO progress VALUES ('big', 5000000000), ('text', 'lots'), ('real', 2.7), ('null', NULL)");
        }

        var opened = Open();
        using var store = opened.Store;
        Assert.Null(opened.Notice);
        Assert.Equal(int.MaxValue, store.Get("big"));
        Assert.Equal(0, store.Get("text"));
        Assert.Equal(2, store.Get("real"));
        Assert.Equal(0, store.Get("null"));
        Assert.True(((SqliteStore)store).IsSaving);
    }

    /// <summary>
    /// GarbageLog is left out of the shared theory and has its own test, because there only the log
    /// is bad and the progress must survive.
    /// </summary>
    public enum Damage { RandomText, ZeroedHeader, Truncated, Empty, GarbageLog, OtherFilesLog, ForeignTable }

    /// <summary>
    /// Leaves the damaged files at DbPath with no connection open. Several cases start from
    /// WriteProgress, which goes through Open and therefore shares _log with the test.
    /// </summary>
    private void Inflict(Damage damage)
    {
        switch (damage)
        {
            case Damage.RandomText:
                var random = new Random(11);
                // The fixed seed gives the same text on each run. The upper bound of Next is
                // exclusive, so the characters run from the space to '}'.
                File.WriteAllText(DbPath, string.Concat(Enumerable.Range(0, 3000).Select(_ => (char)random.Next(' ', '~'))));
                break;
            case Damage.ZeroedHeader:
                WriteProgress();
                // OpenWrite does not shorten the file, so only the first 100 bytes, the SQLite
                // header, become zero and the pages after it stay whole.
                using (var file = File.OpenWrite(DbPath)) file.Write(new byte[100]);
                break;
            case Damage.Truncated:
                WriteProgress();
                // The start of the file still looks right, but pages it refers to are gone. This
                // needs the several pages that the default number of keys fills.
                using (var file = File.OpenWrite(DbPath)) file.SetLength(file.Length / 2);
                break;
            case Damage.Empty:
                // An empty file counts as damage, whereas a missing one means a new player.
                File.WriteAllBytes(DbPath, []);
                break;
            case Damage.GarbageLog:
                WriteProgress();
                File.WriteAllText(DbPath + "-wal", new string('#', 5000));
                File.WriteAllBytes(DbPath + "-shm", new byte[32768]);
                break;
            case Damage.OtherFilesLog:
                // A backup copied over progress.db while the log of the newer file stayed behind.
                WriteProgress(keys: 5);
                var other = _dir.File("other.db");
                using (var connection = Connect(other))
                {
                    // With automatic checkpoints off, all that follows stays in the log, so the
                    // copied log is full of pages.
                    Execute(connection, "PRAGMA journal_mode = WAL; PRAGMA wal_autocheckpoint = 0");
                    Execute(connection, "CREATE TABLE t (a TEXT, b BLOB); CREATE INDEX t_a ON t (a)");
                    // Texts of 0 to 1950 characters and blobs of 3000 bytes spread the rows over
                    // many table and index pages, which would overwrite pages of the small
                    // progress file if this log were replayed into it.
                    for (var i = 0; i < 40; i++) Execute(connection, $"INSERT INTO t VALUES ('{new string('x', i * 50)}', randomblob(3000))");
                    // Copied while the connection is open, because closing it would checkpoint the
                    // log and delete it. The result is a well-formed log, unlike the one in
                    // GarbageLog, but for another database.
                    File.Copy(other + "-wal", DbPath + "-wal");
                }
                File.Delete(other);
                break;
            case Damage.ForeignTable:
                // The table has the expected name but neither a key nor a value column.
                using (var connection = Connect(DbPath)) Execute(connection, "CREATE TABLE progress (name TEXT, score REAL)");
                break;
        }
    }

    [Theory]
    [InlineData(Damage.RandomText)]
    [InlineData(Damage.ZeroedHeader)]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.OtherFilesLog)]
    [InlineData(Damage.ForeignTable)]
    public void A_damaged_file_is_set_aside_with_its_log_and_play_starts_fresh(Damage damage)
    {
        Inflict(damage);
        _log.Write(LogLevel.Info, "before open"); // only what Open logs is counted below
        // Maps each suffix that exists to its bytes. It has to be read before Open, which moves
        // these files away.
        var before = new[] { "", "-wal", "-shm" }
            .Where(s => File.Exists(DbPath + s))
            .ToDictionary(s => s, s => File.ReadAllBytes(DbPath + s));

        var opened = Open();

        Assert.NotNull(opened.Notice);
        // The name ends in a stamp of eight digits, T, six digits and Z. The closing anchor keeps
        // the -wal and -shm files set aside with it from matching, so a single name is left.
        var aside = Assert.Single(_dir.Names(), n => Regex.IsMatch(n, @"^progress\.db\.damaged-\d{8}T\d{6}Z$"));
        Assert.Contains(aside, opened.Notice);
        // Skip(1) passes over the marker line written above. That works only as long as
        // WriteProgress logs nothing.
        Assert.Contains(aside, Assert.Single(_log.Lines.Skip(1)));
        // Nothing is lost: every file that was there is kept byte for byte under the new name.
        foreach (var (suffix, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(_dir.File(aside + suffix)));

        using (var store = opened.Store)
        {
            Assert.True(Assert.IsType<SqliteStore>(store).IsSaving);
            Assert.Equal(0, store.Get("KEY GEM VOKA500"));
            store.Set("KEY GEM VOKA500", 9);
        }
        // The second open must be silent: damage is reported once, and the fresh file that
        // replaced it is an ordinary one.
        var fresh = Open();
        using var reopened = fresh.Store;
        Assert.Null(fresh.Notice);
        Assert.Equal(9, reopened.Get("KEY GEM VOKA500"));
    }

    [Fact]
    public void A_log_with_a_broken_header_is_set_aside_and_the_file_it_belongs_to_is_kept()
    {
        Inflict(Damage.GarbageLog);
        // Both files are read before Open, to be compared with what it sets aside.
        var file = File.ReadAllBytes(DbPath);
        var log = File.ReadAllBytes(DbPath + "-wal");

        var opened = Open();

        Assert.NotNull(opened.Notice);
        var aside = Assert.Single(_dir.Names(), n => Regex.IsMatch(n, @"^progress\.db\.damaged-\d{8}T\d{6}Z$"));
        Assert.Contains(aside, opened.Notice);
        Assert.Single(_log.Lines);
        Assert.Equal(log, File.ReadAllBytes(_dir.File(aside + "-wal")));
        // The set-aside name holds a copy of the database too, while the one in use still gives
        // 1234. So log and file stay together for a later rescue, and the player loses nothing.
        Assert.Equal(file, File.ReadAllBytes(_dir.File(aside)));
        using var store = opened.Store;
        Assert.Equal(1234, store.Get("KEY GEM VOKA500"));
        Assert.True(((SqliteStore)store).IsSaving);
    }

    [Fact]
    public void A_log_left_by_a_crash_is_not_damage()
    {
        WriteProgress(keys: 3);
        using (var connection = Connect(DbPath))
        {
            Execute(connection, "PRAGMA journal_mode = WAL; PRAGMA wal_autocheckpoint = 0");
            // This row exists only in the log until a checkpoint, so reading 5 after the reopen
            // proves that the log was replayed.
            Execute(connection, "INSERT INTO progress VALUES ('after crash', 5)");
            // What a killed process leaves: the file, its log and index, never checkpointed.
            File.Copy(DbPath, _dir.File("crash.db"));
            // Both copies are taken before the connection closes, since closing writes the log
            // into the database and removes it.
            File.Copy(DbPath + "-wal", _dir.File("crash.db-wal"));
        }
        // Only now, with the connection closed, can the copies replace the tidy files it left.
        // Moving them earlier would change the files under an open database.
        File.Move(_dir.File("crash.db"), DbPath, overwrite: true);
        File.Move(_dir.File("crash.db-wal"), DbPath + "-wal", overwrite: true);

        var opened = Open();
        using var store = opened.Store;
        Assert.Null(opened.Notice);
        Assert.Equal(5, store.Get("after crash"));
        Assert.DoesNotContain(_dir.Names(), n => n.Contains(StoreOpener.DamagedMarker));
    }

    [Fact]
    public void A_write_check_left_by_a_killed_launch_is_removed_and_one_of_a_running_game_is_kept()
    {
        WriteProgress(keys: 3);
        // A process that ends at once supplies an id with no running game behind it; WaitForExit
        // makes sure it has ended before Open looks.
        using var gone = System.Diagnostics.Process.Start("true")!;
        gone.WaitForExit();
        // The process id follows the marker in the name, and Open can tell from it whether the
        // launch that made the file is still alive. The second name carries the id of this test
        // process, which is.
        var left = $"{StoreOpener.ProbeMarker}{gone.Id}-0123456789abcdef";
        var running = $"{StoreOpener.ProbeMarker}{Environment.ProcessId}-fedcba9876543210";
        File.WriteAllBytes(_dir.File(left), []);
        File.WriteAllBytes(_dir.File(running), []);

        var opened = Open();
        using var store = opened.Store;
        Assert.Null(opened.Notice);
        Assert.Equal([running], _dir.Names().Where(n => n.StartsWith(StoreOpener.ProbeMarker, StringComparison.Ordinal)));
        Assert.Equal(1234, store.Get("KEY GEM VOKA500"));
    }

    [Fact]
    public void A_directory_that_cannot_be_made_keeps_progress_for_the_session()
    {
        // Under a regular file, so it fails for root as well.
        var blocker = _dir.File("plain-file");
        File.WriteAllText(blocker, "");
        var dir = Path.Combine(blocker, "sub");

        var opened = StoreOpener.Open(dir, _log);

        Assert.IsType<MemoryStore>(opened.Store);
        Assert.Equal($"Progress cannot be saved: {dir} is not writable; it will last only for this session.", opened.Notice);
        Assert.Contains(dir, Assert.Single(_log.Lines));
        opened.Store.Set("KEY GEM VOKA500", 5);
        Assert.Equal(5, opened.Store.Get("KEY GEM VOKA500"));
    }

    [Fact]
    public void A_file_held_by_another_program_is_reported_and_left_in_place()
    {
        WriteProgress(keys: 3);
        var bytes = File.ReadAllBytes(DbPath);
        using (var other = Connect(DbPath))
        {
            // The exclusive lock is held by an open transaction with a row not yet committed, so
            // the file is busy but sound.
            Execute(other, "BEGIN EXCLUSIVE; INSERT INTO progress VALUES ('other', 1)");

            var opened = Open();

            Assert.IsType<MemoryStore>(opened.Store);
            Assert.Contains("in use", opened.Notice);
            Assert.Single(_log.Lines);
            Assert.DoesNotContain(_dir.Names(), n => n.Contains(StoreOpener.DamagedMarker));
            Execute(other, "ROLLBACK");
        }
        // The rollback dropped the other program's row, so any difference would come from Open
        // itself.
        Assert.Equal(bytes, File.ReadAllBytes(DbPath));
        using var store = Open().Store;
        Assert.Equal(1234, store.Get("KEY GEM VOKA500"));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_reported_and_left_in_place()
    {
        Directory.CreateDirectory(DbPath); // a folder where the file should be: unreadable as a file, even for root

        var opened = Open();

        Assert.IsType<MemoryStore>(opened.Store);
        Assert.Equal($"Saved progress {DbPath} cannot be opened: it is a folder, not a file; progress will last only for this session.", opened.Notice);
        Assert.Single(_log.Lines);
        Assert.True(Directory.Exists(DbPath));
        // The folder keeps its name, and no write-check file or set-aside copy appears beside it.
        Assert.Equal([StoreOpener.FileName], _dir.Names());
    }

    [Fact]
    public void A_data_folder_that_is_a_file_says_so()
    {
        var file = _dir.File("tapway");
        File.WriteAllText(file, "not a folder");

        var opened = StoreOpener.Open(file, _log);

        Assert.IsType<MemoryStore>(opened.Store);
        Assert.Equal($"Progress cannot be saved: {file} is a file, not a folder; it will last only for this session.", opened.Notice);
        // The player's file must not be replaced or emptied to make room for a folder.
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    [SkippableTheory]
    [InlineData("a pipe", "")]
    [InlineData("a link to /dev/zero", "")]
    [InlineData("a link to /dev/urandom", "")]
    [InlineData("a pipe", "-wal")]
    [InlineData("a link to /dev/zero", "-wal")]
    public void A_progress_file_that_is_not_a_file_is_set_aside_and_play_starts_fresh(string kind, string which)
    {
        Skip.If(OperatingSystem.IsWindows(), "pipes and device links are made the Unix way");
        // The log case needs a real database beside the planted log. In the other case there is
        // nothing at DbPath yet, and the delete below does nothing.
        if (which == "-wal") WriteProgress(keys: 3);
        var planted = DbPath + which;
        File.Delete(planted);
        // mkfifo returns 0 on success. For the links, the target is the rest of the text: "a link
        // to /dev/zero" gives "/dev/zero".
        if (kind == "a pipe") Assert.Equal(0, Mono.Unix.Native.Syscall.mkfifo(planted, Mono.Unix.Native.FilePermissions.S_IRUSR | Mono.Unix.Native.FilePermissions.S_IWUSR));
        else File.CreateSymbolicLink(planted, kind["a link to ".Length..]);

        // Simply reading such a path could go on for ever: a pipe without a writer blocks, and the
        // devices have no end. Open must find out what it is before reading it.
        var opened = Open();
        using var store = opened.Store;

        Assert.True(Assert.IsType<SqliteStore>(store).IsSaving);
        Assert.Contains("set aside", opened.Notice);
        // WriteProgress closed cleanly, so 1234 is in the database itself and outlives the loss of
        // the log. With the database replaced, the count starts at 0.
        Assert.Equal(which == "-wal" ? 1234 : 0, store.Get("KEY GEM VOKA500"));
        store.Set("KEY GEM VOKA500", 9);
        Assert.Equal(9, store.Get("KEY GEM VOKA500"));
        Assert.Contains(_dir.Names(), n => n.Contains(StoreOpener.DamagedMarker));
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void A_file_without_read_permission_is_reported_and_left_in_place()
    {
        Skip.If(OperatingSystem.IsWindows() || Environment.UserName == "root", "permissions do not stop this user");
        WriteProgress(keys: 3);
        File.SetUnixFileMode(DbPath, UnixFileMode.None);
        try
        {
            var opened = Open();
            Assert.IsType<MemoryStore>(opened.Store);
            Assert.NotNull(opened.Notice);
            Assert.Single(_log.Lines);
            // Missing permission says nothing about the content, so the file must not be renamed
            // as damaged.
            Assert.DoesNotContain(_dir.Names(), n => n.Contains(StoreOpener.DamagedMarker));
        }
        finally
        {
            // In a finally block, so that the normal mode is back before clean-up even when an
            // assertion fails.
            File.SetUnixFileMode(DbPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void A_read_only_file_shows_its_progress_and_keeps_changes_for_the_session()
    {
        Skip.If(OperatingSystem.IsWindows() || Environment.UserName == "root", "permissions do not stop this user");
        WriteProgress(keys: 3);
        File.SetUnixFileMode(DbPath, UnixFileMode.UserRead);
        try
        {
            var opened = Open();
            using var store = opened.Store;
            Assert.Contains("read-only", opened.Notice);
            Assert.Equal(1234, store.Get("KEY GEM VOKA500"));
            // The file cannot take this change, yet the session must see it over the 1234 that was
            // read. It adds no second log line, as the check below shows.
            store.Set("KEY GEM VOKA500", 1);
            Assert.Equal(1, store.Get("KEY GEM VOKA500"));
            Assert.Single(_log.Lines);
        }
        finally
        {
            File.SetUnixFileMode(DbPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    [Fact]
    public void Changes_made_while_another_program_holds_the_file_are_saved_together_when_it_lets_go()
    {
        var notices = new List<string>();
        var opened = StoreOpener.Open(_dir.Path, _log, notices.Add);
        using var store = opened.Store;
        var sqlite = Assert.IsType<SqliteStore>(store);
        // Written before the lock is taken, so it is in the file already and must not get lost
        // among the changes kept back.
        store.Set("KEY LOCK VOKA5001", 1);

        using (var other = Connect(DbPath))
        {
            // Another program takes the write lock mid-session and keeps it for a while.
            Execute(other, "BEGIN EXCLUSIVE; INSERT INTO progress VALUES ('other', 1)");

            // Three changes to two keys: the later gem count replaces the earlier one, so 41 is
            // the value to save.
            store.Set("KEY GEM VOKA500", 40);
            store.Set("KEY STAR VOKA5001", 2);
            store.Set("KEY GEM VOKA500", 41);
            // Long enough for several retries, all refused. The player and the log must still hear
            // of the failure only once.
            for (var frame = 0; frame < 3 * SqliteStore.RetryFrames; frame++) store.Tick();

            Assert.Equal([SqliteStore.FailingNotice], notices);
            Assert.Single(_log.Lines, l => l.Contains("write failed"));
            Assert.False(sqlite.IsSaving);
            Assert.Equal(41, store.Get("KEY GEM VOKA500"));
            Assert.Equal(2, store.Get("KEY STAR VOKA5001"));
            Assert.Equal(1, store.Get("KEY LOCK VOKA5001"));
            Execute(other, "ROLLBACK");
        }

        // The next try writes everything kept, and the player hears that saving works again.
        for (var frame = 0; frame < SqliteStore.RetryFrames; frame++) store.Tick();
        Assert.True(sqlite.IsSaving);
        Assert.Equal([SqliteStore.FailingNotice, SqliteStore.RecoveredNotice], notices);
        using (var reader = Connect(DbPath))
        using (var command = reader.CreateCommand())
        {
            command.CommandText = "SELECT key, value FROM progress ORDER BY key";
            using var rows = command.ExecuteReader();
            var saved = new List<string>();
            while (rows.Read()) saved.Add($"{rows.GetString(0)}={rows.GetInt64(1)}");
            // The 'other' row went with the rollback. What remains is the early write and the two
            // kept values, with 41 and not 40 for the gems.
            Assert.Equal(["KEY GEM VOKA500=41", "KEY LOCK VOKA5001=1", "KEY STAR VOKA5001=2"], saved);
        }

        // An ordinary write after the recovery saves directly and brings no further notice.
        store.Set("KEY LOCK VOKA5002", 1);
        Assert.True(sqlite.IsSaving);
        Assert.Equal(2, notices.Count);
    }

    [Fact]
    public void A_change_made_while_the_file_is_held_and_not_yet_written_is_saved_on_closing()
    {
        var store = Open().Store;
        using (var other = Connect(DbPath))
        {
            Execute(other, "BEGIN EXCLUSIVE");
            store.Set("KEY GEM VOKA500", 12);
            Execute(other, "ROLLBACK");
        }
        // No Tick runs after the lock is released, so closing is the last chance to write the kept
        // value.
        store.Dispose();

        using var reopened = Open().Store;
        Assert.Equal(12, reopened.Get("KEY GEM VOKA500"));
    }

    /// <summary>
    /// Text counts only if the whole of it is a number: blanks around it are allowed, "2.0" gives 2
    /// and a value too large is clamped. "3 stars" must give 0, whereas a CAST in SQLite would take
    /// the leading 3. A blob gives 0 as well.
    /// </summary>
    [Theory]
    [InlineData("value TEXT", "'123'", 123)]
    [InlineData("value TEXT", "' 42 '", 42)]
    [InlineData("value TEXT", "'-7'", -7)]
    [InlineData("value TEXT", "'2.0'", 2)]
    [InlineData("value TEXT", "'99999999999'", int.MaxValue)]
    [InlineData("value TEXT", "'3 stars'", 0)]
    [InlineData("value", "X'00'", 0)]
    public void Numbers_a_hand_made_table_holds_as_text_read_as_numbers(string column, string stored, int expected)
    {
        using (var connection = Connect(DbPath))
        {
            Execute(connection, $"CREATE TABLE progress (key TEXT PRIMARY KEY, {column})");
            Execute(connection, $"INSERT INTO progress VALUES ('KEY GEM VOKA500', {stored})");
        }

        var opened = Open();
        using var store = opened.Store;
        Assert.Null(opened.Notice);
        Assert.Equal(expected, store.Get("KEY GEM VOKA500"));
        // For the clamped row, expected + 1 wraps to int.MinValue in C#'s default unchecked
        // arithmetic. The same sum is used on both sides, so the check still holds.
        store.Set("KEY GEM VOKA500", expected + 1);
        Assert.Equal(expected + 1, store.Get("KEY GEM VOKA500"));
    }

    [Fact]
    public void A_table_without_a_unique_key_is_used_as_it_is()
    {
        using (var connection = Connect(DbPath))
        {
            // With no primary key, SQLite has no conflict to act on: INSERT OR REPLACE would add a
            // second row, and an upsert naming the key would be refused.
            Execute(connection, "CREATE TABLE progress (key TEXT, value INTEGER)");
            Execute(connection, "INSERT INTO progress VALUES ('KEY GEM VOKA500', 300), ('KEY LOCK VOKA5001', 1)");
        }

        var opened = Open();
        using (var store = opened.Store)
        {
            Assert.Null(opened.Notice);
            Assert.True(Assert.IsType<SqliteStore>(store).IsSaving);
            Assert.Equal(300, store.Get("KEY GEM VOKA500"));
            store.Set("KEY GEM VOKA500", 250);
            store.Set("KEY STAR VOKA5001", 3);
        }

        Assert.DoesNotContain(_dir.Names(), n => n.Contains(StoreOpener.DamagedMarker));
        using var again = Open().Store;
        Assert.Equal(250, again.Get("KEY GEM VOKA500"));
        Assert.Equal(3, again.Get("KEY STAR VOKA5001"));
        Assert.Equal(1, again.Get("KEY LOCK VOKA5001"));
        using var connection2 = Connect(DbPath);
        using var count = connection2.CreateCommand();
        count.CommandText = "SELECT count(*) FROM progress WHERE key = 'KEY GEM VOKA500'";
        // Counts the rows directly, as a duplicate could stay hidden behind a correct Get. The
        // literal is a long because SQLite returns integers as such, and xUnit would not treat a
        // boxed int as equal.
        Assert.Equal(1L, count.ExecuteScalar());
    }

    [Fact]
    public void A_table_that_refuses_writes_is_read_and_reported_not_set_aside()
    {
        using (var connection = Connect(DbPath))
        {
            Execute(connection, "CREATE TABLE progress (key TEXT PRIMARY KEY, value INTEGER NOT NULL)");
            Execute(connection, "INSERT INTO progress VALUES ('KEY GEM VOKA500', 300)");
            Execute(connection, "CREATE TRIGGER keep_out BEFORE INSERT ON progress BEGIN SELECT RAISE(ABORT, 'not today'); END");
            // Both triggers are needed, so that the store can get a value in neither by inserting
            // nor by updating.
            Execute(connection, "CREATE TRIGGER keep_same BEFORE UPDATE ON progress BEGIN SELECT RAISE(ABORT, 'not today'); END");
        }

        var opened = Open();
        using (var store = opened.Store)
        {
            // The notice comes with the opening, before any Set, so Open itself has to find out
            // that the table refuses writes.
            Assert.Equal("Saved progress can be read but not written; changes will last only for this session.", opened.Notice);
            Assert.Contains(_log.Lines, l => l.Contains("not today"));
            Assert.Equal(300, store.Get("KEY GEM VOKA500"));
            store.Set("KEY GEM VOKA500", 200);
            Assert.Equal(200, store.Get("KEY GEM VOKA500"));
        }

        Assert.DoesNotContain(_dir.Names(), n => n.Contains(StoreOpener.DamagedMarker));
        using var again = Open().Store;
        // The 200 lived only in the session that set it, and the file still has its old value.
        Assert.Equal(300, again.Get("KEY GEM VOKA500"));
    }
}
