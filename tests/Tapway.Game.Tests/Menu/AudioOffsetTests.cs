/*
 * Tests the audio offset end to end through a MenuKit, which runs the menu on a simulated host
 * with a store of its own. Each test seeds the store, opens the settings, schedules input on
 * absolute host frames and then runs the host past them, so input must be queued before the frames
 * it belongs to are run. Calibration tests take the frame returned by OpenCalibration as time zero
 * and count beats from it in steps of FramesPerBeat. Results are read from panel texts and from
 * the store, because the two can disagree. The last test listens to the mixed audio instead, which
 * ties the beats that taps are graded against to the clicks a player hears.
 */
using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game.audio;
using Tapway.Game.menu;

namespace Tapway.Game.Tests.Menu;

/// <summary>
/// The audio offset and the tap timing switch of the settings panel, and the calibration
/// screen, driven as a player would: open settings, press minus and plus, open the
/// calibration, tap on frames against its clicks, and read the screen and the store.
/// </summary>
public class AudioOffsetTests
{
    /// <summary>
    /// One beat is 0.6 s, and one frame of tap error is 1000/60 ms, so the texts expected below
    /// move in steps of about 17 ms: 1 frame reads 17, 2 read 33, 3 read 50.
    /// </summary>
    private const int FramesPerBeat = 36; // 100 beats a minute at 60 frames a second

    /// <summary>
    /// The prepare action fills the store before the menu opens, so the panel meets the values as
    /// if they came from an earlier session. The caller owns the returned kit and disposes it.
    /// </summary>
    private static MenuKit AtSettings(Action<IKeyValueStore>? prepare = null)
    {
        var m = MenuKit.Open(prepare);
        m.Tap("BtnSetting");
        return m;
    }

    [Fact]
    public void A_new_player_has_no_offset_and_no_tap_timing()
    {
        using var m = AtSettings();
        Assert.Equal("0 ms", m.Text("SETTING/txtOffset"));
        Assert.Equal("Off", m.Text("SETTING/txtStatusTapTiming"));
        // Nothing was seeded, so a missing key has to read as 0, the same value as an offset of
        // zero.
        Assert.Equal(0, m.Store.Get(AudioOffset.Key));
    }

    [Fact]
    public void Minus_and_plus_move_the_offset_by_5_ms_and_stop_at_300_either_way()
    {
        using var m = AtSettings(s => s.Set(AudioOffset.Key, 290));
        Assert.Equal("+290 ms", m.Text("SETTING/txtOffset"));
        // Starting at 290, the three presses give 295, 300 and 300: the third one meets the bound
        // and must change neither the text nor the store.
        for (var i = 0; i < 3; i++) m.Tap("SETTING/BtnOffsetUp");
        Assert.Equal(("+300 ms", 300), (m.Text("SETTING/txtOffset"), m.Store.Get(AudioOffset.Key)));

        // The value is written behind the menu's back, so the menu is reloaded and the settings
        // opened again to make the panel read it.
        m.Store.Set(AudioOffset.Key, -290);
        m.ReloadMenu();
        m.Tap("BtnSetting");
        m.Tap("SETTING/BtnOffsetDown");
        // Negative offsets are shown with the true minus sign U+2212, not the keyboard hyphen, so
        // a text compared with "-295 ms" would not match.
        Assert.Equal(("\u2212295 ms", -295), (m.Text("SETTING/txtOffset"), m.Store.Get(AudioOffset.Key)));
        for (var i = 0; i < 2; i++) m.Tap("SETTING/BtnOffsetDown");
        Assert.Equal(("\u2212300 ms", -300), (m.Text("SETTING/txtOffset"), m.Store.Get(AudioOffset.Key)));
        // One step up from the bound gives -295 at once, which shows that the press swallowed at
        // -300 was not remembered.
        m.Tap("SETTING/BtnOffsetUp");
        Assert.Equal(-295, m.Store.Get(AudioOffset.Key));
    }

