namespace Tapway.Game.boot;

/// <summary>A text file of the game's assets, with the name it was loaded from (for messages).</summary>
public sealed class TextResource
{
    public string name;
    public string? text;

    public TextResource(string name, string? text)
    {
        this.name = name;
        this.text = text;
    }
}
