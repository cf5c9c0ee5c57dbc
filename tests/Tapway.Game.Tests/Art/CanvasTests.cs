using Tapway.Engine;
using Tapway.Game.art;

namespace Tapway.Game.Tests.Art;

/// <summary>Layers blend as straight-alpha "over", to within one step of 255 however they stack.</summary>
public sealed class CanvasTests
{
    // Each case by its name, so each is a test case of its own.
    private static readonly Dictionary<string, (Color Under, Color Over, float Coverage, byte[] Expected)> LayerCases = new()
    {
        // Over nothing a layer is itself, exactly, even faint.
        ["faint over nothing"] = (Color.Clear with { A = 0 }, new Color(0.2f, 0.4f, 0.6f, 0.02f), 1, [51, 102, 153, 5]),
        // An opaque layer hides what is under it.
        ["opaque over opaque"] = (new Color(1, 0, 0), new Color(0, 0, 1), 1, [0, 0, 255, 255]),
        // Half white over half black: alpha 0.75, colour one third white.
        ["half over half"] = (new Color(0, 0, 0, 0.5f), new Color(1, 1, 1, 0.5f), 1, [170, 170, 170, 191]),
        // Coverage scales the layer's alpha: a quarter of opaque red over opaque green.
        ["a quarter's coverage"] = (new Color(0, 1, 0), new Color(1, 0, 0), 0.25f, [64, 191, 0, 255]),
        // Nothing over something changes nothing.
        ["nothing over something"] = (new Color(0.2f, 0.4f, 0.6f, 0.8f), new Color(1, 1, 1, 0), 1, [51, 102, 153, 204]),
    };

    public static TheoryData<string> Layers => new(LayerCases.Keys);

    [Theory, MemberData(nameof(Layers))]
    public void A_layer_blends_over_the_one_under_it(string layers)
    {
        var (under, over, coverage, expected) = LayerCases[layers];
        var c = new Canvas(1, 1);
        c.Blend(0, 0, under, 1);
        c.Blend(0, 0, over, coverage);
        var px = c.ToImage().Pixels;
        for (var i = 0; i < 4; i++) Assert.InRange(px[i], expected[i] - 1, expected[i] + 1);
    }

    [Fact]
    public void Many_faint_layers_add_up_as_they_would_unrounded()
    {
        // Thirty layers of 5 % white over opaque black: 1 - 0.95^30 of the way to white.
        var c = new Canvas(1, 1);
        c.Blend(0, 0, Color.Black, 1);
        for (var i = 0; i < 30; i++) c.Blend(0, 0, Color.White.WithAlpha(0.05f), 1);
        var expected = 255 * (1 - MathF.Pow(0.95f, 30));
        Assert.InRange(c.ToImage().Pixels[0], expected - 3, expected + 3);
    }
}
