using System.Collections;
using System.Globalization;
using System.Numerics;
using Tapway.Engine;
using Tapway.Game.art;
using Tapway.Game.audio;
using Tapway.Game.boot;
using Tapway.Game.play;

namespace Tapway.Game.run;

/// <summary>
/// Practice from checkpoints. Every 8 taps the run passes a checkpoint (a small flag beside its
/// tap dot) and is noted as it stands; the tap after it makes it the one to go back to. A death
/// takes the run back to the last checkpoint passed: the
/// dot, camera, track, sky and stars stand as they stood there, the song plays the two beats
/// before that moment while everything waits, and on the beat play goes on. A death before the
/// first checkpoint puts the dot back at the start, waiting for the start tap. Nothing of a
/// practice run is kept; it ends with a panel of the deaths in each stretch of 8 taps.
/// </summary>
public sealed class PracticeRun : Behaviour
{
    public const int TapsPerCheckpoint = 8;
    public const int LeadBeats = 2;
    /// <summary>The dot bursts where it fell for this long before the run is taken back.</summary>
    public const int DeathHoldFrames = 12;
    public const string Title = "Practice";
    /// <summary>Where a flag stands from its tap dot's centre: its pole's foot on the ring's upper right.</summary>
    public static readonly Vector2 FlagOffset = new(26 + 0.22f * PlayArt.FlagSize, 26 + 0.4f * PlayArt.FlagSize);
    /// <summary>Over the track and its tap dots, under the player dot.</summary>
    public const int FlagOrder = 35;

    [ThreadStatic] public static PracticeRun? instance;

    // Set in the scene.
    public GameObject HUD = null!;
    public TextLabel txtDeaths = null!;
    public TextLabel txtCheckpoint = null!;
    public GameObject PANEL = null!;
    public TextLabel txtPanelDeaths = null!;
    public TextLabel txtHardest = null!;
    public TextLabel txtHardestDeaths = null!;
    public Transform Bars = null!;
    /// <summary>The deaths chart with its caption, and what stands in its place after a run without a death.</summary>
    public GameObject CHART = null!;
    public GameObject CLEAN = null!;
    public TextLabel txtCleanPercent = null!;
    public TextLabel txtCleanPer = null!;
    public TextLabel txtCleanGre = null!;
    public TextLabel txtCleanCoo = null!;

    /// <summary>The run is a practice run (the mode was Practice when the scene opened).</summary>
    public bool isOn;
    /// <summary>The last checkpoint passed: 0 is the start, k the one after tap 8k.</summary>
    public int checkpoint;
    /// <summary>Deaths in each stretch: stretch k runs from checkpoint k to the next.</summary>
    public readonly List<int> deaths = new();
    public int totalDeaths;
    /// <summary>Frames the dot has run since the start tap: its travelled time, and the song's place, in frames.</summary>
    public int runFrames;
    /// <summary>Between a death and the run taken back.</summary>
    public bool isDeathHold;
    /// <summary>The song plays the beats before the checkpoint while the world waits.</summary>
    public bool isLeadIn;
    /// <summary>A pause came during the lead-in: it starts again once the player resumes.</summary>
    public bool isLeadInWanted;
    /// <summary>Frames of the lead-in now running, and the frame it began on.</summary>
    public int leadFrames;
    private long _leadStart;
    private int _holdLeft;
    private bool _flagsPlaced;

    // The checkpoint a death goes back to, and the one just passed: it counts once the tap after
    // it is made, so a mistimed tap that sends the dot off the track past a flag never becomes the
    // place the run is taken back to (it would die there again and again).
    private RunSnapshot _saved = new();
    private int _savedRunFrames;
    private int _savedCheckpoint;
    private RunSnapshot _noted = new();
    private int _notedRunFrames;
    private int _notedCheckpoint = -1;
    private int _notedTaps;

    /// <summary>The checkpoint a death now goes back to (-1 before the dot is released).</summary>
    public int SavedCheckpoint => _saved.IsEmpty ? -1 : _savedCheckpoint;

    /// <summary>The checkpoint last passed, noted but not yet gone beyond by a tap (-1: none waiting).</summary>
    public int NotedCheckpoint => _notedCheckpoint;

    /// <summary>The frame on which the run last went on after being taken back (-1: not yet).</summary>
    public long resumedFrame = -1;

    public override void OnCreate()
    {
        if (!Obj.Alive(instance)) instance = this;
    }

    public override void OnFirstFrame()
    {
        isOn = RunRules.Mode == RunMode.Practice;
        HUD.SetActive(isOn);
        PANEL.SetActive(false);
        txtCheckpoint.Text = "";
        ShowDeaths();
    }

