using System.Globalization;
using System.Numerics;
using Tapway.Engine;

namespace Tapway;

/// <summary>A click at a virtual screen point (720 x 1280, origin top left) on a given frame.</summary>
public readonly record struct ScriptedClick(long Frame, Vector2 Point)
{
    /// <summary>Reads "frame:x,y", for example "520:360,900".</summary>
    public static bool TryParse(string text, out ScriptedClick click, out string error)
    {
        click = default;
        error = "";
        var colon = text.IndexOf(':');
        var comma = text.IndexOf(',', colon + 1);
        if (colon <= 0 || comma < 0)
        {
            error = $"'{text}' is not frame:x,y";
            return false;
        }
        if (!long.TryParse(text.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
        {
            error = $"'{text}': the frame must be a whole number from 1";
            return false;
        }
        const NumberStyles number = NumberStyles.Float;
        if (!float.TryParse(text.AsSpan(colon + 1, comma - colon - 1), number, CultureInfo.InvariantCulture, out var x) ||
            !float.TryParse(text.AsSpan(comma + 1), number, CultureInfo.InvariantCulture, out var y) ||
            !float.IsFinite(x) || !float.IsFinite(y))
        {
            error = $"'{text}': x and y must be numbers";
            return false;
        }
        click = new ScriptedClick(frame, new Vector2(x, y));
        return true;
    }
}

/// <summary>
/// Taps and clicks given on the command line, by frame. The headless host takes them as
/// its script; the window host mixes them into the player's own input on their frame.
/// </summary>
public sealed class InputScript
{
    private readonly Dictionary<long, List<Action<InputState>>> _byFrame = new();

    public InputScript(IEnumerable<long> taps, IEnumerable<ScriptedClick> clicks)
    {
        foreach (var frame in taps) Add(frame, Tap);
        foreach (var click in clicks)
        {
            var point = click.Point;
            Add(click.Frame, i => { i.PressPointer(point); i.ReleasePointer(point); });
        }
    }

    public static InputScript Empty { get; } = new([], []);

    public bool IsEmpty => _byFrame.Count == 0;

    private static void Tap(InputState input)
    {
        input.PressKey(Key.Space);
        input.ReleaseKey(Key.Space);
    }

    private void Add(long frame, Action<InputState> action)
    {
        if (!_byFrame.TryGetValue(frame, out var list)) _byFrame[frame] = list = new List<Action<InputState>>(1);
        list.Add(action);
    }

    public void ScheduleOn(HeadlessHost host)
    {
        foreach (var (frame, actions) in _byFrame)
            foreach (var action in actions) host.At(frame, action);
    }

    /// <summary>Applies what is scripted for the frame about to run (after the host sampled the real input).</summary>
    public void Apply(long frame, InputState input)
    {
        if (!_byFrame.TryGetValue(frame, out var actions)) return;
        foreach (var action in actions) action(input);
    }
}
