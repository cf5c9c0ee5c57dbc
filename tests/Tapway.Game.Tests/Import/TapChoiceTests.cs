using Tapway.Game.import;
using Tapway.TestSongs;

namespace Tapway.Game.Tests.Import;

/// <summary>Which beats become taps: fewer where the music is sparse, off-beats only where they sound, jumps on the accents.</summary>
public class TapChoiceTests
{
    [Fact]
    public void Taps_thin_out_where_the_music_thins_out()
    {
        // Half a minute of a soft kick on every beat, then half a minute of the whole kit with off-beat hats.
        var beats = TestSongSet.Steady(120, 1, 60);
        var song = TestSongSet.Drums("quiet-then-busy", beats, 0.5);
        const double busyFrom = 31;
        Array.Clear(song.Mono, 0, (int)(busyFrom * TestSongSet.Rate));
        foreach (var b in beats.Where(b => b < busyFrom - 0.1)) TestSongSet.Kick(song.Mono, b, 0.5f);

        var made = SongToLevels.Make(song.Mono, song.Rate, "quiet then busy", 1, CancellationToken.None, null)
            .ToDictionary(t => t.Density);
        (int Quiet, int Busy) Count(Density d) =>
            (made[d].TapTimes.Count(t => t < busyFrom), made[d].TapTimes.Count(t => t >= busyFrom));

        var (easyQuiet, easyBusy) = Count(Density.Easy);
        var (normalQuiet, normalBusy) = Count(Density.Normal);
        var (hardQuiet, hardBusy) = Count(Density.Hard);
        Assert.True(normalQuiet < 0.7 * normalBusy, $"Normal: {normalQuiet} quiet, {normalBusy} busy");
        Assert.True(easyQuiet < 0.7 * easyBusy && easyBusy < 0.7 * normalBusy, $"Easy: {easyQuiet} quiet, {easyBusy} busy");
        // Off-beats where the hats play them, none where nothing is there.
        Assert.Equal(normalQuiet, hardQuiet);
        Assert.True(hardBusy > 1.5 * normalBusy, $"Hard: {hardBusy} busy against Normal's {normalBusy}");
    }

    [Fact]
    public void A_silent_break_in_the_middle_gets_no_taps()
    {
        // Drums at 112, nothing from 19.95 s to 30 s, then the drums again on the same grid.
        var song = TestSongSet.WithBreak(112);
        foreach (var track in SongToLevels.Make(song.Mono, song.Rate, "break", 1, CancellationToken.None, null))
        {
            // More than 50 ms from either edge of the silence.
            var inBreak = track.TapTimes.Where(t => t > 20 && t < 29.95).ToArray();
            Assert.True(inBreak.Length == 0, $"{track.Density}: taps at {string.Join(", ", inBreak.Select(t => t.ToString("0.00")))} s in the silence");
            // The music either side still has its taps.
            Assert.Contains(track.TapTimes, t => t > 17 && t < 20);
            Assert.Contains(track.TapTimes, t => t > 30 && t < 33);
        }
    }

    [Fact]
    public void Jumps_fall_on_the_accents()
    {
        // A steady beat with a crash and a big kick on every eighth beat.
        var beats = TestSongSet.Steady(110, 1, 50);
        var song = TestSongSet.Drums("accents", beats, 0.5);
        var random = new Random(4);
        var accents = beats.Where((_, i) => i % 8 == 4).ToArray();
        foreach (var a in accents)
        {
            TestSongSet.Kick(song.Mono, a, 0.9f);
            TestSongSet.Snare(song.Mono, a, 0.9f, random);
        }

        foreach (var track in SongToLevels.Make(song.Mono, song.Rate, "accents", 1, CancellationToken.None, null))
        {
            // The line's character after the '0' belongs to each tap in turn.
            var jumps = track.TapTimes.Where((_, i) => track.Line[i + 1] == '3').ToArray();
            var onAccents = jumps.Count(t => accents.Any(a => Math.Abs(a - t) < 0.05));
            Assert.True(jumps.Length >= 3, $"{track.Density}: {jumps.Length} jumps");
            Assert.True(onAccents >= 0.8 * jumps.Length, $"{track.Density}: {onAccents} of {jumps.Length} jumps on accents");
        }
    }
}
