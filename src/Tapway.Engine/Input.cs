using System.Numerics;

namespace Tapway.Engine;

/// <summary>The keys the game listens to.</summary>
public enum Key
{
    None, Space, Enter, Escape, Backspace, Tab,
    Left, Right, Up, Down,
    F11, Delete, LeftAlt, RightAlt, LeftShift, RightShift,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
}

/// <summary>
/// What the player did since the last frame. The host fills it before each frame:
/// keys that went down, the primary pointer going down or up, its position in virtual
/// screen pixels (720 x 1280, origin top left) and the wheel.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _down = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _held = new bool[Enum.GetValues<Key>().Length];

    public Vector2 PointerPosition { get; private set; }
    public bool PointerWentDown { get; private set; }
    public bool PointerWentUp { get; private set; }
    public bool PointerHeld { get; private set; }
    /// <summary>Wheel movement this frame; positive scrolls up.</summary>
    public float Wheel { get; private set; }

    public bool KeyDown(Key key) => _down[(int)key];
    public bool KeyHeld(Key key) => _held[(int)key];
    public bool AnyKeyDown
    {
        get
        {
            foreach (var d in _down) if (d) return true;
            return false;
        }
    }

    /// <summary>The keys that tap in a run, all alike: Space, Enter, Z, X and the four arrows.</summary>
    public static readonly Key[] TapKeys = [Key.Space, Key.Enter, Key.Z, Key.X, Key.Left, Key.Right, Key.Up, Key.Down];

    // Taken with the world, so the class's shared list is made then, not at a process's first tap.
    private readonly Key[] _tapKeys = TapKeys;

    /// <summary>A tap: a tap key or the primary pointer went down this frame (several at once are one tap).</summary>
    public bool TapDown
    {
        get
        {
            if (PointerWentDown) return true;
            foreach (var k in _tapKeys)
                if (_down[(int)k] && !(k == Key.Enter && AltHeld)) return true; // Alt+Enter is the window's, not a tap
            return false;
        }
    }

    /// <summary>Files the player dropped onto the window this frame (full paths, in the order given).</summary>
    public IReadOnlyList<string> DroppedFiles => _dropped;
    private readonly List<string> _dropped = new();

    /// <summary>The host's side: files dropped onto the window, handed to the next frame.</summary>
    public void DropFiles(IEnumerable<string> paths) => _dropped.AddRange(paths);

    /// <summary>The window stopped being the one the player types into, this frame.</summary>
    public bool FocusLost { get; private set; }

    public bool ShiftHeld => KeyHeld(Key.LeftShift) || KeyHeld(Key.RightShift);
    public bool AltHeld => KeyHeld(Key.LeftAlt) || KeyHeld(Key.RightAlt);

    /// <summary>
    /// When this frame's tap really happened, in game seconds on the frame clock's scale
    /// (<see cref="FrameClock.Time"/>): a window host stamps each press as it polls, finer than a frame;
    /// headless, and for a press made inside the frame, it is the frame's own time.
    /// </summary>
    public double TapTime => double.IsNaN(_tapTime) ? _frameTime : _tapTime;

    private double _tapTime = double.NaN;
    private double _frameTime;

    internal void BeginFrame(double frameTime) => _frameTime = frameTime;

    /// <summary>The host's stamp for this frame's tap (game seconds); cleared by <see cref="BeginSample"/>.</summary>
    public void StampTap(double gameTime) => _tapTime = gameTime;

    // The host's side.
    public void BeginSample()
    {
        Array.Clear(_down);
        _tapTime = double.NaN;
        PointerWentDown = false;
        PointerWentUp = false;
        FocusLost = false;
        Wheel = 0;
        _dropped.Clear();
    }

    public void LoseFocus() => FocusLost = true;

    public void PressKey(Key key)
    {
        _down[(int)key] = true;
        _held[(int)key] = true;
    }

    public void ReleaseKey(Key key) => _held[(int)key] = false;

    public void MovePointer(Vector2 position) => PointerPosition = position;

    public void PressPointer(Vector2 position)
    {
        PointerPosition = position;
        PointerWentDown = true;
        PointerHeld = true;
    }

    public void ReleasePointer(Vector2 position)
    {
        PointerPosition = position;
        PointerWentUp = true;
        PointerHeld = false;
    }

    public void Scroll(float amount) => Wheel += amount;
}
