/*
 * Builds the opening scene in one pass through Build. The kept objects come first, with the ad
 * network made by the caller's function and handed to ADS, then the camera and the pictures.
 * LoadOpenGame comes last because it is given the loading bar and the catalogue's text.
 */
using System.Numerics;
using Tapway.Engine;
using Tapway.Game.ads;
using Tapway.Game.art;
using Tapway.Game.audio;
using Tapway.Game.boot;
using static Tapway.Game.scenes.SceneKit;

namespace Tapway.Game.scenes;

/// <summary>The first scene: the five kept objects, the title and the loading bar.</summary>
public static class BootSceneBuilder
{
    public const string CatalogueFile = "levels.json";
    /// <summary>
    /// The bar's track, its fill and the text are all placed from this point: the text sits at y
    /// -456, which is -400 - 56.
    /// </summary>
    public static readonly Vector2 BarCentre = new(0, -400);

    public static void Build(World w, Func<World, IAdsSdk> adNetwork)
    {
        Kept<DATA>(w, nameof(DATA));
        Kept<GAME>(w, nameof(GAME));
        Kept<ADS>(w, nameof(ADS)).sdk = adNetwork(w);
        Kept<MUSIC>(w, nameof(MUSIC));
        Kept<SFX>(w, nameof(SFX));
        Kept<import.SongImporter>(w, "IMPORT");
        menu.KeyFocusRing.Attach(w);

        Camera(w);
        Sprite(w, "Sky", GameArt.BootSky, Vector2.Zero, 0, drawSize: new Vector2(Camera2D.ViewWidth, Camera2D.ViewHeight));
        var logo = Sprite(w, "Logo", GameArt.LogoDot, new Vector2(0, 220), 10);
        logo.Transform.Scale = 1.2f;
        Label(w, "Title", "TAPWAY", new Vector2(0, 40), 112, Palette.Track, 20, bold: true).Shadow = Palette.Ink.WithAlpha(0.6f);
        Label(w, "Tagline", "tap to the beat", new Vector2(0, -50), 38, Palette.TextDim, 20);

        Sprite(w, "LoadBarTrack", GameArt.BarTrack, BarCentre, 30);
        var bar = Sprite(w, "LoadBar", GameArt.BarFill, BarCentre, 31);
        bar.Fill = 0;
        Label(w, "LoadingText", "Loading", BarCentre + new Vector2(0, -56), 30, Palette.TextDim, 30);

        var loader = w.Create(nameof(LoadOpenGame)).Add<LoadOpenGame>();
        loader.loadBar = bar;
        // The read spells out "levels" and ".json" itself, while CatalogueFile only names the
        // resource, so renaming the catalogue means changing both.
        loader.ta = new TextResource(CatalogueFile, w.Resources.ReadText("levels", ".json", w.Log, UserFile.CatalogueLimit));
    }
}
