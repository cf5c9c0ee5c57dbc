using System.Numerics;
using Tapway.Engine;
using Tapway.Engine.Effects;
using Tapway.Engine.Ui;

namespace Tapway.Desktop.Tests;

/// <summary>
/// Trails, sparks and clipped lists as the window draws them: a small scene of our own in a
/// real window (a virtual screen in CI), judged by the screenshot of its 30th frame.
/// </summary>
[Collection(nameof(WindowInProcess))]
public class EffectsLookTests
{
    private sealed class Slide : Behaviour
    {
        public override void OnFrame() => Transform.TranslateWorld(new Vector2(10, 0));
    }

    /// <summary>
    /// Camera at the origin, so world (x, y) is picture pixel (360 + x, 640 - y):
    /// a cyan trail along row 640 whose head reaches the middle on frame 30, half veiled at
    /// columns 200 to 260; an orange burst around (360, 290); a list whose viewport is rows
    /// 890 to 1090 holding a white card that hangs out of it, rows 1010 to 1160.
    /// </summary>
    private static void Build(World w)
    {
        w.Sprites.Add(new Sprite("white", Solid(4, 4)));
        w.Create("Main Camera").Add<Camera2D>();

        var dot = w.Create("Trail");
        dot.Transform.Position = new Vector3(-300, 0, 0);
        var trail = dot.Add<TrailRenderer>();
        trail.Time = 0.5f;
        trail.StartWidth = 40;
        trail.EndWidth = 4;
        trail.Color = Color.Hex("#6FE3FF");
        trail.Order = 5;
        dot.Add<Slide>();

        var burst = w.Create("parWin");
        burst.Transform.Position = new Vector3(0, 350, 0);
        var sparks = burst.Add<ParticleEffect>();
        sparks.PlayOnStart = true;
        sparks.Burst = 30;
        sparks.SpeedMin = 20;
        sparks.SpeedMax = 60;
        sparks.LifetimeMin = sparks.LifetimeMax = 2f;
        sparks.StartColor = Color.Hex("#FF8A3D");
        sparks.EndColor = Color.Hex("#FF8A3D00");
        sparks.Order = 6;

        var veil = w.Create("veil").Add<SpriteRenderer>();
        veil.SpriteName = "white";
        veil.DrawSize = new Vector2(60, 80);
        veil.Transform.Position = new Vector3(-130, 0, 0);
        veil.Color = new Color(0, 0, 0, 0.6f);
        veil.Order = 20;

        var list = w.Create("scrollArea");
        list.Transform.Position = new Vector3(0, -350, 0);
        var area = list.Add<ScrollArea>();
        area.Size = new Vector2(720, 200);
        var content = w.Create("Content", list);
        area.Content = content;
        var layout = content.Add<VerticalLayout>();
        layout.ItemHeight = 150;
        layout.Padding = 120;
        var card = w.Create("card", content).Add<SpriteRenderer>();
        card.SpriteName = "white";
        card.DrawSize = new Vector2(400, 150);
        card.Order = 10;
        layout.Add(card.GameObject);
        area.ContentLength = layout.Length;
    }

    private static Image Solid(int w, int h)
    {
        var image = new Image(w, h);
        Array.Fill(image.Pixels, (byte)255);
        return image;
    }

    private static Png Shot(TempDir dir) =>
        WindowInProcess.Screenshot(new LaunchSettings { DataDir = dir.File("data"), Frames = 30, ScreenshotPath = dir.File("fx.png"), Seed = 5 },
            session =>
            {
                session.World.RegisterScene("EffectsLook", Build);
                session.World.LoadScene("EffectsLook");
            });

    [SkippableFact]
    public void Trails_and_sparks_glow_softly_fade_at_the_tail_and_lists_are_clipped_to_their_viewport()
    {
        using var dir = new TempDir();
        var png = Shot(dir);
        var sky = Png.Luma(png[360, 500]);

        // Just behind the head the trail is cyan, brightest in the middle and melting into the sky.
        var middle = png[300, 640];
        Assert.True(middle.B > 200 && middle.G > 180 && middle.R < middle.G, $"the trail is {middle}");
        var across = new[] { 0, 8, 14, 20, 28 }.Select(d => (Png.Luma(png[300, 640 - d]) + Png.Luma(png[300, 640 + d])) / 2).ToArray();
        for (var i = 1; i < across.Length; i++)
            Assert.True(across[i] < across[i - 1], $"not softer outwards: {string.Join(", ", across)}");
        Assert.True(across.Count(l => l > sky + 10 && l < across[0] - 10) >= 2, $"a hard edge: {string.Join(", ", across)}");
        Assert.InRange(Png.Luma(png[300, 700]), sky - 6, sky + 6);

        // The tail, nearly half a second old, has all but faded.
        Assert.True(Png.Luma(png[80, 640]) < sky + 40, $"the tail is still {png[80, 640]}");
        // A dark veil drawn after the glow darkens it: the plain blend is back for what follows.
        Assert.True(Png.Luma(png[230, 640]) < 0.6f * across[0], $"the veil left {png[230, 640]}");

        // Orange sparks around their burst.
        var orange = 0;
        for (var y = 250; y < 330; y++)
            for (var x = 320; x < 400; x++)
            {
                var p = png[x, y];
                if (p.R > p.B + 60 && Png.Luma(p) > sky + 30) orange++;
            }
        Assert.True(orange > 150, $"only {orange} spark pixels");

        // The card shows inside the list's viewport and is cut off at its lower edge.
        Assert.True(Png.Luma(png[360, 1050]) > 200, $"the card is {png[360, 1050]}");
        Assert.True(Png.Luma(png[360, 1120]) < sky + 6, $"below the viewport: {png[360, 1120]}");
    }
}
