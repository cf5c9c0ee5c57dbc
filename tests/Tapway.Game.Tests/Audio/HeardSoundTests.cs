using System.Numerics;
using Tapway.Engine;
using Tapway.Engine.Audio;
using Tapway.Game.audio;
using Tapway.Game.boot;
using Tapway.Game.menu;
using Tapway.Game.play;
using Tapway.Game.Tests.Menu;
using Tapway.Game.Tests.Play;

namespace Tapway.Game.Tests.Audio;

/// <summary>
/// What a player hears as they play: which sound each action makes, told apart by the mix's
/// capture, and the music around a run: the preview fading out, the run's own song.
/// </summary>
public sealed class HeardSoundTests
{
    private static void Click(TestGame g, GameObject button)
    {
        var camera = g.World.Objects.Select(o => o.Get<Camera2D>()).First(c => c != null && !c.GameObject.IsDestroyed && c.GameObject.ActiveInHierarchy)!;
        var p = button.Transform.Position;
        var screen = camera.WorldToScreen(new Vector2(p.X, p.Y));
        g.Host.ClickAt(g.Host.Frame + 1, screen.X, screen.Y);
        g.Host.Step();
    }

    private static GameObject Named(World w, string name) => w.Objects.First(o => !o.IsDestroyed && o.ActiveInHierarchy && o.Name == name);

    /// <summary>The sounds started since the capture began; each effect must be heard in the frame it starts.</summary>
    private static List<string> HeardNames(MixCapture mix)
    {
        // Songs are left out of the check: they fade in from silence.
        foreach (var s in mix.Started.Where(s => !s.Clip.Name.StartsWith("Songs/", StringComparison.Ordinal) && s.GameFrame < mix.GameFrames))
            Assert.True(Measure.Peak(mix.GameFrame(s.GameFrame)) > 0f, $"{s.Clip.Name} started but nothing was heard");
        return mix.StartedNames.ToList();
    }

    [Theory]
    [InlineData("the diamonds button", "click")]
    [InlineData("an open song's card", "play")]
    [InlineData("a song bought with diamonds", "purchase")]
    public void A_tap_in_the_menu_makes_its_own_sound(string what, string sound)
    {
        using var m = MenuKit.Open(s => s.Set(DATA.KEYGEM, 500));
        m.Host.Run(60); // the preview has faded in
        var mix = m.World.Audio.StartCapture();
        switch (what)
        {
            case "the diamonds button": m.Tap("BtnGem"); break;
            case "an open song's card": m.TapCard(2); break;
            default: m.TapCard(4); break; // 100 diamonds
        }
        m.Host.Run(3);

        Assert.Equal([sound], HeardNames(mix));
        Assert.Equal(0, m.World.FaultCount);
    }

    [Fact]
    public void A_death_is_heard_with_its_burst_then_the_result_chord_and_the_home_button_clicks()
    {
        using var f = PlayFixture.Released(2);
        var mix = f.World.Audio.StartCapture();
        var burst = -1;
        f.Tap();
        f.RunUntilEnd(600);
        while (!f.Manager.ENDGAME.ActiveInHierarchy && mix.GameFrames < 1200)
        {
            f.Host.Step();
            if (burst < 0 && f.Player.parDie.GameObject.ActiveSelf) burst = mix.GameFrames - 1;
        }
        f.Host.Run(30);
        var panelUp = mix.Started.Single(s => s.Clip.Name == "end of game").GameFrame;
        Click(f.Game, Named(f.World, "btnHome"));
        f.Host.Run(2);

        // Back in the menu, the preview of the focused song begins again.
        Assert.Equal(["Songs/2", "death", "end of game", "click", "Songs/1"], HeardNames(mix));
        Assert.Equal(burst, mix.Started.Single(s => s.Clip.Name == "death").GameFrame);
        Assert.True(panelUp > burst);
        Assert.Equal(TapwayGame.MenuScene, f.World.SceneName);
        Assert.Equal(0, f.World.FaultCount);
    }

    [Fact]
    public void A_win_is_heard_a_moment_after_the_end_piece_then_the_result_chord()
    {
        using var f = PlayFixture.Open(1, autoplayLateFrames: 0);
        Assert.True(f.Host.RunUntil(_ => Obj.Alive(PlayerController.instance) && f.Player.isStartGame, 1000));
        var mix = f.World.Audio.StartCapture();
        f.RunUntilEnd();
        Assert.True(f.Player.isWin);
        var won = mix.GameFrames;
        f.RunUntilPanel();
        f.Host.Run(2);

        Assert.Equal(["Songs/1", "win", "end of game"], HeardNames(mix));
        // The win sounds with its burst, a second and a half after the end piece is reached.
        Assert.InRange(mix.Started.Single(s => s.Clip.Name == "win").GameFrame - won, 88, 92);
        Assert.Equal(0, f.World.FaultCount);
    }
}

