using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Tapway.Engine.Storage;

/// <summary>
/// Saved progress in one SQLite file. Every Set is committed (WAL, synchronous=FULL) before it
/// returns, so a crash or a kill loses nothing already written.
/// A write never waits for another program's lock. When the file cannot take a write (held by
/// another program, disk full, an I/O error), the change is kept in memory with every later one,
/// the player is told once, and the store tries again every few frames and at every change: all
/// the kept changes go in one transaction, so the file always holds a whole prefix of the
/// session, and the player is told when saving works again. Opened through <see cref="StoreOpener"/>.
/// </summary>
public sealed class SqliteStore : IKeyValueStore
{
    private const string CreateTable =
        "CREATE TABLE IF NOT EXISTS progress (key TEXT NOT NULL PRIMARY KEY, value INTEGER NOT NULL) STRICT, WITHOUT ROWID";

    /// <summary>Values of bytes (a level's best run), beside the integers: a table of its own, so nothing in it can stand in progress's way.</summary>
    private const string CreateBytesTable =
        "CREATE TABLE IF NOT EXISTS records (key TEXT NOT NULL PRIMARY KEY, value BLOB NOT NULL) STRICT, WITHOUT ROWID";

    internal const string ReadOnlyFile = "the file is read-only";

    /// <summary>Frames between two tries to write the kept changes (a quarter of a second).</summary>
    public const int RetryFrames = 15;

    /// <summary>
    /// How long a write may wait for another copy's commit (a few milliseconds) before it is kept
    /// for later: under a frame, so play never stalls on it. Tries of kept changes never wait.
    /// </summary>
    private const int WriteWaitMilliseconds = 15;

    /// <summary>
    /// How long closing the store may wait for another program's lock to write what is kept. The
    /// window is gone by then, so a long wait costs the player nothing, and on a busy machine the
    /// other copy's commit of a few milliseconds can be held past two seconds.
    /// </summary>
    private const int CloseWaitMilliseconds = 10_000;

    public const string FailingNotice = "Progress cannot be saved right now; your changes are kept and will be saved as soon as possible.";
    public const string RecoveredNotice = "Progress is being saved again; nothing was lost.";

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _select;
    private readonly SqliteParameter _selectKey;
    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _upsert;
    // A table made by hand without a unique key takes an update, then an insert when no row had the key.
    private readonly sqlite3_stmt? _insert;
    private readonly sqlite3_stmt _begin;
    private readonly sqlite3_stmt _commit;
    private readonly ILog _log;
    // Changes not yet in the file, in the order they were made (a later value of a key replaces its place).
    private readonly Dictionary<string, int> _kept = new(StringComparer.Ordinal);
    private readonly List<string> _keptOrder = new();
    // Byte values not yet in the file. They are written apart from the integers, so a records
    // table a player broke by hand can never hold up the saving of progress.
    private readonly Dictionary<string, byte[]> _keptBytes = new(StringComparer.Ordinal);
    private readonly sqlite3_stmt? _selectBytes;
    private readonly sqlite3_stmt? _upsertBytes;
    private bool _toldBytes;

    private readonly bool _readOnly;
    private bool _told;
    private bool _disposed;
    private int _ticks;

    /// <summary>Raised, with a line for the screen, when saving stops working and when it works again.</summary>
    public event Action<string>? Notice;

    public string FilePath { get; }

    /// <summary>Why the file takes no writes at all (read-only, or its table refuses them); null when it does.</summary>
    public string? Unwritable { get; }

    /// <summary>True while everything is in the file: nothing waits to be written and the file takes writes.</summary>
    public bool IsSaving => !_readOnly && !_disposed && _kept.Count == 0 && _keptBytes.Count == 0;

