namespace Tapway.Game.menu;

/// <summary>Sizes for text the game cannot measure: an average glyph width per font size.</summary>
public static class MenuText
{
    private const float RegularWidth = 0.56f;
    private const float BoldWidth = 0.64f;
    private const float SmallestSize = 20f;

    /// <summary>The font size at which the text fits the width, never above the wanted size.</summary>
    public static float FitSize(string text, float wanted, float width, bool bold)
    {
        if (text.Length == 0) return wanted;
        var fit = width / (text.Length * (bold ? BoldWidth : RegularWidth));
        return MathF.Max(SmallestSize, MathF.Min(wanted, fit));
    }

    /// <summary>
    /// The text to draw at this size within the width: cut short with an ellipsis when even the
    /// smallest size is too wide. <paramref name="around"/> characters share its line (a question around a title).
    /// </summary>
    public static string Shorten(string text, float size, float width, bool bold, int around = 0)
    {
        var perChar = size * (bold ? BoldWidth : RegularWidth);
        if ((text.Length + around) * perChar <= width + 0.5f) return text; // fits (at the size FitSize chose for it)
        var max = (int)(width / perChar) - around;
        if (max < 2) return text;
        var cut = max - 1;
        if (char.IsLowSurrogate(text[cut])) cut--; // never half a character
        return text[..cut].TrimEnd() + "\u2026";
    }

    /// <summary>
    /// The text broken into lines at spaces so that each fits the width at this size (by the average
    /// glyph width); a word longer than a line, a file's name say, stands on a line of its own.
    /// </summary>
    public static string Wrap(string text, float size, float width, bool bold)
    {
        var perLine = Math.Max(1, (int)(width / (size * (bold ? BoldWidth : RegularWidth))));
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > perLine)
            {
                lines.Add(line);
                line = word;
            }
            else line = line.Length == 0 ? word : line + " " + word;
        }
        if (line.Length > 0) lines.Add(line);
        return string.Join("\n", lines);
    }
}
