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
}