    /// <summary>The practice run now playing, if it is one.</summary>
    public static PracticeRun? Active => Obj.Alive(instance) && instance!.isOn ? instance : null;

    public override void OnFrame()
    {
        if (!isOn) return;
        if (!_flagsPlaced) PlaceFlags();
        FadeCheckpointText();
        var player = PlayerController.instance;
        if (!Obj.Alive(player)) return;
        if (isLeadIn)
        {
            StepLeadIn();
            return;
        }
        if (World.IsPaused) return; // the pause panel holds everything
        if (isDeathHold)
        {
            if (--_holdLeft <= 0) TakeBack();
            return;
        }
        if (player!.isDie || player.isWin) return;
        if (PlayerController.isTapFirt) runFrames++;
        if (_notedCheckpoint >= 0 && PlayerController.countTap > _notedTaps) Keep();
        var reached = (PlayerController.countTap - 1) / TapsPerCheckpoint;
        if (PlayerController.countTap > 1 && reached > checkpoint && HasFlag(reached))
        {
            checkpoint = reached;
            StartRoutine(NoteAtEndOfFrame(reached));
        }
    }

    /// <summary>The tap after the checkpoint was made: from now on a death goes back there.</summary>
    private void Keep()
    {
        (_saved, _noted) = (_noted, _saved);
        _savedRunFrames = _notedRunFrames;
        _savedCheckpoint = _notedCheckpoint;
        _notedCheckpoint = -1;
        ShowCheckpointText("Checkpoint " + Digits(_savedCheckpoint));
    }

    /// <summary>
    /// The loader is about to release the dot: the run is noted as it stands, waiting for its start
    /// tap, so a death before the first checkpoint brings the dot back there.
    /// </summary>
    public void NoteStart()
    {
        if (!isOn) return;
        _saved.Capture(World);
        _savedRunFrames = 0;
        _savedCheckpoint = 0;
        _notedCheckpoint = -1;
    }

    /// <summary>Checkpoint k stands at the tap dot of tap 8k.</summary>
    private static bool HasFlag(int k) => k * TapsPerCheckpoint - 1 < PlayerController.listTapDot.Count;

    /// <summary>Notes the run once everything of this frame has run, unless the frame ended it.</summary>
    private IEnumerator NoteAtEndOfFrame(int k)
    {
        yield return Wait.EndOfFrame;
        var player = PlayerController.instance;
        if (!Obj.Alive(player) || player!.isDie || player.isWin) yield break;
        _noted.Capture(World);
        _notedRunFrames = runFrames;
        _notedCheckpoint = k;
        _notedTaps = PlayerController.countTap;
    }

    // ---- a death ----

    /// <summary>
    /// Called by the dot when it loses the track: in practice the death is ours. The run stops
    /// where it is, the dot bursts, and a moment later the run is taken back.
    /// </summary>
    public static bool TakesDeath(PlayerController player)
    {
        var practice = Active;
        if (practice == null || practice._saved.IsEmpty) return false;
        practice.OnDeath(player);
        return true;
    }

    private void OnDeath(PlayerController player)
    {
        World.RunClock.Release();
        player.isDie = true;
        PlayerController.isTapFirt = false;
        music.SongRenderer.RunPlaying = false;
        CameraManager.isFollowMe = false;
        if (Obj.Alive(MUSIC.instance)) MUSIC.instance!.StopSong();
        player.resetParticle(player.parDie, player.Transform.Position);
        if (Obj.Alive(SFX.instance)) SFX.instance!.ClipDie();
        var stretch = _savedCheckpoint;
        while (deaths.Count <= stretch) deaths.Add(0);
        deaths[stretch]++;
        totalDeaths++;
        ShowDeaths();
        Log.Info($"practice: a death after tap {Digits(PlayerController.countTap - 1)}, back to checkpoint {Digits(stretch)}");
        isDeathHold = true;
        _holdLeft = DeathHoldFrames;
    }

    /// <summary>Puts the run back at the last checkpoint passed and starts the lead-in there.</summary>
    private void TakeBack()
    {
        isDeathHold = false;
        _saved.Restore(World);
        runFrames = _savedRunFrames;
        checkpoint = _savedCheckpoint;
        _notedCheckpoint = -1;
        if (checkpoint == 0)
        {
            // Back at the start: the dot waits for the start tap, as at the release.
            if (Obj.Alive(PlayerController.instance)) PlayerController.instance!.isStartGame = true;
            resumedFrame = Time.Frame;
            return;
        }
        ShowCheckpointText("Checkpoint " + Digits(checkpoint));
        StartLeadIn();
    }

