/*
 * Checks that byte values live in the records table without putting the progress numbers at risk.
 * Each test opens a store on one temporary folder, writes, closes it and opens it again, so that
 * what it reads comes from the file. Between two sessions Edit changes the records table with raw
 * SQL, as a player with a database tool could. Whatever the edit did, the file must still open as
 * a SqliteStore and go on saving numbers.
 */
using Microsoft.Data.Sqlite;
using Tapway.Engine.Storage;

namespace Tapway.Engine.Tests.Storage;

/// <summary>Byte values (a level's best run) in their own table of the progress file, which a player may edit.</summary>
public sealed class StoreBytesTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _dir.Dispose();

    private IKeyValueStore Open() => StoreOpener.Open(_dir.Path, _log).Store;

    /// <summary>
    /// Call this only between sessions, with the store closed. Pooling is off so that disposing the
    /// connection really closes the file before the next Open.
    /// </summary>
    private void Edit(string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _dir.File(StoreOpener.FileName), Pooling = false }.ToString());
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    [Fact]
    public void Bytes_are_kept_across_sessions_beside_the_progress()
    {
        // The cast keeps the low eight bits, so i = 37 gives 259 and then 3. As 7 is odd, the run
        // goes through all 256 byte values, zero included, which would show up any handling of the
        // bytes as text.
        var run = Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray();
        using (var store = Open())
        {
            Assert.IsType<SqliteStore>(store);
            store.Set("KEY GEM VOKA500", 120);
            store.SetBytes("KEY BEST RUN VOKA50010", run);
            store.SetBytes("KEY BEST RUN VOKA5002", [1, 2, 3]);
            // The second write under the same key must replace the first entirely, with no tail of
            // the longer value left.
            store.SetBytes("KEY BEST RUN VOKA5002", [4]);
        }
        using (var store = Open())
        {
            Assert.Equal(120, store.Get("KEY GEM VOKA500"));
            Assert.Equal(run, store.GetBytes("KEY BEST RUN VOKA50010"));
            Assert.Equal([4], store.GetBytes("KEY BEST RUN VOKA5002"));
            Assert.Null(store.GetBytes("KEY BEST RUN VOKA5003"));
        }
    }

    /// <summary>An edit, and what the value then reads as (null: nothing).</summary>
    public static TheoryData<string, string, byte[]?> HandEdits => new()
    {
        { "the table dropped", "DROP TABLE records", null },
        { "text where bytes were", "DROP TABLE records; CREATE TABLE records (key TEXT PRIMARY KEY, value); INSERT INTO records VALUES ('K', 'not a run')", null },
        { "a number where bytes were", "DROP TABLE records; CREATE TABLE records (key TEXT PRIMARY KEY, value); INSERT INTO records VALUES ('K', 42)", null },
        { "more bytes than a value may hold", "INSERT OR REPLACE INTO records VALUES ('K', zeroblob(2000000))", null },
        { "a view in its place", "DROP TABLE records; CREATE VIEW records AS SELECT 'K' AS key, x'00' AS value", [0] },
        { "a table of another shape", "DROP TABLE records; CREATE TABLE records (name TEXT, size INTEGER)", null },
        { "a trigger that refuses every row", "CREATE TRIGGER no_rows BEFORE INSERT ON records BEGIN SELECT RAISE(ABORT, 'no'); END", [9, 9, 9] },
    };

    [Theory]
    [MemberData(nameof(HandEdits))]
    public void A_hand_edited_records_table_reads_as_no_value_and_never_holds_up_progress(string edit, string sql, byte[]? reads)
    {
        using (var store = Open())
        {
            store.Set("KEY GEM VOKA500", 300);
            store.SetBytes("K", [9, 9, 9]);
        }
        Edit(sql);

        using (var store = Open())
        {
            Assert.True(store is SqliteStore, edit);
            Assert.Equal(300, store.Get("KEY GEM VOKA500"));
            // Two edits leave something to read: the view supplies its own single zero byte, and
            // the trigger only stops later inserts, so the row saved before it is still there.
            Assert.Equal(reads, store.GetBytes("K"));
            // The bytes go first on purpose: if the edited table refuses them, the number set next
            // must still reach the file, as the third session checks.
            store.SetBytes("K", [1, 2]);
            store.Set("KEY GEM VOKA500", 310);
            // Within the session the new value is there, whether or not the file took it.
            Assert.Equal([1, 2], store.GetBytes("K"));
            Assert.Equal(310, store.Get("KEY GEM VOKA500"));
        }
        using (var store = Open()) Assert.Equal(310, store.Get("KEY GEM VOKA500"));
        // A broken records table is no reason to set the whole file aside, since the progress in
        // it is still good.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*" + StoreOpener.DamagedMarker + "*"));
    }
}
