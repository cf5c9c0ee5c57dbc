using System.Globalization;
using System.Numerics;

namespace Tapway.Engine;

/// <summary>
/// Input by frame number ("Space goes down on frame 431"), the same for both hosts: the
/// headless host plays only this, the window host mixes it into the player's own input on
/// its frame. Each entry is used once, on the frame it names (1 is the first frame).
/// </summary>
public sealed class InputScript
{
    private readonly Dictionary<long, List<Action<InputState>>> _byFrame = new();

    public bool IsEmpty => _byFrame.Count == 0;

    public InputScript At(long frame, Action<InputState> input)
    {
        if (!_byFrame.TryGetValue(frame, out var list)) _byFrame[frame] = list = new List<Action<InputState>>(1);
        list.Add(input);
        return this;
    }

    /// <summary>A key goes down and up on the frame.</summary>
    public InputScript Key(long frame, Key key) => At(frame, i => { i.PressKey(key); i.ReleaseKey(key); });

    /// <summary>
    /// A key with modifiers held ("Alt+Enter"): the modifiers go down first and come up on the
    /// next frame, so the key sees them held, as a player's hand would make it.
    /// </summary>
    public InputScript Chord(long frame, IReadOnlyList<Key> modifiers, Key key)
    {
        At(frame, i =>
        {
            foreach (var m in modifiers) i.PressKey(m);
            i.PressKey(key);
            i.ReleaseKey(key);
        });
        if (modifiers.Count > 0) At(frame + 1, i => { foreach (var m in modifiers) i.ReleaseKey(m); });
        return this;
    }

    /// <summary>The primary pointer goes down and up at a virtual screen point (720 x 1280, origin top left).</summary>
    public InputScript Click(long frame, Vector2 point) => At(frame, i => { i.PressPointer(point); i.ReleasePointer(point); });

    /// <summary>Applies (and uses up) what is scripted for the frame about to run, after the host sampled any real input.</summary>
    public void Apply(long frame, InputState input)
    {
        if (!_byFrame.Remove(frame, out var actions)) return;
        foreach (var action in actions) action(input);
    }

    private static readonly Dictionary<string, Key> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Esc"] = Engine.Key.Escape,
        ["Return"] = Engine.Key.Enter,
        ["Alt"] = Engine.Key.LeftAlt,
        ["Shift"] = Engine.Key.LeftShift,
    };

    /// <summary>A key by the name it has in <see cref="Engine.Key"/> ("Escape", "R", "F11", "Up"), a digit, or Esc/Return/Alt/Shift.</summary>
    public static bool TryParseKeyName(string name, out Key key)
    {
        key = Engine.Key.None;
        name = name.Trim();
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            key = Engine.Key.D0 + (name[0] - '0');
            return true;
        }
        if (Aliases.TryGetValue(name, out key)) return true;
        if (name.Length == 0 || !char.IsAsciiLetter(name[0])) return false;
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Engine.Key.None && Enum.IsDefined(key);
    }

    /// <summary>Reads "FRAME:NAME" or "FRAME:Mod+NAME", for example "300:Escape" or "90:Alt+Enter".</summary>
    public static bool TryParseKey(string text, out long frame, out Key[] modifiers, out Key key, out string error)
    {
        frame = 0;
        modifiers = [];
        key = Engine.Key.None;
        error = "";
        var colon = text.IndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
        {
            error = $"'{text}' is not frame:key";
            return false;
        }
        if (!long.TryParse(text.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out frame) || frame < 1)
        {
            error = $"'{text}': the frame must be a whole number from 1";
            return false;
        }
        var parts = text[(colon + 1)..].Split('+');
        var keys = new Key[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!TryParseKeyName(parts[i], out keys[i]))
            {
                error = $"'{text}': '{parts[i]}' is not a key (names like Escape, Enter, Space, R, M, Up, Down, Tab, F11, Alt+Enter)";
                return false;
            }
        }
        key = keys[^1];
        modifiers = keys[..^1];
        return true;
    }
}