    // ---- the lead-in ----

    /// <summary>Two beats of the song, in frames, never reaching back past the song's start.</summary>
    private int LeadInFrames()
    {
        var beat = Obj.Alive(PauseManager.instance) ? PauseManager.instance!.BeatSeconds() : PauseManager.DefaultBeat;
        var frames = (int)Math.Round(LeadBeats * beat * FrameClock.FramesPerSecond);
        return Math.Clamp(frames, 1, Math.Max(1, runFrames));
    }

    /// <summary>
    /// The world waits for exactly <see cref="leadFrames"/> frames while the song plays up to the
    /// checkpoint's moment: the song starts that many frames before it, so the first frame of
    /// play after the wait meets the song where the dot's run left it.
    /// </summary>
    private void StartLeadIn()
    {
        isLeadInWanted = false;
        World.Pause();
        isLeadIn = true;
        leadFrames = LeadInFrames();
        _leadStart = Time.Frame;
        if (Obj.Alive(MUSIC.instance) && MUSIC.isVolumeOn && MUSIC.instance!.aSource is { } song)
        {
            song.Stop();
            song.Pitch = 1f;
            song.Volume = 1f;
            song.PlayOneShotFrom(MUSIC.instance.SongPlay, (runFrames - leadFrames) / (double)FrameClock.FramesPerSecond);
            World.RunClock.Follow(song);
            music.SongRenderer.RunPlaying = true;
        }
        StepLeadIn();
    }

    /// <summary>
    /// The frame the lead-in began on counts as its first waiting frame; the world resumes after
    /// the last, so the run goes on at the frame the song reaches the checkpoint.
    /// </summary>
    private void StepLeadIn()
    {
        if (Time.Frame - _leadStart + 1 < leadFrames) return;
        isLeadIn = false;
        resumedFrame = Time.Frame + 1;
        World.Resume();
    }

    /// <summary>A pause during the lead-in: the song stops, and the lead-in is played again when the run resumes.</summary>
    public void InterruptLeadIn()
    {
        if (!isLeadIn) return;
        isLeadIn = false;
        isLeadInWanted = true;
        World.RunClock.Release();
        if (Obj.Alive(MUSIC.instance)) MUSIC.instance!.StopSong();
    }

    /// <summary>Resume from the pause panel: a lead-in that was cut off starts again. False when none was.</summary>
    public bool ResumeLeadIn()
    {
        if (!isLeadInWanted) return false;
        StartLeadIn();
        return true;
    }

    // ---- the track's flags ----

    private void PlaceFlags()
    {
        if (!Obj.Alive(GameManager.instance) || !GameManager.instance!.isTrackReady) return;
        var dots = PlayerController.listTapDot;
        if (dots.Count == 0) return;
        _flagsPlaced = true;
        for (var k = 1; HasFlag(k); k++)
        {
            var dot = dots[k * TapsPerCheckpoint - 1];
            if (!Obj.Alive(dot)) continue;
            var flag = World.Create("CheckpointFlag" + Digits(k), dot);
            // The same size on every track, whatever the scale its tap dot is drawn at.
            var scale = dot.Transform.LossyScale.X is > 0 and var s ? 1f / s : 1f;
            flag.Transform.LocalScale = new Vector3(scale, scale, 1);
            flag.Transform.LocalPosition = new Vector3(FlagOffset * scale, 0);
            var sprite = flag.Add<SpriteRenderer>();
            sprite.SpriteName = PlayArt.CheckpointFlag;
            sprite.Order = FlagOrder;
        }
    }

    // ---- what the player sees ----

    private float _checkpointAlpha;

    private void ShowCheckpointText(string text)
    {
        txtCheckpoint.Text = text;
        _checkpointAlpha = 1.6f; // holds a little before it fades
    }

    private void FadeCheckpointText()
    {
        if (_checkpointAlpha <= 0) return;
        if (!isLeadIn) _checkpointAlpha -= 0.02f;
        txtCheckpoint.Color = txtCheckpoint.Color.WithAlpha(Math.Clamp(_checkpointAlpha, 0f, 1f));
    }

    private void ShowDeaths() =>
        txtDeaths.Text = totalDeaths == 1 ? "1 death" : Digits(totalDeaths) + " deaths";

