using System.Numerics;
using Tapway.Engine;

namespace Tapway;

public enum InputEventKind : byte { KeyDown, KeyUp, PointerDown, PointerUp, PointerMove, Wheel, FocusLost }

/// <summary>One thing the player did, as the window reported it: a key or the pointer (in virtual pixels), the wheel, focus.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Key Key = Key.None, Vector2 Point = default, float Amount = 0)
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
    /// <summary>Adds, in order, what happened since the last poll.</summary>
    void Poll(InputQueue into);
}

/// <summary>
/// The host's input between the window and the game's frames. Everything the window reports
/// waits here in order; each game frame takes events up to the next tap that would be its
/// second, so a press and its release within one window frame still make a tap (and a click),
/// and two taps within one window frame reach the game on two frames, in order, never merged
/// into one. What a window frame that runs no game frame collects waits for the next.
/// </summary>
public sealed class InputQueue
{
    /// <summary>More than a player can make between two frames; beyond it the oldest moves and wheel turns go first.</summary>
    public const int Capacity = 512;

    private readonly List<InputEvent> _events = new();
    private int _next;

    public int Count => _events.Count - _next;

    public void Add(in InputEvent e)
    {
        if (Count >= Capacity && !DropOneMove()) return;
        _events.Add(e);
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

    /// <summary>Gives the next game frame its share, in order: up to, not including, a second tap.</summary>
    public void DeliverFrame(InputState input)
    {
        var tapped = false;
        while (_next < _events.Count)
        {
            var e = _events[_next];
            if (e.IsTap)
            {
                if (tapped) break;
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

    public void Poll(InputQueue into)
    {
        if (!_polls.TryDequeue(out var events)) return;
        foreach (var e in events) into.Add(e);
    }
}
