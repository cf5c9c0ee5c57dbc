using Tapway.Engine;

namespace Tapway.Game.menu;

/// <summary>The header of the list: how many songs there are, or that none could be read.</summary>
public sealed class MenuHeader : Behaviour
{
    public TextLabel? txtSongs;

    public override void OnFirstFrame() => Show();

    /// <summary>Counts the songs: each shipped level, and each song of the player's own (three levels apiece) once.</summary>
    public void Show()
    {
        if (txtSongs == null) return;
        var count = boot.GetData.listLevels.Count(l => !import.ImportedLevels.IsImported(l.id)) + (import.ImportedLevels.current?.Songs.Count ?? 0);
        txtSongs.Text = count == 0 ? "No songs could be loaded" : count == 1 ? "1 song to play" : $"{count} songs to play";
    }
}