    /// <summary>The stretch with the most deaths (the first of equals), or -1 when the run had none.</summary>
    public int HardestStretch()
    {
        var best = -1;
        for (var i = 0; i < deaths.Count; i++)
            if (deaths[i] > 0 && (best < 0 || deaths[i] > deaths[best])) best = i;
        return best;
    }

    /// <summary>Taps of a stretch, as the player counts them: stretch 0 is taps 1-8.</summary>
    public static string StretchName(int stretch) =>
        "Taps " + Digits(stretch * TapsPerCheckpoint + 1) + "-" + Digits((stretch + 1) * TapsPerCheckpoint);

    /// <summary>
    /// Comes up in place of the result panel: deaths in each stretch, the hardest one named; after a
    /// run without a death, which played the level as a run that counts would, its share of "Per"
    /// taps and its taps by grade instead.
    /// </summary>
    public void ShowPanel()
    {
        PANEL.SetActive(true);
        PANEL.Get<PanelIntro>()?.Play();
        HUD.SetActive(false);
        var stretches = Math.Max(1, (PlayerController.listTapDot.Count + TapsPerCheckpoint - 1) / TapsPerCheckpoint);
        while (deaths.Count < stretches) deaths.Add(0);
        txtPanelDeaths.Text = totalDeaths == 0 ? "No deaths" : totalDeaths == 1 ? "1 death" : Digits(totalDeaths) + " deaths";
        var hardest = HardestStretch();
        txtHardest.Text = hardest < 0 ? "A clean run" : "Hardest: " + StretchName(hardest);
        txtHardestDeaths.Text = hardest < 0 ? "" : deaths[hardest] == 1 ? "1 death there" : Digits(deaths[hardest]) + " deaths there";
        CHART.SetActive(totalDeaths > 0);
        CLEAN.SetActive(totalDeaths == 0);
        if (totalDeaths > 0) DrawBars(stretches, hardest);
        else ShowGrades();
        if (Obj.Alive(SFX.instance)) SFX.instance!.ClipEndGame();
    }

    private void ShowGrades()
    {
        var manager = GameManager.instance;
        if (!Obj.Alive(manager)) return;
        txtCleanPercent.Text = Digits(GameManager.PerfectPercent(manager!.countPer, manager.countNote)) + "% PERFECT";
        txtCleanPer.Text = "x" + Digits(manager.countPer);
        txtCleanGre.Text = "x" + Digits(manager.countGre);
        txtCleanCoo.Text = "x" + Digits(manager.countGoo);
    }

    public const float BarsWidth = 500f;
    public const float BarsHeight = 150f;

    /// <summary>One bar per stretch, its height by its deaths; the hardest one gold, the rest cyan, a stretch without deaths a faint stub.</summary>
    private void DrawBars(int stretches, int hardest)
    {
        var most = Math.Max(1, hardest < 0 ? 1 : deaths[hardest]);
        var slot = BarsWidth / stretches;
        var width = Math.Clamp(slot * 0.7f, 4f, 40f);
        for (var i = 0; i < stretches; i++)
        {
            var height = deaths[i] == 0 ? 4f : 12f + (BarsHeight - 12f) * deaths[i] / most;
            var bar = World.Create("Bar" + Digits(i + 1), Bars.GameObject);
            bar.Transform.LocalPosition = new Vector3(-BarsWidth / 2 + slot * (i + 0.5f), height / 2, 0);
            var s = bar.Add<SpriteRenderer>();
            s.SpriteName = RunArt.Veil;
            s.DrawSize = new Vector2(width, height);
            s.Order = BarOrder;
            s.Color = i == hardest ? Palette.Gold : deaths[i] == 0 ? Palette.TextDim.WithAlpha(0.35f) : Palette.Cyan;
        }
    }

    /// <summary>Over the practice panel's card.</summary>
    public const int BarOrder = 203;

    // ---- the panel's buttons ----

    /// <summary>Practise the level again from the start.</summary>
    public void ButtonAgain()
    {
        if (Obj.Alive(SFX.instance)) SFX.instance!.ClipClick();
        World.LoadScene(TapwayGame.PlayScene);
    }

    /// <summary>A run of the level that counts.</summary>
    public void ButtonPlay()
    {
        if (Obj.Alive(SFX.instance)) SFX.instance!.ClipClick();
        if (Obj.Alive(GAME.instance)) GAME.instance!.runMode = RunMode.Normal;
        World.LoadScene(TapwayGame.PlayScene);
    }

    public void ButtonMenu()
    {
        if (Obj.Alive(SFX.instance)) SFX.instance!.ClipClick();
        World.LoadScene(TapwayGame.MenuScene);
    }

    private static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);
}
