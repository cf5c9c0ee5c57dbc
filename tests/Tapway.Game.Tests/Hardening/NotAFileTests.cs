using Mono.Unix.Native;
using Tapway.Game.boot;
using Tapway.Game.levels;
using Tapway.Game.menu;

namespace Tapway.Game.Tests.Hardening;

/// <summary>
/// Files a player can edit that are not files: a pipe nobody writes to (opening it waits for a
/// writer), and links to devices that never end (/dev/zero, /dev/urandom). Each is refused at
/// once with a log line naming it, as a damaged file would be, and the game goes on.
/// </summary>
public sealed class NotAFileTests
{
    public static TheoryData<string> Kinds => new() { "a pipe", "a link to /dev/zero", "a link to /dev/urandom" };

    /// <summary>Puts the kind of not-a-file at the path, in place of whatever was there.</summary>
    public static void Plant(string path, string kind)
    {
        File.Delete(path);
        switch (kind)
        {
            case "a pipe":
                Assert.Equal(0, Syscall.mkfifo(path, FilePermissions.S_IRUSR | FilePermissions.S_IWUSR));
                break;
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            default:
                File.CreateSymbolicLink(path, kind["a link to ".Length..]);
                break;
        }
    }

    /// <summary>
    /// Runs a part of the session that used to hang, and fails instead of hanging the suite. The
    /// limit is far beyond what the part takes even on a busy machine, where the songs it waits
    /// for render beside the other tests' games.
    /// </summary>
    private static void WithoutHanging(string what, Action part)
    {
        Exception? thrown = null;
        var thread = new Thread(() =>
        {
            try { part(); }
            catch (Exception e) { thrown = e; }
        })
        { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromMinutes(10)), $"{what}: the game hung");
        if (thrown != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(thrown);
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public void A_catalogue_that_is_not_a_file_opens_an_empty_menu_that_says_so(string kind)
    {
        Skip.If(OperatingSystem.IsWindows(), "pipes and device links are made the Unix way");
        using var assets = new ScratchAssets(scores: false);
        Plant(assets.PathOf("levels.json"), kind);
        var store = Progress.Saved();
        var before = Progress.Snapshot(store);

        WithoutHanging(kind, () =>
        {
            using var player = Player.Boot(assets.Root, store);
            player.ToMenu(kind);

            Assert.Empty(GetData.listLevels);
            Assert.Contains(player.Log.Lines, l => l.Contains("levels.json") && l.Contains("not a regular file"));
            var header = player.World.Objects.First(o => !o.IsDestroyed && o.Name == "txtSongs").Get<Engine.TextLabel>()!;
            Assert.Equal("No songs could be loaded", header.Text);
        });
        Assert.Equal(before, Progress.Snapshot(store));
    }

    /// <summary>
    /// One session: level 1's map, level 2's score and the recordings of levels 3 to 6 are the kind
    /// of not-a-file. Level 1 is refused with its way back; the others play in silence (no other
    /// score is there to fall back on, so no song is rendered).
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public void A_map_score_or_recording_that_is_not_a_file_is_refused_and_the_game_goes_on(string kind)
    {
        Skip.If(OperatingSystem.IsWindows(), "pipes and device links are made the Unix way");
        using var assets = new ScratchAssets(scores: false);
        Plant(assets.PathOf(MapFile.ResourceFile(1)), kind);
        Plant(assets.PathOf("Songs/2.song.json"), kind);
        string[] recordings = ["Songs/3.ogg", "Songs/4.mp3", "Songs/5.wav", "Songs/6.flac"];
        foreach (var recording in recordings) Plant(assets.PathOf(recording), kind);
        var store = Progress.Saved();

        WithoutHanging(kind, () =>
        {
            using var player = Player.Boot(assets.Root, store);
            player.ToMenu(kind);

            for (var id = 1; id <= 6; id++)
            {
                var what = $"{kind}, level {id}";
                var before = Progress.Snapshot(store);
                var visit = player.Play(id, what);

                Assert.Equal(id == 1, visit.Refused);
                Assert.True(visit.Refused || visit.Silent, $"{what}: a song played");
                player.Home(visit, what);
                Progress.AssertOnlyARunChanged(before, Progress.Snapshot(store), id, !visit.Refused, what);
            }

            foreach (var file in new[] { MapFile.ResourceFile(1), "Songs/2.song.json" }.Concat(recordings))
            {
                var name = file.Replace("Songs/", "");
                Assert.True(player.Log.Lines.Any(l => l.Contains(name) && l.Contains("not a regular file")),
                    $"{kind}: no log line says {file} is not a regular file\n{player.LogText}");
            }
            Assert.True(LoadMenu.instance!.lstInfoSong.Count > 0);
        });
    }
}
