using Tapway.TestSupport;
using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game.boot;
using Tapway.Game.menu;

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

            // Told once, on screen; the run's result stands for the session.
            Assert.Equal("Progress can no longer be saved; changes from now on will last only for this session.", Assert.Single(player.World.Notices));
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
