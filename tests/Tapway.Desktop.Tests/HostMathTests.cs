using System.Numerics;
using Tapway.Engine;

namespace Tapway.Desktop.Tests;

/// <summary>The arithmetic the window host lives by: letterboxing, the camera, sprite edges.</summary>
public class HostMathTests
{
    [Theory]
    [InlineData(540, 960, 0.75, 0, 0)]        // the opening window: exactly portrait
    [InlineData(1280, 960, 0.75, 370, 0)]     // wider: bars left and right
    [InlineData(720, 2000, 1.0, 0, 360)]      // taller: bars above and below
    public void The_picture_fits_the_window_centred_and_the_pointer_maps_back(float w, float h, float scale, float ox, float oy)
    {
        var box = Letterbox.For(w, h);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(new Vector2(ox, oy), box.Offset);
        Assert.Equal(Vector2.Zero, box.WindowToVirtual(new Vector2(ox, oy)));
        var corner = box.WindowToVirtual(new Vector2(ox + 720 * scale, oy + 1280 * scale));
        Assert.Equal(720f, corner.X, 3);
        Assert.Equal(1280f, corner.Y, 3);
        var p = new Vector2(123, 456);
        var back = box.WindowToVirtual(box.VirtualToWindow(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    [Theory]
    [InlineData(0, 0, 0, 1)]
    [InlineData(150, -900, 0, 1)]
    [InlineData(40, 2500, 45, 1)]
    [InlineData(-300, 700, -30, 0.6)]
    public void The_view_matrix_places_things_where_the_camera_says(float x, float y, float roll, float zoom)
    {
        var world = new World();
        var cam = world.Create("Main Camera").Add<Camera2D>();
        cam.Transform.Position = new Vector3(x, y, -10);
        cam.Transform.Rotation = roll;
        cam.Zoom = zoom;
        var view = WorldRenderer.ViewMatrix(cam);
        foreach (var p in new[] { new Vector2(x, y), new Vector2(x + 100, y - 40), new Vector2(-1000, 3000) })
        {
            var expected = cam.WorldToScreen(p);
            var actual = Vector2.Transform(p, view);
            Assert.Equal(expected.X, actual.X, 0.01f);
            Assert.Equal(expected.Y, actual.Y, 0.01f);
        }
        var middle = Vector2.Transform(new Vector2(x, y), view);
        Assert.Equal(360f, middle.X, 0.01f);
        Assert.Equal(640f, middle.Y, 0.01f);
    }

    [Fact]
    public void Transparent_pixels_take_their_painted_neighbours_colour_but_stay_transparent()
    {
        var image = new Image(4, 1);
        // An orange pixel, then three empty ones (black, no opacity), as a painted shape's edge.
        image.Pixels[0] = 255; image.Pixels[1] = 138; image.Pixels[2] = 61; image.Pixels[3] = 255;

        var bled = SpriteTextures.BleedEdges(image);

        for (var x = 1; x < 4; x++)
        {
            Assert.Equal(new byte[] { 255, 138, 61, 0 }, bled[(x * 4)..(x * 4 + 4)]);
        }
        Assert.Equal(0, image.Pixels[4]); // the sprite's own picture is left as it was
    }

    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(4, 4, 3, 16 + 4 + 1)]
    [InlineData(5, 3, 3, 15 + 2 + 1)]          // odd sides round down
    [InlineData(1, 4, 3, 4 + 2 + 1)]           // a side at 1 stays 1
    [InlineData(2048, 1152, 12, 2_359_296 + 589_824 + 147_456 + 36_864 + 9_216 + 2_304 + 576 + 144 + 32 + 8 + 2 + 1)]
    public void Mip_levels_halve_down_to_one_texel_as_the_driver_counts_them(int w, int h, int levels, int texels)
    {
        Assert.Equal(levels, MipChain.Levels(w, h));
        Assert.Equal(texels * 2, MipChain.Bytes(w, h, 2));
    }

    [Fact]
    public void Each_mip_texel_is_the_rounded_mean_of_the_four_above_and_nothing_past_the_chain_is_written()
    {
        // 5 x 2, one channel: the odd last column has no partner and is left out, as the driver does.
        byte[] top = [0, 100, 10, 20, 255], bottom = [1, 2, 30, 40, 255];
        var bytes = MipChain.Bytes(5, 2, 1);
        var chain = new byte[bytes + 1];
        top.CopyTo(chain, 0);
        bottom.CopyTo(chain, 5);
        chain[^1] = 77;

        MipChain.Build(chain.AsSpan(0, bytes), 5, 2, 1);

        // Level 1 is 2 x 1: (0+100+1+2)/4 = 25.75 and (10+20+30+40)/4 = 25; level 2 is 1 x 1, their mean.
        Assert.Equal(new byte[] { 26, 25, 26 }, chain[10..13]);
        Assert.Equal(77, chain[^1]);
    }
}
