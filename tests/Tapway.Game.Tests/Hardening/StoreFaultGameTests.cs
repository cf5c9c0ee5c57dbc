using Microsoft.Data.Sqlite;
using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game.boot;
using Tapway.Game.menu;
using Tapway.TestSupport;

namespace Tapway.Game.Tests.Hardening;

/// <summary>
/// The disk stops taking the game's writes while it is played: a data folder mounted read-only,
/// a file system that fills up mid-session. The game plays on, says so on screen, shows every
/// change for the rest of the session, and loses nothing written before the fault.
/// </summary>
public sealed class StoreFaultGameTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tapway-storefault-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Balance => LoadMenu.instance!.txtGemData!.Text;

    private static Dictionary<string, int> Read(IKeyValueStore store, IEnumerable<string> keys) =>
        keys.Distinct().ToDictionary(k => k, store.Get);

    private static readonly string[] Keys =
        [DATA.KEYLOCK + "1", DATA.KEYCHARSELECT, DATA.KEYGEM, DATA.KEYSTAR + "1", DATA.KEYPER + "1", DATA.KEYSTAR + "2", DATA.KEYPER + "2"];

    [SkippableFact]
    public void A_disk_that_fills_mid_session_keeps_what_was_saved_and_the_game_plays_on()
    {
        using var disk = ScratchMount.Tmpfs(256);
        Skip.If(disk.Why != null, disk.Why);
        var (player, store, notice) = Player.Launch(disk.Path);
        Assert.Null(notice);
        Dictionary<string, int> saved;
        string copy;
        using (store)
        using (player)
        {
            player.ToMenu("first launch");
            var won = player.Play(1, "level 1", toTheEnd: true);
            player.Home(won, "level 1");
            saved = Read(store, Keys);
            Assert.True(saved[DATA.KEYGEM] > 0 && saved[DATA.KEYSTAR + "1"] == 3, "level 1 was won and paid");
            Assert.Empty(player.World.Notices);

            Assert.True(disk.Fill() > 0);
            var second = player.Play(2, "level 2 on a full disk", toTheEnd: true);
            Assert.True(second.Ended);
            player.Home(second, "level 2 on a full disk");

            // Told once, on screen; the run's result stands for the session, kept until the disk has room.
            Assert.Equal(SqliteStore.FailingNotice, Assert.Single(player.World.Notices));
            Assert.Contains(player.Log.Lines, l => l.Contains(StoreOpener.FileName, StringComparison.Ordinal) && l.Contains("write failed"));
            Assert.Equal(3, store.Get(DATA.KEYSTAR + "2"));
            Assert.True(store.Get(DATA.KEYGEM) > saved[DATA.KEYGEM]);
            Assert.Equal(store.Get(DATA.KEYGEM).ToString(), Balance);

            // A power cut now leaves these files: the copy is opened like the next launch would.
            copy = Path.Combine(_dir, "after");
            Directory.CreateDirectory(copy);
            foreach (var file in Directory.GetFiles(disk.Path, StoreOpener.FileName + "*"))
                File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        }

        var next = StoreOpener.Open(copy, new MemoryLog());
        using var reopened = next.Store;
        Assert.Null(next.Notice);
        Assert.Equal(saved, Read(reopened, Keys));
    }

    /// <summary>
    /// Another program holds the file with an exclusive lock for ten seconds over the moment a run's
    /// result is saved. The game goes on, the result is kept, and it reaches the file in one piece
    /// once the lock is gone, with the player told both times.
    /// </summary>
    [Fact]
    public void A_file_locked_for_ten_seconds_over_a_result_saves_the_result_once_it_is_free()
    {
        var (player, store, notice) = Player.Launch(_dir);
        Assert.Null(notice);
        var file = Path.Combine(_dir, StoreOpener.FileName);
        using (store)
        using (player)
        {
            player.ToMenu("first launch");
            var before = Read(store, Keys);
            Dictionary<string, int> result;
            using (var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString()))
            {
                other.Open();
                using (var take = other.CreateCommand())
                {
                    take.CommandText = "BEGIN EXCLUSIVE";
                    take.ExecuteNonQuery();
                }
                var held = System.Diagnostics.Stopwatch.StartNew();

                var won = player.Play(1, "level 1 over a locked file", toTheEnd: true);
                Assert.True(won.Ended);
                player.Home(won, "level 1 over a locked file");
                result = Read(store, Keys);
                Assert.True(result[DATA.KEYSTAR + "1"] == 3 && result[DATA.KEYGEM] > before[DATA.KEYGEM], "level 1 was won and paid");
                Assert.Equal(result[DATA.KEYGEM].ToString(), Balance);
                Assert.Equal([SqliteStore.FailingNotice], player.World.Notices);

                // The menu plays on at its own pace while the other program keeps its lock.
                while (held.Elapsed < TimeSpan.FromSeconds(10))
                {
                    player.Host.Step();
                    Thread.Sleep(16);
                }
                Assert.Equal(before, ReadFile(file, Keys));
                using var release = other.CreateCommand();
                release.CommandText = "ROLLBACK";
                release.ExecuteNonQuery();
            }

            player.Host.Run(2 * SqliteStore.RetryFrames);
            Assert.Equal([SqliteStore.FailingNotice, SqliteStore.RecoveredNotice], player.World.Notices);
            Assert.True(((SqliteStore)store).IsSaving);
            Assert.Equal(result, ReadFile(file, Keys));
            player.AssertMenuOpen("after the lock");
        }
    }

    /// <summary>What another program reads in the file now.</summary>
    private static Dictionary<string, int> ReadFile(string file, IEnumerable<string> keys)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM progress WHERE key = $key";
        var key = cmd.Parameters.Add("$key", SqliteType.Text);
        return keys.Distinct().ToDictionary(k => k, k =>
        {
            key.Value = k;
            return Convert.ToInt32(cmd.ExecuteScalar() ?? 0L);
        });
    }

    [SkippableFact]
    public void A_read_only_data_folder_shows_the_saved_progress_and_plays_for_the_session()
    {
        using (var store = StoreOpener.Open(_dir, new MemoryLog()).Store)
            foreach (var (key, value) in Progress.Saved().Values) store.Set(key, value);
        var files = Directory.GetFiles(_dir).ToDictionary(f => f, File.ReadAllBytes);
        using var view = ScratchMount.ReadOnlyView(_dir);
        Skip.If(view.Why != null, view.Why);

        var (player, opened, notice) = Player.Launch(view.Path);
        using (opened)
        using (player)
        {
            Assert.Equal("Saved progress is read-only; changes will last only for this session.", notice);
            player.ToMenu("read-only launch");
            Assert.Equal(Progress.Gems.ToString(), Balance);
            Assert.Contains(notice, player.World.Notices);

            var won = player.Play(1, "level 1", toTheEnd: true);
            player.Home(won, "level 1");
            Assert.True(opened.Get(DATA.KEYGEM) > Progress.Gems);
            Assert.Equal(opened.Get(DATA.KEYGEM).ToString(), Balance);
            Assert.Equal(3, opened.Get(DATA.KEYSTAR + "1"));
            Assert.Single(player.World.Notices);
        }
        foreach (var (file, bytes) in files) Assert.Equal(bytes, File.ReadAllBytes(file));
    }
}
