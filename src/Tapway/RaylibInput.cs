using System.Numerics;
using Raylib_cs;
using Tapway.Engine;

namespace Tapway;

/// <summary>
/// The window's keyboard, mouse, wheel and focus, read each time raylib has taken in its
/// events, as events in order for the <see cref="InputQueue"/>. Key presses come from raylib's
/// queue of presses, so a key pressed and let go between two reads still counts; the pointer
/// is mapped into the 720 x 1280 game picture.
/// </summary>
public sealed class RaylibInput : IInputSource, IDisposable
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, Key> ByRaylib = Keys.ToDictionary(k => k.Raylib, k => k.Key);

    private readonly bool[] _pressedNow = new bool[Keys.Length];
    private Vector2 _pointer = new(float.NaN);
    private bool _wasFocused;
    private readonly X11RawButtons? _raw;
    // Presses and releases the X server reported beyond those raylib saw; a pair of them is a click raylib lost.
    private int _lostPresses, _lostReleases;
    private int _quietPolls;

    private readonly ILog _log;
    private bool _toldLostClick;

    public RaylibInput(ILog log)
    {
        _log = log;
        _raw = X11RawButtons.TryOpen(log);
    }

    public void Dispose() => _raw?.Dispose();

    /// <summary>
    /// Whether the window losing focus is told to the game (it pauses a run). Off for scripted
    /// launches: a check that runs for a set number of frames must not stop when another window opens.
    /// </summary>
    public bool ReportFocusLoss { get; set; } = true;

    /// <summary>The window's letterbox at this poll (the host sets it each window frame).</summary>
    public Letterbox Box { get; set; }

    public void Poll(InputQueue into, double now)
    {
        Array.Clear(_pressedNow);
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (!ByRaylib.TryGetValue((KeyboardKey)k, out var key)) continue;
            into.Add(InputEvent.Down(key), now);
            _pressedNow[Array.FindIndex(Keys, m => m.Key == key)] = true;
        }
        for (var i = 0; i < Keys.Length; i++)
        {
            // Let go within the same read: the press above came first.
            var releasedNow = Raylib.IsKeyReleased(Keys[i].Raylib) || (_pressedNow[i] && !Raylib.IsKeyDown(Keys[i].Raylib));
            if (releasedNow) into.Add(InputEvent.Up(Keys[i].Key), now);
        }

        var at = Box.WindowToVirtual(Raylib.GetMousePosition());
        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (at != _pointer && !pressed && !released) into.Add(InputEvent.Move(at), now);
        _pointer = at;
        if (pressed && released && Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            // Both in one read with the button down now: the release ended the last press.
            into.Add(InputEvent.Release(at), now);
            into.Add(InputEvent.Press(at), now);
        }
        else
        {
            if (pressed) into.Add(InputEvent.Press(at), now);
            if (released) into.Add(InputEvent.Release(at), now);
        }
        BringBackLostClick(into, now, at, pressed, released);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) into.Add(InputEvent.Scroll(wheel), now);

        // Another window took the keyboard: a run in progress pauses.
        var focused = Raylib.IsWindowFocused();
        if (_wasFocused && !focused && ReportFocusLoss) into.Add(InputEvent.LostFocus, now);
        _wasFocused = focused;
    }

    /// <summary>
    /// A press and release that came within one read of raylib's events leave its button state as
    /// it was; the X server's own count shows them, and the click is given to the game here.
    /// </summary>
    private void BringBackLostClick(InputQueue into, double now, Vector2 at, bool pressed, bool released)
    {
        if (_raw == null) return;
        var (rawPresses, rawReleases) = _raw.Take();
        var over = Raylib.IsCursorOnScreen(); // clicks on other windows are theirs
        if (over) _lostPresses += rawPresses;
        if (over) _lostReleases += rawReleases;
        if (pressed) _lostPresses--;
        if (released) _lostReleases--;
        while (_lostPresses > 0 && _lostReleases > 0 && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            into.Add(InputEvent.Press(at), now);
            into.Add(InputEvent.Release(at), now);
            _lostPresses--;
            _lostReleases--;
            if (!_toldLostClick) _log.Info("a click quicker than a frame was read from the X server");
            _toldLostClick = true;
        }
        // The two connections may report one click a read apart; once all is still, they agree again.
        var quiet = rawPresses == 0 && rawReleases == 0 && !pressed && !released && !Raylib.IsMouseButtonDown(MouseButton.Left);
        _quietPolls = quiet ? _quietPolls + 1 : 0;
        if (_quietPolls > 30) _lostPresses = _lostReleases = 0;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.F11, KeyboardKey.F11), (Key.Delete, KeyboardKey.Delete), (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        };
        for (var k = Key.A; k <= Key.Z; k++) map.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.D0; k <= Key.D9; k++) map.Add((k, KeyboardKey.Zero + (k - Key.D0)));
        return map.ToArray();
    }
}
