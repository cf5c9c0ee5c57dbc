using System.Globalization;
using Tapway.Engine;
using Tapway.Engine.Ui;
using Tapway.Game.audio;
using Tapway.Game.boot;
using Tapway.Game.play;

namespace Tapway.Game.run;

/// <summary>
/// The run's own keys and its pause. Escape, or the window losing focus, pauses the run at
/// once: the world holds the dot, the track, the effects and every timer of the scene, and the
/// song stops at its sample. The pause panel offers Resume (Escape or Space), Restart (R) and
/// Menu (M or Backspace). Resuming a moving run counts 3-2-1 on the song's beat first, so the
/// player can find the beat again. R restarts the level at any time; on the result panel Space
/// or Enter replays and Escape goes to the menu.
/// </summary>
public sealed class PauseManager : Behaviour
{
    [ThreadStatic] public static PauseManager? instance;

    public const int Ticks = 3;
    /// <summary>The beat used when the song's own is not known (a player's audio file): 120 a minute.</summary>
    public const double DefaultBeat = 0.5;

    // Set in the scene.
    public GameObject PAUSE = null!;
    public GameObject COUNTDOWN = null!;
    public TextLabel txtCountdown = null!;
    public SpriteRenderer countdownVeil = null!;
    public Button btnResume = null!;
    public Button btnRestart = null!;
    public Button btnMenu = null!;

    /// <summary>The pause panel is up, or the countdown back into the run is running.</summary>
    public bool isPaused;
    public bool isCountingDown;
    /// <summary>Frames of the countdown so far, and the frames on which "3", "2", "1" show and the run goes on.</summary>
    public int countdownFrame;
    public readonly int[] tickFrames = new int[Ticks + 1];

    private bool _songHeld;
    private bool _songDue;
    private double _beat = -1;

    public override void OnCreate()
    {
        if (!Obj.Alive(instance)) instance = this;
    }

    public override void OnFrame()
    {
        if (World.IsLoadPending) return;
        if (_songDue) ResumeSong();
        if (isCountingDown) StepCountdown();
        else if (isPaused) PanelKeys();
        else RunKeys();
    }

    // ---- keys ----

    private void RunKeys()
    {
        var manager = GameManager.instance;
        var loader = LoadOnGameManager.instance;
        if (Obj.Alive(loader) && loader!.isLoadFailed)
        {
            if (Input.KeyDown(Key.Escape)) loader.ButtonMenu();
            return;
        }
        if (Obj.Alive(manager) && manager!.isEndGameShown)
        {
            if (Input.KeyDown(Key.R)) ButtonRestart();
            else if (Input.KeyDown(Key.Escape)) manager.ButtonHome();
            else if (Input.KeyDown(Key.W) && manager.btnWatch is { ActiveSelf: true }) manager.ButtonWatch();
            else if (!World.Ui.TookKeys && (Input.KeyDown(Key.Space) || Input.KeyDown(Key.Enter))) manager.ButtonReplay();
            else if (Input.FocusLost) Pause(byKey: false);
            return;
        }
        if (Input.KeyDown(Key.R)) ButtonRestart();
        else if (Input.KeyDown(Key.Escape)) PauseRun(byKey: true);
        else if (Input.FocusLost) PauseRun(byKey: false);
    }

    /// <summary>A practice run's lead-in back to its checkpoint stops with the pause and plays again after it.</summary>
    private void PauseRun(bool byKey)
    {
        PracticeRun.Active?.InterruptLeadIn();
        Pause(byKey);
    }

    private void PanelKeys()
    {
        if (Input.KeyDown(Key.R)) ButtonRestart();
        else if (Input.KeyDown(Key.M) || Input.KeyDown(Key.Backspace)) ButtonMenu();
        else if (Input.KeyDown(Key.Escape)) ButtonResume();
        else if (Input.KeyDown(Key.Space) && !World.Ui.TookKeys) ButtonResume();
    }

    // ---- pause ----

    /// <summary>Holds the run where it is and brings up the panel.</summary>
    public void Pause(bool byKey)
    {
        if (isPaused) return;
        World.Pause();
        isPaused = true;
        var music = Obj.Alive(MUSIC.instance) ? MUSIC.instance : null;
        if (music?.aSource is { IsPlaying: true, IsPaused: false })
        {
            music.PauseSong();
            _songHeld = true;
        }
        ShowPanel(byKey);
        Log.Info(byKey ? "run paused" : "run paused: the window lost focus");
    }

    private void ShowPanel(bool byKey)
    {
        COUNTDOWN.SetActive(false);
        PAUSE.SetActive(true);
        PAUSE.Get<PanelIntro>()?.Play();
        World.Ui.Focus(btnResume, visible: byKey);
    }

    /// <summary>Bound to Resume: a moving run counts down on the beat first, anything else goes on at once.</summary>
    public void ButtonResume()
    {
        if (!isPaused || isCountingDown) return;
        Click();
        PAUSE.SetActive(false);
        World.Ui.Focus(null);
        if (PracticeRun.Active?.ResumeLeadIn() == true)
        {
            isPaused = false;
            return;
        }
        var player = PlayerController.instance;
        var moving = Obj.Alive(player) && PlayerController.isTapFirt && !player!.isDie && !player.isWin;
        if (moving) StartCountdown();
        else GoOn();
    }