    private SqliteStore(string path, SqliteConnection connection, ILog log, string? unwritable)
    {
        FilePath = path;
        _connection = connection;
        _log = log;
        Unwritable = unwritable;
        _readOnly = unwritable != null;
        _db = connection.Handle!;

        _select = connection.CreateCommand();
        _select.CommandText = "SELECT value FROM progress WHERE key = $key LIMIT 1";
        _selectKey = _select.Parameters.Add("$key", SqliteType.Text);
        _select.Prepare();

        _begin = Prepare(_db, "BEGIN IMMEDIATE");
        _commit = Prepare(_db, "COMMIT");
        if (TryPrepare(_db, "INSERT INTO progress (key, value) VALUES (?1, ?2) ON CONFLICT (key) DO UPDATE SET value = excluded.value") is { } upsert)
        {
            _upsert = upsert;
        }
        else
        {
            _upsert = Prepare(_db, "UPDATE progress SET value = ?2 WHERE key = ?1");
            _insert = Prepare(_db, "INSERT INTO progress (key, value) VALUES (?1, ?2)");
        }
        // A file without the records table (made read-only by an older copy, or the table dropped
        // by hand) simply has no byte values; progress is not touched by it.
        _selectBytes = TryPrepare(_db, "SELECT typeof(value), length(CAST(value AS BLOB)), " +
            "CASE WHEN typeof(value) = 'blob' AND length(value) <= ?2 THEN value END FROM records WHERE key = ?1 LIMIT 1");
        if (!_readOnly)
            _upsertBytes = TryPrepare(_db, "INSERT INTO records (key, value) VALUES (?1, ?2) ON CONFLICT (key) DO UPDATE SET value = excluded.value");
    }

    /// <summary>
    /// Opens or creates the file and checks every page of it. Throws <see cref="SqliteException"/>
    /// (busy, cannot open, not a database, corrupt) or <see cref="DamagedStoreException"/>;
    /// the opener decides what each means for the player.
    /// </summary>
    internal static SqliteStore Open(string path, ILog log) => Open(path, path, SqliteOpenMode.ReadWriteCreate, log);

    /// <summary>
    /// Opens an existing file for reading only, for a data folder that cannot be written. A file
    /// closed cleanly has no -wal and -shm beside it, and SQLite cannot make them there: then it
    /// is read as immutable, which is true of it while nothing can write to the folder.
    /// </summary>
    internal static SqliteStore OpenReadOnly(string path, ILog log)
    {
        try
        {
            return Open(path, path, SqliteOpenMode.ReadOnly, log);
        }
        catch (SqliteException e) when (PrimaryCode(e) == SqliteCodes.CannotOpen && !File.Exists(path + "-wal"))
        {
            return Open(path, new Uri(Path.GetFullPath(path)).AbsoluteUri + "?immutable=1", SqliteOpenMode.ReadOnly, log);
        }
    }

