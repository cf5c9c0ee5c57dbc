using System.Numerics;

namespace Tapway.Engine.Tests;

/// <summary>The camera's mapping between the picture and the world (clicks land on what is drawn there), and colours by hex.</summary>
public class CameraAndColourTests
{
    private static Camera2D Camera(Vector2 at, float roll, float zoom)
    {
        var w = new World(new WorldOptions { AssetsRoot = Path.GetTempPath() });
        var camera = w.Create("camera").Add<Camera2D>();
        camera.Transform.Position = new Vector3(at, 0);
        camera.Transform.Rotation = roll;
        camera.Zoom = zoom;
        return camera;
    }

    [Theory]
    [InlineData(0f, 1f, 380f, 600f, 120f, 90f)]    // 20 right and 40 up of the middle
    [InlineData(90f, 2f, 380f, 640f, 100f, 60f)]   // rolled a quarter turn: right on the picture is up in the world
    [InlineData(-90f, 2f, 380f, 640f, 100f, 40f)]
    [InlineData(180f, 1f, 360f, 600f, 100f, 10f)]
    public void A_point_of_the_picture_maps_to_the_world_under_it_and_back(float roll, float zoom, float sx, float sy, float wx, float wy)
    {
        var camera = Camera(new Vector2(100, 50), roll, zoom);

        var world = camera.ScreenToWorld(new Vector2(sx, sy));
        Assert.Equal(wx, world.X, 3);
        Assert.Equal(wy, world.Y, 3);
        var back = camera.WorldToScreen(world);
        Assert.Equal(sx, back.X, 3);
        Assert.Equal(sy, back.Y, 3);
    }

    [Theory]
    [InlineData("#FF8A3D", 1f, 138 / 255f, 61 / 255f, 1f)]
    [InlineData("F4F1EA", 244 / 255f, 241 / 255f, 234 / 255f, 1f)]
    [InlineData("#00000080", 0f, 0f, 0f, 128 / 255f)]
    public void A_hex_colour_reads_as_its_channels(string hex, float r, float g, float b, float a)
    {
        var c = Color.Hex(hex);
        Assert.Equal(new[] { r, g, b, a }, new[] { c.R, c.G, c.B, c.A });
    }
}
