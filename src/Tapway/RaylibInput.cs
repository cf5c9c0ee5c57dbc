using System.Numerics;
using Raylib_cs;
using Tapway.Engine;

namespace Tapway;

/// <summary>
/// Reads the keyboard, mouse and wheel once per window frame and hands what happened
/// to the next game frame. A press made during a window frame that runs no game frame
/// is kept for the next one, so no tap is ever lost between frames.
/// </summary>
public sealed class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeyMap();

    private readonly bool[] _pressed = new bool[Keys.Length];
    private readonly bool[] _released = new bool[Keys.Length];
    private bool _pointerPressed;
    private bool _pointerReleased;
    private Vector2 _pressPoint;
    private Vector2 _releasePoint;
    private Vector2 _pointer;
    private float _wheel;
    private bool _wasFocused;
    private bool _focusLost;

    /// <summary>Collects this window frame's input; the pointer is mapped into the 720 x 1280 game picture.</summary>
    public void Poll(Letterbox box)
    {
        for (var i = 0; i < Keys.Length; i++)
        {
            if (Raylib.IsKeyPressed(Keys[i].Raylib)) _pressed[i] = true;
            if (Raylib.IsKeyReleased(Keys[i].Raylib)) _released[i] = true;
        }
        _pointer = box.WindowToVirtual(Raylib.GetMousePosition());
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            _pointerPressed = true;
            _pressPoint = _pointer;
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            _pointerReleased = true;
            _releasePoint = _pointer;
        }
        _wheel += Raylib.GetMouseWheelMove();
        // Another window took the keyboard: a run in progress pauses.
        var focused = Raylib.IsWindowFocused();
        if (_wasFocused && !focused) _focusLost = true;
        _wasFocused = focused;
    }

    /// <summary>Gives everything collected since the last game frame to this one.</summary>
    public void Deliver(InputState input)
    {
        for (var i = 0; i < Keys.Length; i++)
        {
            var key = Keys[i].Key;
            // Both within one window frame: if the key is down now, the release came first.
            if (_pressed[i] && _released[i] && Raylib.IsKeyDown(Keys[i].Raylib)) input.ReleaseKey(key);
            if (_pressed[i]) input.PressKey(key);
            if (_released[i] && !(_pressed[i] && Raylib.IsKeyDown(Keys[i].Raylib))) input.ReleaseKey(key);
            _pressed[i] = _released[i] = false;
        }

        var downNow = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (!_pointerPressed && !_pointerReleased) input.MovePointer(_pointer);
        if (_pointerPressed && _pointerReleased && downNow) input.ReleasePointer(_releasePoint);
        if (_pointerPressed) input.PressPointer(_pressPoint);
        if (_pointerReleased && !(_pointerPressed && downNow)) input.ReleasePointer(_releasePoint);
        _pointerPressed = _pointerReleased = false;

        if (_wheel != 0) input.Scroll(_wheel);
        _wheel = 0;
        if (_focusLost) input.LoseFocus();
        _focusLost = false;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.F11, KeyboardKey.F11), (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        };
        for (var k = Key.A; k <= Key.Z; k++) map.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.D0; k <= Key.D9; k++) map.Add((k, KeyboardKey.Zero + (k - Key.D0)));
        return map.ToArray();
    }
}
