using System.Globalization;
using System.Numerics;
using Tapway.Engine;
using Tapway.Engine.Audio;
using Tapway.Engine.Ui;
using Tapway.Game.art;
using Tapway.Game.audio;
using Tapway.Game.play;
using Tapway.Game.track;

namespace Tapway.Game.menu;

/// <summary>
/// The calibration screen, opened from the settings panel: a steady click at 100 beats a
/// minute while the dot rides a little loop of track and crosses a tap ring on every click.
/// The player taps along (any tap key, or a click anywhere but on the buttons); from the
/// 16th tap on, the median of their errors is offered as the audio offset, with the spread
/// of the taps around it. Nothing is saved until the player takes it.
/// </summary>
public sealed class CalibrationPanel : Behaviour
{
    public const int RingCount = 4;
    /// <summary>Frames a ring stays lit after its click.</summary>
    public const int LitFrames = 12;
    /// <summary>Frames the tick of a tap takes to fade.</summary>
    public const int TickFrames = 45;

    public GameObject? SETTING;
    public AudioSource? aSource;
    public Transform? dot;
    public SpriteRenderer? sprDot;
    public readonly SpriteRenderer?[] rings = new SpriteRenderer?[RingCount];
    public SpriteRenderer? tick;
    public TextLabel? txtCount;
    public TextLabel? txtCountOf;
    public TextLabel? txtLast;
    public TextLabel? txtResult;
    public TextLabel? txtSpread;
    public Button? btnUse;
    public TextLabel? txtUse;
    public Button? btnAgain;
    public Button? btnClose;

    public bool isRunning;
    private readonly Calibration _taps = new();
    private long _startFrame;
    private int _lastLitBeat;
    private readonly int[] _ringLit = new int[RingCount];
    private int _tickLeft;
    private Color _tickColour;
    private CalibrationResult? _result;

    public Calibration Taps => _taps;
    public CalibrationResult? Result => _result;

    /// <summary>Opens the screen over the menu and starts the clicks; the menu's song holds still meanwhile.</summary>
    public void Open()
    {
        GameObject.SetActive(true);
        if (Obj.Alive(MUSIC.instance)) MUSIC.instance!.PauseSong();
        Begin();
    }

    /// <summary>The "Start over" control: the taps so far are dropped and the clicks start again.</summary>
    public void ButtonAgain()
    {
        Begin();
        MenuGameManager.Click();
    }

    /// <summary>The "Use" control: the offset found is saved and the settings panel comes back showing it.</summary>
    public void ButtonUse()
    {
        if (_result is not { } found) return;
        AudioOffset.Write(World.Store, found.OffsetMs);
        Close();
    }

    /// <summary>The close control: back to the settings, the saved offset untouched.</summary>
    public void ButtonClose() => Close();

    private void Close()
    {
        Stop();
        if (Obj.Alive(MUSIC.instance)) MUSIC.instance!.RePauseSong();
        SETTING?.SetActive(true);
        SETTING?.Get<SettingManager>()?.ShowTiming();
        GameObject.SetActive(false);
        MenuGameManager.Click();
    }

    private void Begin()
    {
        World.Ui.Focus(null); // the settings' focus stays behind: Space taps here
        _taps.Clear();
        _result = null;
        _startFrame = Time.Frame;
        _lastLitBeat = -1;
        Array.Clear(_ringLit);
        _tickLeft = 0;
        if (tick != null) tick.Color = Color.Clear;
        if (aSource != null)
        {
            aSource.Stop();
            aSource.Volume = 1f;
            aSource.Clip = ClickTrack.Clip;
            aSource.Play();
            // Frames keep time by the clicks as they are heard, as a run's do by its song, but
            // with no offset: what the taps are off by is the offset to find.
            World.RunClock.OffsetSeconds = 0;
            World.RunClock.Follow(aSource);
        }
        isRunning = true;
        PlaceDot(0);
        ShowRings();
        ShowCount();
        ShowResult();
        if (txtLast != null) txtLast.Text = "";
    }

    private void Stop()
    {
        isRunning = false;
        aSource?.Stop();
        World.RunClock.Release();
    }

    /// <summary>Seconds of the click track at a moment on the frame clock's scale; the track starts with its frame.</summary>
    private double TrackSeconds(double clockSeconds) => clockSeconds - _startFrame / (double)FrameClock.FramesPerSecond;

    public override void OnFrame()
    {
        FadeTick();
        if (Input.KeyDown(Key.Escape))
        {
            ButtonClose();
            return;
        }
        if (!isRunning) return;
        var now = TrackSeconds(Time.Time);
        PlaceDot(now);
        LightRings(now);
        if (Time.Frame > _startFrame && IsTap()) TakeTap(TrackSeconds(TapTiming.TapSeconds(World)));
        if (now >= Calibration.Length) Finish();
    }

    private void TakeTap(double seconds)
    {
        if (!_taps.AddTap(seconds)) return;
        var error = _taps.LastErrorMs;
        var ms = (int)MathF.Round(error);
        if (txtLast != null)
        {
            txtLast.Text = TapMark.TextOf(ms);
            txtLast.Color = ColourOf(ms);
        }
        ShowTick(seconds, ColourOf(ms));
        _result = _taps.Result;
        ShowCount();
        ShowResult();
    }

    private void Finish()
    {
        Stop();
        ShowResult();
    }

