using Microsoft.Data.Sqlite;
using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game.boot;

namespace Tapway.Game.Tests.Hardening;

/// <summary>A store that passes everything on and notes every write the game makes.</summary>
public sealed class WatchedStore(IKeyValueStore inner) : IKeyValueStore
{
    public readonly List<(string Key, int Value)> Writes = new();

    public int Get(string key) => inner.Get(key);

    public void Set(string key, int value)
    {
        Writes.Add((key, value));
        inner.Set(key, value);
    }

    public void Dispose() => inner.Dispose();
}

/// <summary>
/// A damaged progress file (progress.db), one launch per case. The game boots to the menu and
/// plays a level; a file that cannot be used is set aside byte for byte and the player is told
/// on screen; a file that can is read as it is, odd values and all. Nothing is written on the
/// way but the first launch's seeding, which runs only when song 1 does not read as open.
/// </summary>
[Trait("Category", "Soak")]
public sealed class BadStoreFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tapway-badstore-").FullName;
    private string DbPath => Path.Combine(_dir, StoreOpener.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string> Cases()
    {
        var cases = new TheoryData<string>();
        foreach (var damage in Mutation.All) cases.Add(damage.ToString());
        cases.Add("ByteFlips 2");
        cases.Add("an empty file");
        cases.Add("a broken log");
        return cases;
    }

    private void SaveProgress()
    {
        using var store = StoreOpener.Open(_dir, new MemoryLog()).Store;
        foreach (var (key, value) in Progress.Saved().Values) store.Set(key, value);
    }

    private static void Execute(string path, string sql)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Damages the saved file; what the SQL cases hand-edit is still a database, the rest is bytes.</summary>
    private void Damage(string what)
    {
        SaveProgress();
        var parts = what.Split(' ');
        var seed = 900 + (parts.Length == 2 && int.TryParse(parts[1], out var n) ? n : 0);
        switch (what)
        {
            case "WrongType":
                // A hand edit into a loose table: text, real and blob values where numbers go.
                Execute(DbPath, $"""
                    CREATE TABLE loose (key TEXT PRIMARY KEY, value); INSERT INTO loose SELECT key, value FROM progress;
                    DROP TABLE progress; ALTER TABLE loose RENAME TO progress;
                    UPDATE progress SET value = 'lots' WHERE key = '{DATA.KEYGEM}';
                    UPDATE progress SET value = 2.7 WHERE key = '{DATA.KEYSTAR}1';
                    UPDATE progress SET value = x'00ff' WHERE key = '{DATA.KEYLOCK}2';
                    UPDATE progress SET value = 'two' WHERE key = '{DATA.KEYCHARSELECT}';
                    """);
                break;
            case "HugeNumber":
                Execute(DbPath, $"""
                    UPDATE progress SET value = 5000000000 WHERE key = '{DATA.KEYGEM}';
                    UPDATE progress SET value = 9000000000000000000 WHERE key = '{DATA.KEYPER}1';
                    UPDATE progress SET value = 2147483647 WHERE key = '{DATA.KEYSTAR}3';
                    """);
                break;
            case "NegativeNumber":
                Execute(DbPath, $"""
                    UPDATE progress SET value = -50 WHERE key = '{DATA.KEYGEM}';
                    UPDATE progress SET value = -1 WHERE key = '{DATA.KEYCHARSELECT}';
                    UPDATE progress SET value = -3 WHERE key = '{DATA.KEYSTAR}1';
                    UPDATE progress SET value = -1 WHERE key = '{DATA.KEYLOCK}1';
                    INSERT INTO progress VALUES ('{DATA.KEYSTAR}-1', 3);
                    """);
                break;
            case "EmptyString":
                Execute(DbPath, $"INSERT INTO progress VALUES ('', 5); UPDATE progress SET key = '' || key WHERE key = '{DATA.KEYSTAR}1'");
                break;
            case "an empty file":
                File.WriteAllBytes(DbPath, []);
                break;
            case "DeepNesting":
                // A view nested past SQLite's expression depth, slipped into the schema: the file cannot be opened.
                var deep = string.Concat(Enumerable.Repeat("abs(", Mutation.Nesting)) + "1" + new string(')', Mutation.Nesting);
                Execute(DbPath, $"PRAGMA writable_schema = ON; INSERT INTO sqlite_schema VALUES ('view', 'v', 'v', 0, 'CREATE VIEW v AS SELECT {deep}');");
                break;
            case "a broken log":
                File.WriteAllBytes(DbPath + "-wal", Mutation.Apply(new byte[4096], Hardening.Damage.BinaryGarbage, seed));
                break;
            default:
                var good = File.ReadAllBytes(DbPath);
                File.WriteAllBytes(DbPath, Mutation.Apply(good, Enum.Parse<Damage>(parts[0]), seed));
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_progress_file_never_stops_the_game_and_is_never_lost(string damage)
    {
        Damage(damage);
        var damaged = Directory.GetFiles(_dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

        // Read before the boot: the first launch's seeding runs as the game starts.
        var songOneOpen = false;
        var launch = Player.Launch(_dir, opened =>
        {
            songOneOpen = opened.Get(DATA.KEYLOCK + "1") == 1;
            return new WatchedStore(opened);
        });
        using var watched = (WatchedStore)launch.Store;
        using var player = launch.Player;
        var world = player.World;

        player.ToMenu(damage);

        var aside = Directory.GetFiles(_dir).Select(f => Path.GetFileName(f)).Where(n => n.Contains(StoreOpener.DamagedMarker)).ToList();
        if (aside.Count > 0)
        {
            // Set aside whole: every file that was there is kept byte for byte, and the player is told.
            var name = aside.Single(n => !n.EndsWith("-wal") && !n.EndsWith("-shm"));
            foreach (var (file, bytes) in damaged)
                if (file.StartsWith(StoreOpener.FileName) && File.Exists(Path.Combine(_dir, file.Replace(StoreOpener.FileName, name))))
                    Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_dir, file.Replace(StoreOpener.FileName, name))));
            Assert.Contains(world.Notices, n => n.Contains(name, StringComparison.Ordinal));
            Assert.True(player.LogNames(StoreOpener.FileName), player.LogText);
        }
        if (damage is "BinaryGarbage" or "an empty file" or "DeepNesting") Assert.NotEmpty(aside);

        var seeding = songOneOpen ? [] : new[] { (DATA.KEYLOCK + "1", 1), (DATA.KEYCHARSELECT, 1) };
        Assert.Equal(seeding, watched.Writes);

        watched.Writes.Clear();
        var visit = player.Play(1, damage + ", level 1");
        player.Home(visit, damage);
        Assert.All(watched.Writes, w => Assert.True(
            w.Key is DATA.KEYSTAR + "1" or DATA.KEYPER + "1" or DATA.KEYGEM, $"{damage}: a run wrote {w.Key} = {w.Value}"));
        Assert.Equal(0, world.FaultCount);
    }
}
