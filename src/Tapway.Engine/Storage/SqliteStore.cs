using Microsoft.Data.Sqlite;

namespace Tapway.Engine.Storage;

/// <summary>
/// Saved progress in one SQLite file. Every Set is committed (WAL, synchronous=FULL) before it
/// returns, so a crash or a kill loses nothing already written.
/// If the disk stops taking writes, the session carries on from memory: later values live in an
/// overlay, the file keeps everything up to the first failed write, and <see cref="Notice"/> is
/// raised once. Opened through <see cref="StoreOpener"/>.
/// </summary>
public sealed class SqliteStore : IKeyValueStore
{
    private const string CreateTable =
        "CREATE TABLE IF NOT EXISTS progress (key TEXT NOT NULL PRIMARY KEY, value INTEGER NOT NULL) STRICT, WITHOUT ROWID";

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _select;
    private readonly SqliteParameter _selectKey;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertValue;
    private readonly ILog _log;
    private readonly Dictionary<string, int> _overlay = new(StringComparer.Ordinal);

    // Once a write has failed nothing more goes to disk, so the file holds a consistent
    // prefix of the session (a purchase never lands half-saved).
    private bool _sessionOnly;
    private bool _disposed;

    /// <summary>Raised once, with a line for the screen, when progress stops being saved.</summary>
    public event Action<string>? Notice;

    public string FilePath { get; }

    /// <summary>False once changes last only for the session: the file is read-only, a write failed, or the store is closed.</summary>
    public bool IsSaving => !_sessionOnly;

    private SqliteStore(string path, SqliteConnection connection, ILog log, bool readOnly)
    {
        FilePath = path;
        _connection = connection;
        _log = log;
        _sessionOnly = readOnly;

        _select = connection.CreateCommand();
        _select.CommandText = "SELECT value FROM progress WHERE key = $key";
        _selectKey = _select.Parameters.Add("$key", SqliteType.Text);
        _select.Prepare();

        _upsert = connection.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO progress (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value";
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertValue = _upsert.Parameters.Add("$value", SqliteType.Integer);
        _upsert.Prepare();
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
            // Seconds to wait for another program's lock before a write counts as failed.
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

            var readOnly = SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1;
            SqliteStore store;
            try
            {
                if (!hasTable && !readOnly) Execute(connection, CreateTable);
                store = new SqliteStore(path, connection, log, readOnly);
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
            SetCheckpointOnClose(connection, true);
            return store;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void SetCheckpointOnClose(SqliteConnection connection, bool checkpoint)
    {
        SQLitePCL.raw.sqlite3_db_config(connection.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, checkpoint ? 0 : 1, out _);
    }

    public int Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_overlay.Count != 0 && _overlay.TryGetValue(key, out var kept)) return kept;
        try
        {
            _selectKey.Value = key;
            return ToInt(_select.ExecuteScalar());
        }
        catch (Exception e)
        {
            StopSaving("read failed", e);
            return 0;
        }
    }

    public void Set(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_sessionOnly)
        {
            _overlay[key] = value;
            return;
        }
        try
        {
            _upsertKey.Value = key;
            _upsertValue.Value = value;
            _upsert.ExecuteNonQuery();
        }
        catch (Exception e)
        {
            _overlay[key] = value;
            StopSaving("write failed", e);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _sessionOnly = true;
        _select.Dispose();
        _upsert.Dispose();
        _connection.Dispose();
    }

    private void StopSaving(string what, Exception e)
    {
        // Already reported, read-only from the start (the opener said so), or closed.
        if (_sessionOnly) return;
        _sessionOnly = true;
        _log.Error($"Saved progress {FilePath}: {what} ({e.Message}); changes from now on last only for this session.");
        Notice?.Invoke("Progress can no longer be saved; changes from now on will last only for this session.");
    }

    // The table is STRICT, but a hand-edited file may hold anything: out-of-range numbers are
    // clamped, anything that is not a number reads as 0.
    private static int ToInt(object? stored) => stored switch
    {
        long n => (int)Math.Clamp(n, int.MinValue, int.MaxValue),
        double d when !double.IsNaN(d) => (int)Math.Clamp(d, int.MinValue, int.MaxValue),
        _ => 0,
    };

    internal static int PrimaryCode(SqliteException e) => e.SqliteErrorCode & 0xFF;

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
    public const int Locked = 6;
    public const int Corrupt = 11;
    public const int CannotOpen = 14;
    public const int NotADatabase = 26;
}
