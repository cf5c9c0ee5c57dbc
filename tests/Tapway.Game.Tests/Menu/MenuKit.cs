using System.Numerics;
using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Engine.Ui;
using Tapway.Game.audio;
using Tapway.Game.boot;
using Tapway.Game.menu;

namespace Tapway.Game.Tests.Menu;

/// <summary>
/// A booted game standing in the menu, and a player's hands: taps land on the screen where
/// a control is drawn, the wheel and drags go to the list.
/// </summary>
public sealed class MenuKit : IDisposable
{
    public TestGame Game { get; }
    public World World => Game.World;
    public HeadlessHost Host => Game.Host;
    public IKeyValueStore Store => Game.Store;
    public RecordingLinkOpener Links => (RecordingLinkOpener)World.Links;

    private MenuKit(TestGame game) { Game = game; }

    /// <summary>
    /// Boots to the menu with a store prepared first, and runs the menu's first frame; <paramref name="noAds"/> is development mode,
    /// <paramref name="assetsRoot"/> a game folder of the test's own in place of the shipped one, <paramref name="saveNotice"/>
    /// what opening the saved progress told the launch.
    /// </summary>
    public static MenuKit Open(Action<IKeyValueStore>? prepare = null, bool noAds = false, string? assetsRoot = null, string? saveNotice = null)
    {
        var store = new MemoryStore();
        prepare?.Invoke(store);
        var kit = new MenuKit(TestGame.AtMenu(store, noAds, assetsRoot, saveNotice));
        kit.Host.Step();
        return kit;
    }

    public void Dispose() => Game.Dispose();

    /// <summary>Loads the menu again, as the result panel's home button does, and runs its first frame.</summary>
    public void ReloadMenu()
    {
        World.LoadScene(TapwayGame.MenuScene);
        Host.Step();
    }

    public LoadMenu List => LoadMenu.instance!;
    public MenuGameManager Manager => MenuGameManager.instance!;
    public IReadOnlyList<InfoSong> Cards => List.lstInfoSong;
    public InfoSong Card(int id) => Cards.Single(c => c.idSong == id);

    /// <summary>An active object by name, or by "Panel/name" for one inside a panel.</summary>
    public GameObject Object(string path)
    {
        var slash = path.IndexOf('/');
        if (slash < 0) return World.Find(path) ?? throw new InvalidOperationException($"no active {path}");
        var root = Object(path[..slash]);
        return Below(root, path[(slash + 1)..]) ?? throw new InvalidOperationException($"no {path}");
    }

    private static GameObject? Below(GameObject o, string name)
    {
        foreach (var child in o.Children)
        {
            if (child.Name == name && child.ActiveInHierarchy) return child;
            if (Below(child, name) is { } found) return found;
        }
        return null;
    }
    public bool Shown(string name) => World.Find(name) != null;
    public string Text(string name) => Object(name).Get<TextLabel>()!.Text;
    public string Balance => Text("txtGem");
    public int Gems => Store.Get(DATA.KEYGEM);

    /// <summary>Where an object is drawn on the 720 x 1280 picture.</summary>
    public Vector2 OnScreen(GameObject o) => Game.OnScreen(o);

    /// <summary>A click on the next frame at a point of the picture; the frame runs.</summary>
    public void TapAt(Vector2 screen) => Game.ClickAt(screen);

    /// <summary>A click where the object is drawn (a button, or a card's middle).</summary>
    public void Tap(GameObject o) => TapAt(OnScreen(o));

    public void Tap(string name) => Tap(Object(name));

    /// <summary>A click on a song card; the list is scrolled to it first if it is out of view.</summary>
    public void TapCard(int id)
    {
        var card = Card(id).GameObject.Children[0];
        var area = List.scrollArea!;
        if (!area.Contains(new Vector2(card.Transform.Position.X, card.Transform.Position.Y - 130)) ||
            !area.Contains(new Vector2(card.Transform.Position.X, card.Transform.Position.Y + 130)))
        {
            area.ScrollTo(List.lstInfoSong.ToList().FindIndex(c => c.idSong == id) + 1, align: 0.5f);
            Host.Step();
        }
        Tap(card);
    }

    /// <summary>The wheel turned over the middle of the list, then frames run until the list comes to rest.</summary>
    public void Wheel(float notches, int settleFrames = 60)
    {
        Host.At(Host.Frame + 1, i => { i.MovePointer(new Vector2(360, 700)); i.Scroll(notches); });
        Host.Run(settleFrames);
    }

    /// <summary>Presses at one height, moves down or up over some frames, and lets go.</summary>
    public void Drag(float fromY, float toY, int frames = 10, float x = 360)
    {
        var start = Host.Frame + 1;
        Host.PointerDownAt(start, x, fromY);
        for (var f = 1; f < frames; f++) Host.PointerMoveAt(start + f, x, fromY + (toY - fromY) * f / frames);
        Host.PointerUpAt(start + frames, x, toY);
        Host.Run(frames + 1);
    }

    public bool SceneLoadAsked(string scene) =>
        World.SceneName == scene || Game.Log.Lines.Any(l => l.Contains($"scene {scene} does not exist"));

    public bool ClickSounding => SFX.instance!.aSource!.IsPlaying;

    /// <summary>Lets any sound effect still playing end.</summary>
    public void Quiet() => Host.RunUntil(_ => !ClickSounding, 240);

    public static float ScaleOf(Renderer r) => r.Transform.LocalScale.X;

    public ScrollArea Area => List.scrollArea!;
}