    [Fact]
    public void Holding_plus_goes_on_stepping_and_letting_go_adds_no_extra_step()
    {
        using var m = AtSettings();
        var plus = m.OnScreen(m.Object("SETTING/BtnOffsetUp"));
        var from = m.Host.Frame + 1;
        m.Host.PointerDownAt(from, plus.X, plus.Y);
        // The release falls three repeat intervals after the first repeat is due. The +20 expected
        // below is four steps of 5; a release that also counted as a click would make it +25.
        m.Host.PointerUpAt(from + SettingManager.RepeatAfter + 3 * SettingManager.RepeatEvery, plus.X, plus.Y);
        // The button goes down on the next frame, so the extra 2 frames carry the run one frame
        // past the release.
        m.Host.Run(SettingManager.RepeatAfter + 3 * SettingManager.RepeatEvery + 2);
        Assert.Equal(("+20 ms", 20), (m.Text("SETTING/txtOffset"), m.Store.Get(AudioOffset.Key)));

        m.Tap("SETTING/BtnOffsetUp"); // a click right after still steps once
        Assert.Equal(25, m.Store.Get(AudioOffset.Key));
    }

    /// <summary>
    /// The smallest int is included because it has no positive counterpart: bounding it by way of
    /// its absolute value would overflow.
    /// </summary>
    [Theory]
    [InlineData(5000, "+300 ms", 300)]
    [InlineData(-301, "\u2212300 ms", -300)]
    [InlineData(int.MinValue, "\u2212300 ms", -300)]
    public void A_hand_edited_offset_out_of_bounds_reads_as_the_nearest_bound(int stored, string shown, int read)
    {
        using var m = AtSettings(s => s.Set(AudioOffset.Key, stored));
        Assert.Equal(shown, m.Text("SETTING/txtOffset"));
        Assert.Equal(read, AudioOffset.Read(m.Store));
        m.Tap("SETTING/BtnOffsetUp");
        // The step starts from the bounded value, not the stored one: -301 reads as -300 and goes
        // to -295, not -296, while 5000 reads as 300 and stays there.
        Assert.Equal(Math.Min(read + 5, 300), m.Store.Get(AudioOffset.Key));
    }

    [Fact]
    public void Offset_and_tap_timing_are_saved_and_come_back_at_the_next_launch_while_sound_and_music_do_not()
    {
        // This store outlives both kits and stands for the player's saved data. Values are copied
        // into each kit as it opens, and out of the first one before it is disposed.
        var store = new MemoryStore();
        using (var m = MenuKit.Open(s => { foreach (var (k, v) in ((MemoryStore)store).Values) s.Set(k, v); }))
        {
            m.Tap("BtnSetting");
            m.Tap("SETTING/BtnOffsetUp");
            m.Tap("SETTING/BtnOffsetUp");
            m.Tap("SETTING/btnTapTiming");
            m.Tap("SETTING/btnSound");
            m.Tap("SETTING/btnMusic");
            Assert.Equal(("On", "Off", "Off"), (m.Text("SETTING/txtStatusTapTiming"), m.Text("SETTING/txtStatusSound"), m.Text("SETTING/txtStatusMusic")));
            foreach (var (k, v) in ((MemoryStore)m.Store).Values) store.Set(k, v);
        }

        using var again = AtSettings(s => { foreach (var (k, v) in store.Values) s.Set(k, v); });
        Assert.Equal(("+10 ms", "On"), (again.Text("SETTING/txtOffset"), again.Text("SETTING/txtStatusTapTiming")));
        Assert.Equal(("On", "On"), (again.Text("SETTING/txtStatusSound"), again.Text("SETTING/txtStatusMusic")));
        // Two steps of 5 make the 10, and the switch is kept as 1 for on; turning it off below
        // writes 0.
        Assert.Equal((10, 1), (store.Get(AudioOffset.Key), store.Get(TimingMarks.Key)));
        // Only our own keys were written for them: the sound switches leave nothing in the store.
        Assert.DoesNotContain(store.Values.Keys, k => k.Contains("SOUND", StringComparison.OrdinalIgnoreCase) || k.Contains("MUSIC", StringComparison.OrdinalIgnoreCase));

        again.Tap("SETTING/btnTapTiming");
        Assert.Equal(("Off", 0), (again.Text("SETTING/txtStatusTapTiming"), again.Store.Get(TimingMarks.Key)));
    }