    private static SqliteStore Open(string path, string dataSource, SqliteOpenMode mode, ILog log)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = dataSource,
            Mode = mode,
            // One connection for the whole session; a pooled handle would keep the file open after Dispose.
            Pooling = false,
            // Seconds the opening may wait for another program's lock (play itself never waits).
            DefaultTimeout = 1,
        }.ToString());
        try
        {
            connection.Open();
            // Until the checks pass, closing must not checkpoint: a file that is about to be set
            // aside has to stay exactly as it was found, log included.
            SetCheckpointOnClose(connection, false);

            // Reads every page now, so a zeroed or cut-short file is found here and not at the first Get.
            var check = Scalar(connection, "PRAGMA quick_check") as string;
            if (check != "ok") throw new DamagedStoreException("integrity check failed: " + check);

            var objects = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_schema"));
            var hasTable = Convert.ToInt64(Scalar(connection,
                "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'progress'")) == 1;
            if (!hasTable && objects > 0) throw new DamagedStoreException("the file holds some other database");

            var readOnly = raw.sqlite3_db_readonly(connection.Handle, "main") == 1;
            SqliteStore store;
            try
            {
                if (!hasTable && !readOnly) Execute(connection, CreateTable);
                // A table of some other shape cannot be read as progress.
                Execute(connection, "SELECT key, value FROM progress LIMIT 0");
            }
            catch (SqliteException e) when (PrimaryCode(e) == SqliteCodes.Error)
            {
                throw new DamagedStoreException("not a progress file: " + e.Message);
            }

            if (!readOnly)
            {
                Execute(connection, "PRAGMA journal_mode = WAL");
                Execute(connection, "PRAGMA synchronous = FULL");
                // Takes the write lock once, so a file held by another program shows up as busy now.
                Execute(connection, "BEGIN IMMEDIATE; COMMIT;");
            }
            if (!readOnly) TryCreateBytesTable(connection, path, log);
            var unwritable = readOnly ? ReadOnlyFile : TableRefusesWrites(connection);
            store = new SqliteStore(path, connection, log, unwritable);
            // From here on a write that meets a lock fails at once and is tried again later.
            raw.sqlite3_busy_timeout(connection.Handle, 0);
            SetCheckpointOnClose(connection, true);
            return store;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Writes a row and takes it back, so a table that can be read but not written (a trigger or
    /// a check that refuses the game's rows) is known at the start; null when the write works.
    /// </summary>
    private static string? TableRefusesWrites(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction();
        try
        {
            using var probe = connection.CreateCommand();
            probe.Transaction = transaction;
            probe.CommandText = "UPDATE progress SET value = 1 WHERE key = $key; INSERT INTO progress (key, value) SELECT $key, 1 WHERE changes() = 0";
            probe.Parameters.AddWithValue("$key", "KEY WRITE TEST VOKA500");
            probe.ExecuteNonQuery();
            return null;
        }
        catch (SqliteException e) when (PrimaryCode(e) is SqliteCodes.Error or SqliteCodes.ReadOnly or SqliteCodes.Constraint or SqliteCodes.Mismatch)
        {
            return "its table refuses the game's rows: " + e.Message;
        }
        finally
        {
            transaction.Rollback();
        }
    }

    private static void TryCreateBytesTable(SqliteConnection connection, string path, ILog log)
    {
        try { Execute(connection, CreateBytesTable); }
        catch (SqliteException e)
        {
            log.Error($"Saved progress {path}: the records table cannot be made ({e.Message}); best runs are not kept, progress is.");
        }
    }

    private static void SetCheckpointOnClose(SqliteConnection connection, bool checkpoint)
    {
        raw.sqlite3_db_config(connection.Handle, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, checkpoint ? 0 : 1, out _);
    }

    public int Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_kept.Count != 0 && _kept.TryGetValue(key, out var kept)) return kept;
        if (_disposed) return 0;
        try
        {
            _selectKey.Value = key;
            return ToInt(_select.ExecuteScalar());
        }
        catch (SqliteException e)
        {
            _log.Error($"Saved progress {FilePath}: read failed ({e.Message}); {key} reads as 0.");
            return 0;
        }
    }

    public void Set(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_readOnly || _disposed)
        {
            Keep(key, value);
            return;
        }
        if (_kept.Count == 0)
        {
            raw.sqlite3_busy_timeout(_db, WriteWaitMilliseconds);
            var error = WriteOne(key, value);
            raw.sqlite3_busy_timeout(_db, 0);
            if (error == null) return;
            Keep(key, value);
            Failed(error);
            return;
        }
        // Earlier changes are waiting: this one joins them, and all go together if the file takes them now.
        Keep(key, value);
        TryWriteKept();
    }

    /// <summary>Called once a frame: kept changes are tried again every <see cref="RetryFrames"/> frames.</summary>
    public void Tick()
    {
        if ((_kept.Count == 0 && _keptBytes.Count == 0) || _readOnly || _disposed) return;
        if (++_ticks % RetryFrames != 0) return;
        if (_kept.Count != 0) TryWriteKept();
        if (_keptBytes.Count != 0) TryWriteKeptBytes();
    }

    public byte[]? GetBytes(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_keptBytes.TryGetValue(key, out var kept)) return (byte[])kept.Clone();
        if (_disposed || _selectBytes == null) return null;
        try
        {
            raw.sqlite3_bind_text(_selectBytes, 1, key);
            raw.sqlite3_bind_int(_selectBytes, 2, IKeyValueStore.MaxBytes);
            var rc = raw.sqlite3_step(_selectBytes);
            if (rc == raw.SQLITE_DONE) return null;
            if (rc != raw.SQLITE_ROW)
            {
                _log.Error($"Saved progress {FilePath}: reading {key} failed ({raw.sqlite3_errmsg(_db).utf8_to_string()}); it reads as absent.");
                return null;
            }
            var type = raw.sqlite3_column_text(_selectBytes, 0).utf8_to_string();
            var length = raw.sqlite3_column_int64(_selectBytes, 1);
            if (type != "blob" || length > IKeyValueStore.MaxBytes)
            {
                _log.Warn($"Saved progress {FilePath}: {key} holds {(type == "blob" ? $"{length} bytes, more than a value may" : type)}; it reads as absent.");
                return null;
            }
            return raw.sqlite3_column_blob(_selectBytes, 2).ToArray();
        }
        finally { raw.sqlite3_reset(_selectBytes); }
    }

    public void SetBytes(string key, byte[] value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length > IKeyValueStore.MaxBytes)
        {
            _log.Warn($"Saved progress {FilePath}: {key} is {value.Length} bytes, more than a value may hold; not kept.");
            return;
        }
        _keptBytes[key] = (byte[])value.Clone();
        if (_readOnly || _disposed || _upsertBytes == null) return; // kept for the session
        raw.sqlite3_busy_timeout(_db, WriteWaitMilliseconds);
        TryWriteKeptBytes();
        raw.sqlite3_busy_timeout(_db, 0);
    }

    /// <summary>Every kept byte value in one transaction of its own; on failure they stay kept for this session and are tried again.</summary>
    private void TryWriteKeptBytes()
    {
        if (_upsertBytes == null) return;
        var error = Step(_begin);
        if (error == null)
        {
            foreach (var (key, value) in _keptBytes)
            {
                raw.sqlite3_bind_text(_upsertBytes, 1, key);
                raw.sqlite3_bind_blob(_upsertBytes, 2, value);
                error = Step(_upsertBytes);
                if (error != null) break;
            }
            error ??= Step(_commit);
            if (error != null && raw.sqlite3_get_autocommit(_db) == 0) raw.sqlite3_exec(_db, "ROLLBACK");
        }
        if (error != null)
        {
            if (!_toldBytes) _log.Error($"Saved progress {FilePath}: a record could not be written ({error}); it is kept for this session and tried again.");
            _toldBytes = true;
            return;
        }
        if (_toldBytes) _log.Info($"Saved progress {FilePath}: kept records saved.");
        _toldBytes = false;
        _keptBytes.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        if (_kept.Count != 0 && !_readOnly)
        {
            // Closing can afford to wait a moment for another program's lock.
            raw.sqlite3_busy_timeout(_db, CloseWaitMilliseconds);
            TryWriteKept(quiet: true);
            if (_kept.Count != 0)
                _log.Error($"Saved progress {FilePath}: {_kept.Count} change(s) of this session could not be saved before closing.");
        }
        if (_keptBytes.Count != 0 && !_readOnly && _upsertBytes != null)
        {
            raw.sqlite3_busy_timeout(_db, CloseWaitMilliseconds);
            TryWriteKeptBytes();
        }
        _disposed = true;
        _select.Dispose();
        foreach (var statement in new[] { _upsert, _insert, _begin, _commit, _selectBytes, _upsertBytes }) statement?.Dispose();
        _connection.Dispose();
    }

    private void Keep(string key, int value)
    {
        if (!_kept.ContainsKey(key)) _keptOrder.Add(key);
        _kept[key] = value;
    }

    /// <summary>Writes every kept change in one transaction; on any failure none of them is in the file.</summary>
    private void TryWriteKept(bool quiet = false)
    {
        var error = Step(_begin);
        if (error == null)
        {
            foreach (var key in _keptOrder)
            {
                error = WriteRow(key, _kept[key]);
                if (error != null) break;
            }
            error ??= Step(_commit);
            if (error != null && raw.sqlite3_get_autocommit(_db) == 0) raw.sqlite3_exec(_db, "ROLLBACK");
        }
        if (error != null)
        {
            if (!quiet) Failed(error);
            return;
        }

        var count = _kept.Count;
        _kept.Clear();
        _keptOrder.Clear();
        _ticks = 0;
        _log.Info($"Saved progress {FilePath}: {count} kept change(s) saved; saving works again.");
        if (_told && !quiet) Notice?.Invoke(RecoveredNotice);
        _told = false;
    }

    /// <summary>A single change on its own, which SQLite commits whole.</summary>
    private string? WriteOne(string key, int value)
    {
        if (_insert == null) return WriteRow(key, value);
        // Update and insert go together, or a crash between them could leave neither.
        var error = Step(_begin);
        if (error != null) return error;
        error = WriteRow(key, value) ?? Step(_commit);
        if (error != null && raw.sqlite3_get_autocommit(_db) == 0) raw.sqlite3_exec(_db, "ROLLBACK");
        return error;
    }

    private string? WriteRow(string key, int value)
    {
        raw.sqlite3_bind_text(_upsert, 1, key);
        raw.sqlite3_bind_int64(_upsert, 2, value);
        var error = Step(_upsert);
        if (error != null || _insert == null || raw.sqlite3_changes(_db) > 0) return error;
        raw.sqlite3_bind_text(_insert, 1, key);
        raw.sqlite3_bind_int64(_insert, 2, value);
        return Step(_insert);
    }

    /// <summary>Runs a prepared statement to its end; the error message, or null when it worked.</summary>
    private string? Step(sqlite3_stmt statement)
    {
        var rc = raw.sqlite3_step(statement);
        raw.sqlite3_reset(statement);
        if (rc is raw.SQLITE_DONE or raw.SQLITE_ROW) return null;
        var message = raw.sqlite3_errmsg(_db).utf8_to_string();
        return $"{message} (code {rc.ToString(CultureInfo.InvariantCulture)})";
    }

    private void Failed(string error)
    {
        if (_told) return;
        _told = true;
        _log.Error($"Saved progress {FilePath}: write failed ({error}); changes are kept and will be saved when the file takes them again.");
        Notice?.Invoke(FailingNotice);
    }

    // The table is STRICT, but a hand-edited or older file may hold anything: numbers written as
    // text are read as numbers, out-of-range numbers are clamped, anything else reads as 0.
    private static int ToInt(object? stored) => stored switch
    {
        long n => (int)Math.Clamp(n, int.MinValue, int.MaxValue),
        double d when !double.IsNaN(d) => (int)Math.Clamp(d, int.MinValue, int.MaxValue),
        string text when long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) =>
            (int)Math.Clamp(n, int.MinValue, int.MaxValue),
        string text when double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && !double.IsNaN(d) =>
            (int)Math.Clamp(d, int.MinValue, int.MaxValue),
        _ => 0,
    };

    internal static int PrimaryCode(SqliteException e) => e.SqliteErrorCode & 0xFF;

    private static sqlite3_stmt Prepare(sqlite3 db, string sql) =>
        TryPrepare(db, sql) ?? throw new SqliteException(raw.sqlite3_errmsg(db).utf8_to_string(), raw.sqlite3_errcode(db));

    private static sqlite3_stmt? TryPrepare(sqlite3 db, string sql)
    {
        if (raw.sqlite3_prepare_v2(db, sql, out var statement) == raw.SQLITE_OK) return statement;
        statement?.Dispose();
        return null;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}

/// <summary>The progress file exists but is not a sound progress database.</summary>
internal sealed class DamagedStoreException(string reason) : Exception(reason);

internal static class SqliteCodes
{
    public const int Error = 1;
    public const int Busy = 5;
    public const int ReadOnly = 8;
    public const int Constraint = 19;
    public const int Mismatch = 20;
    public const int Locked = 6;
    public const int Corrupt = 11;
    public const int CannotOpen = 14;
    public const int NotADatabase = 26;
}
