using Tapway.Engine;

namespace Tapway.Game.menu;

/// <summary>The header of the list: how many songs there are, or that none could be read.</summary>
public sealed class MenuHeader : Behaviour
{
    public TextLabel? txtSongs;

    public override void OnFirstFrame()
    {
        if (txtSongs == null) return;
        var count = boot.GetData.listLevels.Count;
        txtSongs.Text = count == 0 ? "No songs could be loaded" : count == 1 ? "1 song to play" : $"{count} songs to play";
    }
}
