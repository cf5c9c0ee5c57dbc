using System.Globalization;
using Tapway.Engine;
using Tapway.Game.import;

namespace Tapway.Game.menu;

/// <summary>The strip at the foot of the menu while a song is being made into levels: its name, a bar, and how to stop.</summary>
public sealed class ImportBar : Behaviour
{
    // Set in the scene.
    public GameObject strip = null!;
    public SpriteRenderer bar = null!;
    public TextLabel txtWhat = null!;
    public TextLabel txtPercent = null!;

    public override void OnFrame()
    {
        var importer = SongImporter.instance;
        var busy = Obj.Alive(importer) && importer!.IsBusy;
        if (strip.ActiveSelf != busy) strip.SetActive(busy);
        if (!busy) return;
        bar.Fill = Math.Clamp(importer!.Progress, 0f, 1f);
        var what = "Making tracks from " + importer.Current;
        if (txtWhat.Text != what)
        {
            txtWhat.Text = what;
            txtWhat.FontSize = MenuText.FitSize(what, 30, 560, txtWhat.Bold);
        }
        var more = importer.Waiting > 0 ? $"  ({importer.Waiting.ToString(CultureInfo.InvariantCulture)} more waiting)" : "";
        var percent = ((int)(bar.Fill * 100)).ToString(CultureInfo.InvariantCulture) + "%   Esc to stop" + more;
        if (txtPercent.Text != percent) txtPercent.Text = percent;
    }

    /// <summary>Bound to the strip's cross.</summary>
    public void ButtonStop()
    {
        if (Obj.Alive(SongImporter.instance)) SongImporter.instance!.Cancel();
        MenuGameManager.Click();
    }
}
