using System.Numerics;
using Tapway.Engine.Ui;

namespace Tapway.Engine.Tests.Ui;

/// <summary>Buttons and lists built the way a scene builder wires them, with a count of clicks per name.</summary>
public sealed class UiFixture
{
    public TestWorld T { get; } = new();
    public Dictionary<string, int> Clicks { get; } = new();
    public List<(string Name, long Frame)> ClickFrames { get; } = new();

    public HeadlessHost Host => T.Host;
    public World World => T.World;

    public int ClicksOf(string name) => Clicks.GetValueOrDefault(name);

    /// <summary>A camera at the origin, as the scenes have; the view maps screen (360, 640) to world (0, 0).</summary>
    public Camera2D Camera(Vector2 at = default, float zoom = 1, float roll = 0)
    {
        Camera2D? camera = null;
        T.Build(w =>
        {
            var o = w.Create("Main Camera");
            o.Transform.Position = new Vector3(at, -10);
            o.Transform.LocalRotation = roll;
            camera = o.Add<Camera2D>();
            camera.Zoom = zoom;
            return o;
        });
        return camera!;
    }

    /// <summary>A button of the given size with a sprite of the given order; a null name makes a blocker with no handler.</summary>
    public Button Button(string? name, Vector2 at, Vector2 size, int order = 0, GameObject? parent = null)
    {
        Button? button = null;
        T.Build(w =>
        {
            var o = w.Create(name ?? "blocker", parent);
            o.Transform.LocalPosition = new Vector3(at, 0);
            o.Add<SpriteRenderer>().Order = order;
            button = o.Add<Button>();
            button.Size = size;
            if (name != null) button.OnClick = () => Click(name);
            return o;
        });
        return button!;
    }

    private void Click(string name)
    {
        Clicks[name] = ClicksOf(name) + 1;
        ClickFrames.Add((name, World.Clock.Frame));
    }

    /// <summary>
    /// A song list: a viewport of 720 x 600 centred on the world's origin (screen rows 340 to
    /// 940) and <paramref name="items"/> cards 200 tall with 20 between them, each a button.
    /// </summary>
    public ScrollArea List(int items, float height = 600)
    {
        ScrollArea? area = null;
        T.Build(w =>
        {
            var o = w.Create("scrollArea");
            area = o.Add<ScrollArea>();
            area.Size = new Vector2(720, height);
            var content = w.Create("Content", o);
            area.Content = content;
            var layout = content.Add<VerticalLayout>();
            layout.ItemHeight = 200;
            layout.Spacing = 20;
            return o;
        });
        var list = area!.ItemLayout!;
        for (var i = 0; i < items; i++)
        {
            var card = Button("card" + i, Vector2.Zero, new Vector2(600, 200), order: 1, parent: area.Content);
            list.Add(card.GameObject);
        }
        area.ContentLength = list.Length;
        return area;
    }

    /// <summary>Where an object's middle is on the screen, through the camera (or the default view).</summary>
    public Vector2 ScreenOf(GameObject o)
    {
        var p = o.Transform.Position;
        return new Vector2(p.X + 360, 640 - p.Y);
    }
}
