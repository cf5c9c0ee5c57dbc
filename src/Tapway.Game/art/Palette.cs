using Tapway.Engine;

namespace Tapway.Game.art;

/// <summary>The one set of colours every screen draws from.</summary>
public static class Palette
{
    public static readonly Color Track = Color.Hex("#F4F1EA");
    public static readonly Color Orange = Color.Hex("#FF8A3D");
    public static readonly Color Gold = Color.Hex("#FFD54A");
    public static readonly Color Cyan = Color.Hex("#6FE3FF");
    public static readonly Color Violet = Color.Hex("#B9A7FF");
    public static readonly Color Ink = Color.Hex("#14112A");
    public static readonly Color Veil = Color.Hex("#0B0A1ACC");
    public static readonly Color TextDim = Color.Hex("#C9C3E6");

    /// <summary>The six night skies (top colour, bottom colour), indigo to violet first.</summary>
    public static readonly (Color Top, Color Bottom)[] Skies =
    {
        (Color.Hex("#2A2F7A"), Color.Hex("#6B3FA0")), // indigo to violet
        (Color.Hex("#0F6B72"), Color.Hex("#14234F")), // teal to navy
        (Color.Hex("#9C2A7E"), Color.Hex("#3E1846")), // magenta to plum
        (Color.Hex("#C7782A"), Color.Hex("#6A2616")), // amber to rust
        (Color.Hex("#1E8A5A"), Color.Hex("#0C3321")), // emerald to deep green
        (Color.Hex("#3B4656"), Color.Hex("#07080C")), // slate to black
    };
}