    /// <summary>
    /// Any tap key or a press anywhere is a tap, but for a press on one of the screen's own
    /// buttons and the keys the keyboard focus took: Tab and then Space or Enter work the
    /// buttons. The arrows are tap keys here, so they leave the buttons alone.
    /// </summary>
    private bool IsTap()
    {
        if (!Input.TapDown) return false;
        if (Input.PointerWentDown && OnAButton()) return false;
        if (!World.Ui.TookKeys) return true;
        if (!Arrow()) return false;
        World.Ui.Focus(null);
        return true;
    }

    private bool Arrow() =>
        Input.KeyDown(Key.Left) || Input.KeyDown(Key.Right) || Input.KeyDown(Key.Up) || Input.KeyDown(Key.Down);

    /// <summary>A press on one of the screen's own buttons works the button and is no tap.</summary>
    private bool OnAButton()
    {
        var at = World.Ui.ToWorld(Input.PointerPosition);
        return Over(btnUse, at) || Over(btnAgain, at) || Over(btnClose, at);
    }

    private static bool Over(Button? b, Vector2 at) => b != null && b.GameObject.ActiveInHierarchy && b.Contains(at);

    // ---- the loop ----

    /// <summary>Degrees clockwise from the top ring: a quarter of the loop per beat, on a ring at each click.</summary>
    public static float AngleAt(double seconds) => (float)(90.0 * (seconds - Calibration.FirstBeat) / Calibration.Interval);

    public static Vector2 OnLoop(float degrees, float radius = CalibrationArt.LoopRadius)
    {
        var a = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Sin(a), MathF.Cos(a)) * radius;
    }

    /// <summary>The tick stands just outside the loop, clear of the rings, pointing at where the dot was.</summary>
    public const float TickRadius = CalibrationArt.LoopRadius + 62f;

    private void PlaceDot(double seconds)
    {
        if (dot == null) return;
        dot.LocalPosition = new Vector3(OnLoop(AngleAt(seconds)), 0);
        // It fades in over the beat before the first click, as it comes round to the top ring.
        if (sprDot != null) sprDot.Color = Color.White.WithAlpha((float)Math.Clamp(seconds / Calibration.FirstBeat, 0, 1));
    }

    private void LightRings(double seconds)
    {
        var beat = (int)Math.Floor((seconds - Calibration.FirstBeat) / Calibration.Interval);
        if (beat > _lastLitBeat && beat < Calibration.Beats)
        {
            _lastLitBeat = beat;
            if (beat >= 0) _ringLit[beat % RingCount] = LitFrames;
        }
        for (var i = 0; i < RingCount; i++)
            if (_ringLit[i] > 0) _ringLit[i]--;
        ShowRings();
    }

    private void ShowRings()
    {
        for (var i = 0; i < RingCount; i++)
            if (rings[i] is { } r) r.SpriteName = _ringLit[i] > 0 ? TrackSprites.DotOrange : TrackSprites.DotWhite;
    }

    /// <summary>A tick by the loop where the dot was at the tap, in the colour of early or late.</summary>
    private void ShowTick(double seconds, Color colour)
    {
        if (tick == null) return;
        var angle = AngleAt(seconds);
        tick.Transform.LocalPosition = new Vector3(OnLoop(angle, TickRadius), 0);
        tick.Transform.Rotation = -angle;
        _tickColour = colour;
        _tickLeft = TickFrames;
        tick.Color = colour;
    }

    private void FadeTick()
    {
        if (tick == null || _tickLeft <= 0) return;
        _tickLeft--;
        tick.Color = _tickColour.WithAlpha(_tickLeft / (float)TickFrames);
    }

    private static Color ColourOf(int ms) => ms < 0 ? TapMark.EarlyColour : ms > 0 ? TapMark.LateColour : TapMark.OnTimeColour;

    // ---- the words ----

    private void ShowCount()
    {
        if (txtCount != null) txtCount.Text = Digits(_taps.Count);
        if (txtCountOf != null)
            txtCountOf.Text = _taps.Count >= Calibration.TapsNeeded ? "taps" : "of " + Digits(Calibration.TapsNeeded) + " taps";
    }

    private void ShowResult()
    {
        var found = _result;
        if (btnUse != null) btnUse.GameObject.SetActive(found != null);
        if (found is { } r)
        {
            if (txtResult != null) txtResult.Text = "Offset " + OffsetText(r.OffsetMs);
            if (txtSpread != null) txtSpread.Text = "spread \u00B1" + Digits(r.SpreadMs) + " ms over " + Digits(r.Taps) + " taps";
            if (txtUse != null) txtUse.Text = "Use " + OffsetText(r.OffsetMs);
            return;
        }
        if (isRunning)
        {
            if (txtResult != null) txtResult.Text = "Listen and tap along";
            if (txtSpread != null) txtSpread.Text = Digits(Calibration.TapsNeeded) + " taps set your offset";
        }
        else
        {
            if (txtResult != null) txtResult.Text = "Not enough taps";
            if (txtSpread != null) txtSpread.Text = "It takes " + Digits(Calibration.TapsNeeded) + ". Start over to try again.";
        }
    }

    /// <summary>An offset as the settings write it: "0 ms", "+25 ms", "\u221225 ms".</summary>
    public static string OffsetText(int ms) =>
        ms == 0 ? "0 ms" : (ms > 0 ? "+" : "\u2212") + Digits(Math.Abs(ms)) + " ms";

    private static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);
}
