/*
 * Turns click and key text into frame-stamped values and gathers them, with plain taps, into one
 * InputScript. Both TryParse methods report bad text through a false result and a message, leaving
 * the out value at its default. Build takes values already parsed and checks nothing itself.
 */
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
        // Searching past the colon skips earlier commas; a missing colon (-1) starts at 0.
        // "520:360,900" gives colon 3 and comma 7.
        var comma = text.IndexOf(',', colon + 1);
        if (colon <= 0 || comma < 0)
        {
            error = $"'{text}' is not frame:x,y";
            return false;
        }
        // NumberStyles.None takes digits only, so a sign or space fails here, as does frame 0.
        if (!long.TryParse(text.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
        {
            error = $"'{text}': the frame must be a whole number from 1";
            return false;
        }
        const NumberStyles number = NumberStyles.Float;
        // Float parsing can accept NaN and infinities, hence the finite checks. A second comma
        // falls into y and fails.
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

/// <summary>A key (with any modifiers held) on a given frame: "300:Escape", "90:Alt+Enter".</summary>
public readonly record struct ScriptedKey(long Frame, Key[] Modifiers, Key Key)
{
    public static bool TryParse(string text, out ScriptedKey key, out string error)
    {
        var ok = InputScript.TryParseKey(text, out var frame, out var modifiers, out var k, out error);
        // On failure Modifiers is null, so check the result before using the key.
        key = ok ? new ScriptedKey(frame, modifiers, k) : default;
        return ok;
    }
}

/// <summary>The command line's taps, clicks and keys, as the script both hosts play.</summary>
public static class CommandLineScript
{
    public static InputScript Build(IEnumerable<long> taps, IEnumerable<ScriptedClick> clicks, IEnumerable<ScriptedKey> keys)
    {
        var script = new InputScript();
        // Entries go in group by group, not sorted by frame; a tap is the Space key.
        foreach (var frame in taps) script.Key(frame, Key.Space);
        foreach (var click in clicks) script.Click(click.Frame, click.Point);
        foreach (var key in keys) script.Chord(key.Frame, key.Modifiers, key.Key);
        return script;
    }
}