/// <summary>
/// The music from the menu into a run, with every song a plain sine (song 1 at 600 Hz, song 2
/// at 1500 Hz, half scale), so a frame's level and pitch tell which song plays and how loud.
/// </summary>
public sealed class RunMusicTests : IDisposable
{
    private readonly SongFolder _songs = new SongFolder().Sine(1, 600, 60).Sine(2, 1500, 60);
    private readonly TestGame _game;

    public RunMusicTests()
    {
        Directory.CreateDirectory(Path.Combine(_songs.Root, "Map"));
        foreach (var map in Directory.GetFiles(Path.Combine(Repo.Assets, "Map")))
            File.Copy(map, Path.Combine(_songs.Root, "Map", Path.GetFileName(map)));
        _game = TestGame.Boot(assetsRoot: _songs.Root);
        _game.Host.Run(501);
        _game.Host.Run(60); // the preview of song 1 has faded in
        // Effects stay quiet here, so the mix is the music alone.
        var sfx = SFX.instance!;
        sfx.clipClick = sfx.clipPlay = sfx.clipBuySong = sfx.clipDie = sfx.clipWin = sfx.clipEndGame = null;
    }

    public void Dispose()
    {
        _game.Dispose();
        _songs.Dispose();
    }

    private World World => _game.World;
    private HeadlessHost Host => _game.Host;

    /// <summary>Taps song 2's card, as a player starts a run from the menu; the frames of the capture follow.</summary>
    private MixCapture TapSongTwo()
    {
        var card = LoadMenu.instance!.lstInfoSong.Single(c => c.idSong == 2).GameObject.Children[0];
        var camera = World.Objects.Select(o => o.Get<Camera2D>()).First(c => c != null && !c.GameObject.IsDestroyed)!;
        var at = camera.WorldToScreen(new Vector2(card.Transform.Position.X, card.Transform.Position.Y));
        var mix = World.Audio.StartCapture();
        Host.ClickAt(Host.Frame + 1, at.X, at.Y);
        Host.Step();
        Assert.Equal(TapwayGame.PlayScene, World.SceneName);
        return mix;
    }

    /// <summary>Frames until the run's song has been loaded in place of the preview.</summary>
    private int RunUntilSongLoaded(MixCapture mix)
    {
        Assert.True(Host.RunUntil(_ => MUSIC.instance!.SongPlay?.Name == "Songs/2", 100), "the run never loaded its song");
        return mix.GameFrames - 1;
    }

    [Fact]
    public void Starting_a_song_fades_the_preview_out_frame_by_frame()
    {
        var mix = TapSongTwo();
        var loaded = RunUntilSongLoaded(mix);

        Assert.Equal(0.5f, Measure.Level(mix, 0), 2);
        var levels = Enumerable.Range(1, loaded - 1).Select(f => Measure.Level(mix, f)).ToList();
        Assert.All(levels.Zip(levels.Skip(1)), p => Assert.True(p.Second < p.First, $"the preview did not fade: {string.Join(", ", levels)}"));
        Assert.True(levels[^1] < 0.5f * 0.5f, $"the preview was still at {levels[^1]} when the run's song came");
    }

    [Fact]
    public void Loading_the_runs_song_silences_the_preview_at_once()
    {
        var mix = TapSongTwo();
        var loaded = RunUntilSongLoaded(mix);
        Assert.True(Host.RunUntil(_ => PlayerController.instance!.isStartGame, 200));

        Assert.True(Measure.Peak(mix.GameFrame(loaded - 2)) > 0f, "the preview had already gone");
        for (var f = loaded + 2; f < mix.GameFrames; f++)
            Assert.True(Measure.Peak(mix.GameFrame(f)) == 0f, $"music heard while loading, {f - loaded} frames after the run's song was loaded");
    }

    [Fact]
    public void The_first_tap_of_a_run_starts_that_levels_song_not_the_preview()
    {
        var mix = TapSongTwo();
        Assert.True(Host.RunUntil(_ => PlayerController.instance!.isStartGame, 300));
        var tap = mix.GameFrames;
        Host.KeyDownAt(Host.Frame + 1);
        Host.Run(60);

        Assert.Equal("Songs/2", mix.Started.Last().Clip.Name);
        Assert.True(mix.Started.Last().GameFrame >= tap);
        Assert.InRange(Measure.Crossings(mix.GameFrame(mix.GameFrames - 1)), 48, 52); // 1500 Hz
        Assert.Equal(0, World.FaultCount);
    }
}