    // ---- calibration ----

    /// <summary>Opens the calibration from the settings; the frame of the click is the frame its clicks start from.</summary>
    private static long OpenCalibration(MenuKit m)
    {
        m.Tap("SETTING/BtnCalibrate");
        Assert.True(m.Shown("CALIBRATE"));
        Assert.False(m.Shown("SETTING"));
        // Beat k, counted from 0, falls on this frame plus FramesPerBeat * (k + 1), so the first
        // click is one full beat away and a test has time to queue a tap for it.
        return m.Host.Frame;
    }

    /// <summary>Space on beat k's frame moved by the given frames (negative: early), one tap per beat from the first.</summary>
    private static void TapAlong(MenuKit m, long start, int[] framesOff)
    {
        for (var k = 0; k < framesOff.Length; k++)
            m.Host.KeyDownAt(start + FramesPerBeat * (k + 1) + framesOff[k]);
        // Runs to one frame past the last tap so that its result is on screen. Sixteen taps 2
        // frames early end at start + 574, which takes 575 frames when the host still stands at
        // start. The array must not be empty, as its last element is read.
        var last = start + FramesPerBeat * framesOff.Length + framesOff[^1];
        m.Host.Run((int)(last - m.Host.Frame) + 1);
    }

    private static bool Showing(MenuKit m, string path)
    {
        // A path whose lookup throws InvalidOperationException counts as not showing, so callers
        // need not know whether a control is hidden or absent.
        try { return m.Object(path).ActiveInHierarchy; }
        catch (InvalidOperationException) { return false; }
    }

    private static int[] Repeat(int frames, int count) => Enumerable.Repeat(frames, count).ToArray();

    /// <summary>
    /// The cases tell a median from a mean. With fifteen taps at 1 frame and one at 15, the mean
    /// would be 1.875 frames, or 31 ms, but the median stays at 1 frame, 17 ms, and the spread at
    /// 0. In "scattered early" the ninth of 17 sorted errors is -2 frames, and the ninth smallest
    /// distance from it is 1 frame, hence 17 ms. With 16 taps the middle pair is averaged: -1 and 1
    /// give 0.
    /// </summary>
    public static TheoryData<string, int[], string, string> TapSets => new()
    {
        // name, frames off the beat for each tap, the offset found, its spread
        { "all early", Repeat(-2, 16), "Offset \u221233 ms", "spread \u00B10 ms over 16 taps" },
        { "all late", Repeat(3, 16), "Offset +50 ms", "spread \u00B10 ms over 16 taps" },
        { "late with a wild tap", Repeat(1, 15).Append(15).ToArray(), "Offset +17 ms", "spread \u00B10 ms over 16 taps" },
        { "scattered early", new[] { -1, -4, -2, -3, -4, -1, -3, -2, -2, -1, -4, -3, -3, -2, -1, -4, -2 }, "Offset \u221233 ms", "spread \u00B117 ms over 17 taps" },
        { "scattered on the beat", new[] { -1, 1, -1, 1, -1, 1, -1, 1, -1, 1, -1, 1, -1, 1, -1, 1 }, "Offset 0 ms", "spread \u00B117 ms over 16 taps" },
    };

