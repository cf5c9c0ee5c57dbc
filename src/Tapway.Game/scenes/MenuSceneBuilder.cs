using System.Numerics;
using Tapway.Engine;
using Tapway.Game.art;
using Tapway.Game.boot;
using static Tapway.Game.scenes.SceneKit;

namespace Tapway.Game.scenes;

/// <summary>The menu. For now it greets the player with the diamond balance and the number of songs.</summary>
public static class MenuSceneBuilder
{
    public static void Build(World w)
    {
        Camera(w);
        Sprite(w, "Sky", GameArt.BootSky, Vector2.Zero, 0, drawSize: new Vector2(Camera2D.ViewWidth, Camera2D.ViewHeight));
        Label(w, "Title", "TAPWAY", new Vector2(0, 480), 84, Palette.Track, 20, bold: true).Shadow = Palette.Ink.WithAlpha(0.6f);

        Sprite(w, "GemPill", GameArt.Pill, new Vector2(0, 300), 10);
        Sprite(w, "GemIcon", GameArt.Diamond, new Vector2(-110, 300), 11);
        var balance = Label(w, "txtGem", "0", new Vector2(30, 300), 56, Palette.Track, 12, bold: true);
        var songs = Label(w, "txtSongs", "", new Vector2(0, 120), 34, Palette.TextDim, 12);

        w.Create("MenuBalance").Add<MenuBalance>().Wire(balance, songs);
    }
}

/// <summary>Shows the stored diamond balance ("999+" from 1000 on) and how many songs there are.</summary>
public sealed class MenuBalance : Behaviour
{
    private TextLabel _balance = null!;
    private TextLabel _songs = null!;

    public void Wire(TextLabel balance, TextLabel songs)
    {
        _balance = balance;
        _songs = songs;
    }

    public override void OnFirstFrame()
    {
        var gems = DATA.getData(DATA.KEYGEM);
        _balance.Text = gems >= 1000 ? "999+" : gems.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var count = GetData.listLevels.Count;
        _songs.Text = count == 0 ? "No songs could be loaded" : count == 1 ? "1 song" : $"{count} songs";
    }
}
