using System.Numerics;

namespace Tapway.Engine;

public enum InputEventKind : byte { KeyDown, KeyUp, PointerDown, PointerUp, PointerMove, Wheel, FocusLost }

/// <summary>
/// One thing the player did, as the window reported it: a key or the pointer (in virtual pixels), the wheel, focus.
/// <see cref="Time"/> is when the host's poll saw it, on the host's monotonic clock in seconds (NaN: not known).
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Key Key = Key.None, Vector2 Point = default, float Amount = 0, double Time = double.NaN)
{
    public static InputEvent Down(Key key) => new(InputEventKind.KeyDown, key);
    public static InputEvent Up(Key key) => new(InputEventKind.KeyUp, key);
    public static InputEvent Press(Vector2 at) => new(InputEventKind.PointerDown, Point: at);
    public static InputEvent Release(Vector2 at) => new(InputEventKind.PointerUp, Point: at);
    public static InputEvent Move(Vector2 at) => new(InputEventKind.PointerMove, Point: at);
    public static InputEvent Scroll(float notches) => new(InputEventKind.Wheel, Amount: notches);
    public static InputEvent LostFocus => new(InputEventKind.FocusLost);

    /// <summary>A press that taps in a run: a tap key or the pointer going down.</summary>
    public bool IsTap => Kind == InputEventKind.PointerDown || (Kind == InputEventKind.KeyDown && Array.IndexOf(InputState.TapKeys, Key) >= 0);
}

/// <summary>Where the window's input comes from: raylib in the game, a script in the tests.</summary>
public interface IInputSource
{
    /// <summary>Adds, in order, what happened since the last poll, stamped <paramref name="now"/> (the host's clock, seconds).</summary>
    void Poll(InputQueue into, double now);
}

/// <summary>
/// The host's input between the window and the game's frames. Everything the window reports
/// waits here in order; each game frame takes events up to the next tap that would be its
/// second, so a press and its release within one window frame still make a tap (and a click),
/// and two taps within one window frame reach the game on two frames, in order, never merged
/// into one. A tap stamped with the moment it was seen goes to the first game frame whose time
/// is not before it (a window frame that runs several game frames gives each tap its own), and
/// that frame's <see cref="InputState.TapTime"/> says when it was made. What a window frame that
/// runs no game frame collects waits for the next.
/// </summary>
public sealed class InputQueue
{
    /// <summary>More than a player can make between two frames; beyond it the oldest moves and wheel turns go first.</summary>
    public const int Capacity = 512;

    private readonly List<InputEvent> _events = new();
    private int _next;

    public int Count => _events.Count - _next;

    // The latest stamp seen: no press can have been made after it.
    private double _latest = double.NegativeInfinity;

    /// <summary>Adds an event, stamped <paramref name="time"/> when given (host seconds).</summary>
    public void Add(in InputEvent e, double time = double.NaN)
    {
        if (Count >= Capacity && !DropOneMove()) return;
        var stamped = double.IsNaN(time) ? e : e with { Time = time };
        if (stamped.Time > _latest) _latest = stamped.Time;
        _events.Add(stamped);
    }

    private bool DropOneMove()
    {
        for (var i = _next; i < _events.Count; i++)
        {
            if (_events[i].Kind is not (InputEventKind.PointerMove or InputEventKind.Wheel)) continue;
            _events.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Gives the next game frame its share, in order: up to, not including, a second tap or a tap
    /// whose stamp falls after the frame. <paramref name="frameTime"/> is that frame's game time
    /// (<see cref="FrameClock.Time"/> once it runs); <paramref name="gameTimeAt"/> turns a stamp into
    /// game time (the host's pacer). Without them every tap is taken by the next frame free of one.
    /// </summary>
    public void DeliverFrame(InputState input, double frameTime = double.NaN, Func<double, double>? gameTimeAt = null)
    {
        var tapped = false;
        while (_next < _events.Count)
        {
            var e = _events[_next];
            if (e.IsTap)
            {
                if (tapped) break;
                if (gameTimeAt != null && !double.IsNaN(e.Time) && !double.IsNaN(frameTime))
                {
                    var at = gameTimeAt(e.Time);
                    // Made after this frame's moment: it belongs to a later frame (a millionth of a second is
                    // rounding). Only while its time is one the frames will reach: a stamp the clock puts past
                    // the latest poll's moment is not believed, and the tap is taken now rather than holding
                    // every key and click behind it.
                    if (at > frameTime + 1e-6 && at <= gameTimeAt(_latest) + 1e-6) break;
                    input.StampTap(Math.Min(at, frameTime));
                }
                tapped = true;
            }
            else if (e.Kind == InputEventKind.KeyDown && input.KeyDown(e.Key)) break; // the same key twice: next frame
            Apply(e, input);
            _next++;
        }
        if (_next == _events.Count)
        {
            _events.Clear();
            _next = 0;
        }
    }

    private static void Apply(in InputEvent e, InputState input)
    {
        switch (e.Kind)
        {
            case InputEventKind.KeyDown: input.PressKey(e.Key); break;
            case InputEventKind.KeyUp: input.ReleaseKey(e.Key); break;
            case InputEventKind.PointerDown: input.PressPointer(e.Point); break;
            case InputEventKind.PointerUp: input.ReleasePointer(e.Point); break;
            case InputEventKind.PointerMove: input.MovePointer(e.Point); break;
            case InputEventKind.Wheel: input.Scroll(e.Amount); break;
            case InputEventKind.FocusLost: input.LoseFocus(); break;
        }
    }
}

/// <summary>Events given by a test, poll by poll, standing in for the window.</summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly Queue<InputEvent[]> _polls = new();

    /// <summary>What the next poll reports (one window frame's worth).</summary>
    public ScriptedInputSource Then(params InputEvent[] events)
    {
        _polls.Enqueue(events);
        return this;
    }

    /// <summary>Events given their own <see cref="InputEvent.Time"/> keep it; the others are stamped with the poll's.</summary>
    public void Poll(InputQueue into, double now)
    {
        if (!_polls.TryDequeue(out var events)) return;
        foreach (var e in events) into.Add(e, double.IsNaN(e.Time) ? now : e.Time);
    }
}