    /// <summary>Bound to Restart: the level again through its loader, no menu and no advertisement.</summary>
    public void ButtonRestart()
    {
        Click();
        Leave();
        World.LoadScene(TapwayGame.PlayScene);
    }

    /// <summary>Bound to Menu. A run left before its end counts as neither a win nor a loss.</summary>
    public void ButtonMenu()
    {
        Click();
        Leave();
        World.LoadScene(TapwayGame.MenuScene);
    }

    private void Leave()
    {
        // A run that has already ended keeps what it earned, even when its result panel never came.
        if (Obj.Alive(GameManager.instance)) GameManager.instance!.SettleRun();
        if (Obj.Alive(MUSIC.instance)) MUSIC.instance!.StopSong();
        _songHeld = false;
        _songDue = false;
        isPaused = false;
        isCountingDown = false;
    }

    private void GoOn()
    {
        isPaused = false;
        isCountingDown = false;
        COUNTDOWN.SetActive(false);
        World.Resume();
        // The world goes on from the next frame, and so does the song: resumed now, this frame's
        // mix would already play the first sixtieth of a second the dot has not run yet.
        _songDue = _songHeld;
        _songHeld = false;
    }

    private void ResumeSong()
    {
        _songDue = false;
        if (Obj.Alive(MUSIC.instance)) MUSIC.instance!.RePauseSong();
    }

    // ---- the countdown ----

    /// <summary>
    /// Three ticks one beat apart, falling on the song's own beats: the song stands at p, so the
    /// countdown plays the three beats before p, and the song goes on from p on the beat after.
    /// </summary>
    private void StartCountdown()
    {
        var beat = Beat();
        var position = Obj.Alive(MUSIC.instance) && MUSIC.instance!.aSource != null ? MUSIC.instance.aSource.PlaybackSeconds : 0;
        var phase = position % beat;
        var first = phase <= 1e-6 ? 0 : beat - phase;
        var framesPerSecond = FrameClock.FramesPerSecond;
        for (var i = 0; i <= Ticks; i++) tickFrames[i] = (int)Math.Round((first + i * beat) * framesPerSecond);
        countdownFrame = 0;
        isCountingDown = true;
        COUNTDOWN.SetActive(true);
        // "3" waits, faint, for its beat, then each number lands on its own.
        txtCountdown.Text = Ticks.ToString(CultureInfo.InvariantCulture);
        txtCountdown.Color = txtCountdown.Color.WithAlpha(WaitingAlpha);
        txtCountdown.Transform.Scale = 1f;
        StepCountdown(keysRead: true);
    }

    private const float WaitingAlpha = 0.35f;
    private const float VeilAlpha = 0.45f;

    private void StepCountdown(bool keysRead = false)
    {
        if (!keysRead && (Input.KeyDown(Key.Escape) || Input.FocusLost))
        {
            isCountingDown = false;
            ShowPanel(byKey: Input.KeyDown(Key.Escape));
            return;
        }
        for (var i = 0; i < Ticks; i++)
        {
            if (countdownFrame != tickFrames[i]) continue;
            txtCountdown.Text = (Ticks - i).ToString(CultureInfo.InvariantCulture);
            txtCountdown.Transform.Scale = 1.5f;
            txtCountdown.Color = txtCountdown.Color.WithAlpha(1f);
            if (Obj.Alive(SFX.instance)) SFX.instance!.ClipClick();
        }
        if (countdownFrame >= tickFrames[Ticks])
        {
            GoOn();
            return;
        }
        // Each number lands big and settles, fading a little as its beat runs out; the veil lifts towards the end.
        var s = txtCountdown.Transform.Scale;
        txtCountdown.Transform.Scale = 1f + (s - 1f) * 0.8f;
        if (countdownFrame >= tickFrames[0])
            txtCountdown.Color = txtCountdown.Color.WithAlpha(MathF.Max(0.55f, txtCountdown.Color.A - 0.012f));
        var left = tickFrames[Ticks] - countdownFrame;
        countdownVeil.Color = countdownVeil.Color.WithAlpha(VeilAlpha * Math.Clamp(Math.Min(countdownFrame + 1, left) / 10f, 0f, 1f));
        countdownFrame++;
    }

    /// <summary>The song's beat in seconds, brought between a third and nine tenths of a second by halving or doubling.</summary>
    public double BeatSeconds() => Beat();

    private double Beat()
    {
        if (_beat > 0) return _beat;
        var beat = DefaultBeat;
        if (Obj.Alive(GAME.instance))
        {
            var path = "Songs/" + GAME.instance!.idSong.ToString(CultureInfo.InvariantCulture);
            // A song of the player's own has the tempo its beats were found at.
            if (import.ImportedLevels.current?.Find(GAME.instance.idSong) is { } imported && imported.Song.Bpm > 0)
                beat = 60 / imported.Song.Bpm;
            var ownFile = SongLibrary.FileTypes.Any(t => World.Resources.Find(path, t) != null);
            if (!ownFile && World.Resources.Find(path, SongLibrary.ScoreType) != null &&
                SongLibrary.LoadScore(World.Resources, path, Log) is { } score)
                beat = score.BeatSeconds;
        }
        while (beat < 0.33) beat *= 2;
        while (beat > 0.9) beat /= 2;
        return _beat = beat;
    }

    private static void Click()
    {
        if (Obj.Alive(SFX.instance)) SFX.instance!.ClipClick();
    }
}