    [Theory]
    [MemberData(nameof(TapSets))]
    public void Calibration_offers_the_median_of_the_tap_errors_with_their_spread_and_saves_it_when_taken(
        string name, int[] framesOff, string offset, string spread)
    {
        // The saved 120 must not leak into the measurement: taps 2 frames early have to give -33,
        // not 87.
        using var m = AtSettings(s => s.Set(AudioOffset.Key, 120));
        var start = OpenCalibration(m);
        TapAlong(m, start, framesOff);

        Assert.True(Showing(m, "CALIBRATE/BtnUse"), name);
        Assert.Equal((offset, spread), (m.Text("CALIBRATE/txtResult"), m.Text("CALIBRATE/txtSpread")));
        Assert.Equal(framesOff.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), m.Text("CALIBRATE/txtCount"));
        Assert.Equal(120, m.Store.Get(AudioOffset.Key)); // nothing saved until the player takes it

        var found = m.Object("CALIBRATE").Get<CalibrationPanel>()!.Result!.Value.OffsetMs;
        Assert.Equal("Use " + CalibrationPanel.OffsetText(found), m.Text("CALIBRATE/BtnUseLabel"));
        m.Tap("CALIBRATE/BtnUse");
        Assert.Equal(found, m.Store.Get(AudioOffset.Key));
        Assert.False(m.Shown("CALIBRATE"));
        Assert.Equal(CalibrationPanel.OffsetText(found), m.Text("SETTING/txtOffset"));
    }

    [Fact]
    public void Taps_are_measured_to_the_millisecond_from_when_they_were_made_within_their_frame()
    {
        using var m = AtSettings();
        // The errors lie between 2.28 and 2.76 frames, so each press is handled on the third frame
        // after its click and would read as 50 ms if only frames counted. Sorted, the ninth of the
        // 17 is 42 ms, and the ninth smallest distance from it is 1 ms.
        var start = OpenCalibration(m);
        // The window host stamps each press with its moment; here 38 to 46 ms after each click.
        double[] late = { 0.038, 0.046, 0.041, 0.043, 0.040, 0.044, 0.042, 0.039, 0.045, 0.042, 0.041, 0.043, 0.042, 0.040, 0.044, 0.042, 0.042 };
        long last = 0;
        for (var k = 0; k < late.Length; k++)
        {
            var at = start / 60.0 + 0.6 * (k + 1) + late[k];
            // Picks the first frame at or after the moment of the press. The small subtraction
            // keeps a moment that lies on a frame boundary from being pushed to the next frame by
            // rounding error.
            var frame = (long)Math.Ceiling(at * 60 - 1e-9);
            m.Host.At(frame, i => { i.PressKey(Key.Space); i.ReleaseKey(Key.Space); i.StampTap(at); });
            last = frame;
        }
        m.Host.Run((int)(last - m.Host.Frame) + 1);

        Assert.Equal(("Offset +42 ms", "spread \u00B11 ms over 17 taps"), (m.Text("CALIBRATE/txtResult"), m.Text("CALIBRATE/txtSpread")));
        Assert.Equal("42 ms late", m.Text("CALIBRATE/txtLast"));
        m.Tap("CALIBRATE/BtnUse");
        Assert.Equal(42, m.Store.Get(AudioOffset.Key));
    }

    [Fact]
    public void Fifteen_taps_are_too_few_the_track_ends_with_no_offset_offered_and_the_saved_one_stays()
    {
        using var m = AtSettings(s => s.Set(AudioOffset.Key, -40));
        var start = OpenCalibration(m);
        TapAlong(m, start, Repeat(2, 15));
        Assert.False(Showing(m, "CALIBRATE/BtnUse"));
        Assert.Equal("of 16 taps", m.Text("CALIBRATE/txtCountOf"));

        // The limit is 1800 frames, 30 s of play, within which the panel has to stop by itself
        // without any further tap.
        m.Host.RunUntil(_ => !m.Object("CALIBRATE").Get<CalibrationPanel>()!.isRunning, 60 * 30);
        Assert.Equal("Not enough taps", m.Text("CALIBRATE/txtResult"));
        Assert.False(Showing(m, "CALIBRATE/BtnUse"));

        m.Tap("CALIBRATE/BtnClose");
        Assert.Equal(-40, m.Store.Get(AudioOffset.Key));
        Assert.Equal("\u221240 ms", m.Text("SETTING/txtOffset"));
    }

    [Fact]
    public void Double_taps_on_a_beat_and_presses_on_the_buttons_are_not_counted_and_start_over_drops_the_taps()
    {
        using var m = AtSettings();
        var start = OpenCalibration(m);
        m.Host.KeyDownAt(start + FramesPerBeat + 1);
        m.Host.KeyDownAt(start + FramesPerBeat + 4); // the same beat again: a slip
        // Ends at start + 46, before the second beat at start + 72, so the pointer events below
        // can still be queued. The first tap of the beat is the one kept: the second would have
        // read 67 ms.
        m.Host.Run(FramesPerBeat + 10);
        Assert.Equal(("1", "17 ms late"), (m.Text("CALIBRATE/txtCount"), m.Text("CALIBRATE/txtLast")));

        // On the second beat the pointer goes down on a button and slides off it: no tap, no click.
        var again = m.OnScreen(m.Object("CALIBRATE/BtnAgain"));
        m.Host.PointerDownAt(start + 2 * FramesPerBeat, again.X, again.Y);
        m.Host.PointerUpAt(start + 2 * FramesPerBeat + 3, again.X, again.Y - 200);
        // On the third, a click anywhere else on the screen is a tap.
        m.Host.ClickAt(start + 3 * FramesPerBeat + 2, 360, 300);
        m.Host.Run(3 * FramesPerBeat + 5 - (int)(m.Host.Frame - start));
        // A count of 2 rules out both mistakes: it would be 3 had the press on the button been
        // taken as a tap, and 1 had its release started the count over.
        Assert.Equal(("2", "33 ms late"), (m.Text("CALIBRATE/txtCount"), m.Text("CALIBRATE/txtLast")));

        m.Tap("CALIBRATE/BtnAgain");
        Assert.Equal(("0", ""), (m.Text("CALIBRATE/txtCount"), m.Text("CALIBRATE/txtLast")));
        // Starting over also restarts the beats, so the next tap is timed from this frame: 35
        // frames later is one frame early.
        var restart = m.Host.Frame;
        m.Host.KeyDownAt(restart + FramesPerBeat - 1);
        m.Host.Run(FramesPerBeat);
        Assert.Equal(("1", "17 ms early"), (m.Text("CALIBRATE/txtCount"), m.Text("CALIBRATE/txtLast")));
    }

    [Fact]
    public void The_arrows_tap_too_Tab_and_Space_work_a_button_and_Escape_leaves_without_saving()
    {
        using var m = AtSettings(s => s.Set(AudioOffset.Key, 25));
        var start = OpenCalibration(m);
        m.Host.KeyDownAt(start + FramesPerBeat, Key.Right);
        m.Host.KeyDownAt(start + 2 * FramesPerBeat, Key.Up);
        m.Host.Run(2 * FramesPerBeat + 1);
        Assert.Equal(("2", "on time"), (m.Text("CALIBRATE/txtCount"), m.Text("CALIBRATE/txtLast")));
        // Arrow keys move the focus elsewhere in the menu; here they must only tap. With no focus
        // yet, the Tab below lands on the first control.
        Assert.Null(m.World.Ui.Focused);

        // Tab puts the focus on the first control in reading order, the close cross; Space works it.
        m.Host.KeyDownAt(m.Host.Frame + 1, Key.Tab);
        // Space falls exactly on the third beat, where it would be a perfect tap, yet with a
        // control focused it must work that control instead.
        m.Host.KeyDownAt(start + 3 * FramesPerBeat, Key.Space);
        m.Host.Run((int)(start + 3 * FramesPerBeat - m.Host.Frame));
        Assert.False(m.Shown("CALIBRATE"));
        Assert.True(m.Shown("SETTING"));

        start = OpenCalibration(m);
        m.Host.KeyDownAt(start + FramesPerBeat, Key.Space);
        m.Host.KeyDownAt(start + FramesPerBeat + 10, Key.Escape);
        m.Host.Run(FramesPerBeat + 10);
        Assert.False(m.Shown("CALIBRATE"));
        Assert.True(m.Shown("SETTING"));
        Assert.Equal(25, m.Store.Get(AudioOffset.Key));
    }

    [Fact]
    public void The_clicks_play_while_calibrating_with_the_song_held_and_everything_goes_quiet_and_back_on_close()
    {
        using var m = AtSettings();
        var panel = m.Object("SETTING").Get<SettingManager>()!.CALIBRATE!;
        // Checked first because the pause below means something only if the preview was playing.
        // It is paused rather than stopped, so closing the panel can let it go on.
        Assert.True(MUSIC.instance!.aSource!.IsPlaying, "the menu's song preview plays");
        OpenCalibration(m);
        m.Host.Run(2);
        Assert.True(panel.aSource!.IsPlaying);
        Assert.True(MUSIC.instance.aSource.IsPaused);

        m.Tap("CALIBRATE/BtnClose");
        Assert.False(panel.aSource.IsPlaying);
        Assert.False(MUSIC.instance.aSource.IsPaused);
        Assert.True(m.Shown("SETTING"));
    }

    [Fact]
    public void The_calibration_clicks_are_heard_one_beat_apart_from_the_first_beat_on()
    {
        using var m = AtSettings();
        m.Host.Run(10);
        SFX.instance!.aSource!.Gain = 0; // the button's own click would cover the calibration's first moments
        // Capture begins before the calibration opens, so the start of the click track is part of
        // the recording.
        var mix = m.World.Audio.StartCapture();
        OpenCalibration(m);
        m.Host.Run(5 * FramesPerBeat);
        // Single also fails the test if the click track was started twice. Multiplied by the mixer
        // frames per game frame, the start becomes a position in the capture.
        var started = mix.Started.Single(s => s.Clip == ClickTrack.Clip).GameFrame;
        var channels = Tapway.Engine.Audio.Mixer.Channels;
        var first = started * Tapway.Engine.Audio.Mixer.FramesPerGameFrame +
            (int)Math.Round(Calibration.FirstBeat * Tapway.Engine.Audio.Mixer.SampleRate);
        var lead = started * Tapway.Engine.Audio.Mixer.FramesPerGameFrame + 400; // past the held song's last glide
        // Positions count sample frames, while the capture holds interleaved channels, so each
        // bound is multiplied by the channel count. Stopping 10 frames short leaves room for
        // rounding of the beat's position.
        Assert.True(Peak(mix.Samples[(lead * channels)..((first - 10) * channels)]) < 0.01f, "a click before the first beat");

        // Each beat: quiet just before its sample, a click right on it (one tap a beat is graded against these).
        for (var beat = 0; beat < 4; beat++)
        {
            var at = started * Tapway.Engine.Audio.Mixer.FramesPerGameFrame +
                (int)Math.Round((Calibration.FirstBeat + beat * Calibration.Interval) * Tapway.Engine.Audio.Mixer.SampleRate);
            // The quiet window runs from 240 to 10 sample frames before the beat and the loud one
            // covers the 240 from the beat on, so a click that comes early fails the first limit
            // and one that comes later than its window fails the second.
            var before = Peak(mix.Samples.Slice((at - 240) * channels, 230 * channels));
            var on = Peak(mix.Samples.Slice(at * channels, 240 * channels));
            Assert.True(before < 0.01f && on > 0.1f, $"beat {beat}: {before:F3} just before its sample, {on:F3} on it");
        }
    }

    /// <summary>
    /// Takes the largest absolute value over all channels together, so sound in either direction of
    /// the wave counts. An empty span gives 0.
    /// </summary>
    private static float Peak(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        foreach (var x in samples) peak = Math.Max(peak, Math.Abs(x));
        return peak;
    }
}
