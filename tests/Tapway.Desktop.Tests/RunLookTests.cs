using Tapway.Engine;

namespace Tapway.Desktop.Tests;

/// <summary>
/// The look of a run at its moments, level 3 (seeded, so the skies come in the same
/// order every time): the flying dot, a change of sky, the death burst and the win. The
/// game plays headless up to a few frames before each moment, then the window draws
/// the last frames and takes the picture, so a moment a minute and a half into the
/// level costs seconds.
/// </summary>
[Collection(nameof(WindowInProcess))]
public class RunLookTests
{
    private const int Level = 3;
    private const int WindowFrames = 12;
    // With the autoplayer the run starts on frame 691 (500 boot frames, 160 of loading and
    // release, 30 of waiting): the sky holds until 791, fades out to 811 and is another
    // picture from 813; the first tap dot is touched on 815 and its flight lands on 850.
    private const int SkyBefore = 770;
    private const int SkyFading = 806;
    private const int SkyAfter = 840;
    private const int Flying = 835;
    // A start tap on 700 and no other: the dot falls on 860, spins from 920 and bursts on 962.
    private const int BeforeDeathBurst = 958;
    private const int DeathBurst = 968;
    // The autoplayer wins on 6077; the win burst comes 1.5 s later, on 6167.
    private const int BeforeWinBurst = 6160;
    private const int WinBurst = 6178;

    private static Png Shot(TempDir dir, bool autoplay, int frame, params long[] taps)
    {
        var settings = new LaunchSettings
        {
            DataDir = dir.File($"data-{frame}"),
            PlayLevel = Level,
            Autoplay = autoplay,
            Frames = frame,
            ScreenshotPath = dir.File($"run-{frame}.png"),
            Seed = 11,
        };
        // A level from the command line asks for no advertisement, so none can stand before the run.
        return WindowInProcess.Screenshot(settings, session =>
        {
            var host = new HeadlessHost(session.World);
            foreach (var tap in taps) host.KeyDownAt(tap);
            host.Run(frame - WindowFrames);
        });
    }

    private static bool Orange((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G is > 90 and < 190 && p.B < 150;
    private static bool Gold((byte R, byte G, byte B, byte A) p) => p.R > 220 && p.G > 170 && p.B < 160;
    private static bool Bright((byte R, byte G, byte B, byte A) p) => Png.Luma(p) > 200;

    /// <summary>The mean colour of what is not track or HUD: pixels darker than the warm-white band.</summary>
    private static (float R, float G, float B) SkyColour(Png png)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = 120; y < 1280; y += 4)
            for (var x = 0; x < 720; x += 4)
            {
                var p = png[x, y];
                if (Png.Luma(p) > 150) continue;
                r += p.R; g += p.G; b += p.B;
                n++;
            }
        return ((float)(r / n), (float)(g / n), (float)(b / n));
    }

    [SkippableFact]
    public void A_touched_tap_dot_streaks_up_to_the_progress_bar_as_an_orange_comet()
    {
        using var dir = new TempDir();
        var png = Shot(dir, autoplay: true, Flying);
        // Between the dot in the middle and the bar along the top, clear of both.
        var comet = png.Count(0, 100, 720, 560, Orange);
        Assert.True(comet > 600, $"only {comet} orange pixels between the dot and the bar");
    }

    [SkippableFact]
    public void The_sky_fades_through_the_night_into_another_picture()
    {
        using var dir = new TempDir();
        var before = SkyColour(Shot(dir, autoplay: true, SkyBefore));
        var fading = SkyColour(Shot(dir, autoplay: true, SkyFading));
        var after = SkyColour(Shot(dir, autoplay: true, SkyAfter));

        float L((float R, float G, float B) c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
        float Apart((float R, float G, float B) a, (float R, float G, float B) b) =>
            MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
        Assert.True(L(fading) < 0.6f * L(before), $"no darker mid-fade: {fading} after {before}");
        Assert.True(L(fading) < 0.6f * L(after), $"no brighter after the fade: {after} after {fading}");
        Assert.True(Apart(before, after) > 30, $"the same sky again: {before} then {after}");
        // Indigo to violet first: more blue than red, and little green.
        Assert.True(before.B > before.R && before.R > before.G, $"the first sky is {before}");
    }

    [SkippableFact]
    public void The_fallen_dot_bursts_into_bright_sparks()
    {
        using var dir = new TempDir();
        var quiet = Shot(dir, autoplay: false, BeforeDeathBurst, 700);
        var burst = Shot(dir, autoplay: false, DeathBurst, 700);
        // The camera stopped with the dot near the middle; the track there is the same in both.
        var extra = burst.Count(160, 440, 560, 840, Bright) - quiet.Count(160, 440, 560, 840, Bright);
        Assert.True(extra > 4000, $"only {extra} more bright pixels around the dot after the burst");
    }

    [SkippableFact]
    public void The_win_throws_gold_all_round_the_end_piece()
    {
        using var dir = new TempDir();
        var quiet = Shot(dir, autoplay: true, BeforeWinBurst);
        var burst = Shot(dir, autoplay: true, WinBurst);
        var extra = burst.Count(0, 100, 720, 1280, Gold) - quiet.Count(0, 100, 720, 1280, Gold);
        Assert.True(extra > 1500, $"only {extra} more gold pixels after the win burst");
    }
}
