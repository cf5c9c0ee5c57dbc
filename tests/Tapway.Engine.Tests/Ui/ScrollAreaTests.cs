/*
 * Drives a scroll area in a headless host and checks where its offset ends up when it is set
 * directly, scrolled to an item, wheeled, dragged or left to coast. Each test builds a list with
 * UiFixture, scripts pointer and wheel events by absolute frame number, then runs frames and reads
 * the offset, the cards' positions or the click counts. Scripted frames have to lie ahead of the
 * frames already run. With the fixture's camera one pixel is one world unit, and screen row r is
 * world y 640 - r.
 */
using System.Numerics;
using Tapway.Engine.Ui;

namespace Tapway.Engine.Tests.Ui;

public class ScrollAreaTests
{
    // Ten cards of 200 with 20 between: 2180 long in a 600 viewport, so the list scrolls 0 to 1580.
    private const float Max = 2180 - 600;

    /// <summary>
    /// No frame has run when this returns, so a caller can script input from the first frame on.
    /// </summary>
    private static (UiFixture Ui, ScrollArea Area) TenCards()
    {
        var ui = new UiFixture();
        ui.Camera();
        var area = ui.List(10);
        return (ui, area);
    }

    private static GameObject Card(ScrollArea area, int i) => area.ItemLayout!.Items[i];

    [Fact]
    public void Items_are_laid_out_one_below_the_other_from_the_top_of_the_viewport_and_move_with_the_offset()
    {
        var (ui, area) = TenCards();
        ui.Host.Step();
        Assert.Equal(2180f, area.ContentLength);
        Assert.Equal(new Vector3(0, -100, 0), Card(area, 0).Transform.LocalPosition);
        // Each card takes 200 + 20 = 220 and is placed by its middle, so card 3 lies 3 * 220 + 100
        // = 760 below the top.
        Assert.Equal(new Vector3(0, -(3 * 220 + 100), 0), Card(area, 3).Transform.LocalPosition);
        Assert.Equal(200f, Card(area, 0).Transform.Position.Y); // the top card's top at the viewport's top, y 300

        // 220 is one card and its gap, so card 1 takes the place card 0 had. No frame runs before
        // the check: setting the offset has to move the cards at once.
        area.ScrollOffset = 220;
        Assert.Equal(200f, Card(area, 1).Transform.Position.Y);
    }

    /// <summary>
    /// NaN has a row of its own because it compares false with both ends of the range and would
    /// slip through a plain clamp.
    /// </summary>
    [Theory]
    [InlineData(-50f, 0f)]
    [InlineData(700f, 700f)]
    [InlineData(99999f, Max)]
    [InlineData(float.NaN, 0f)]
    public void The_offset_stays_between_the_top_and_the_end_of_the_content(float asked, float kept)
    {
        var (_, area) = TenCards();
        area.ScrollOffset = asked;
        Assert.Equal(kept, area.ScrollOffset);
    }

    [Fact]
    public void Content_shorter_than_the_viewport_does_not_scroll_and_a_shrinking_list_pulls_the_offset_back()
    {
        var ui = new UiFixture();
        ui.Camera();
        // Two cards make 2 * 200 + 20 = 420, less than 600, so 0 is the only offset allowed.
        var area = ui.List(2);
        ui.Host.WheelAt(2, -3);
        ui.Host.Run(20);
        Assert.Equal(0f, area.ScrollOffset);

        var (other, long_) = TenCards();
        long_.ScrollOffset = Max;
        // The end moves from 1580 to 1000 - 600 = 400, and one frame is enough to bring the offset
        // back to it.
        long_.ContentLength = 1000;
        other.Host.Step();
        Assert.Equal(400f, long_.ScrollOffset);
    }

    /// <summary>
    /// Item 5 starts at 5 * 220 = 1100. Align 0.5 leaves half the free room above it, (600 - 200) /
    /// 2 = 200, which gives 900. Item 9 starts at 1980 and is held at 1580.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f)]
    [InlineData(5, 0f, 5 * 220f)]
    [InlineData(5, 0.5f, 5 * 220f - 200f)]
    [InlineData(9, 0f, Max)]
    public void Scroll_to_brings_an_item_to_the_top_or_the_middle(int item, float align, float offset)
    {
        var (_, area) = TenCards();
        area.ScrollTo(item, align);
        Assert.Equal(offset, area.ScrollOffset);
    }

    [Fact]
    public void The_wheel_glides_the_list_under_the_pointer_and_stops_at_its_ends()
    {
        var (ui, area) = TenCards();
        var offsets = new List<float>(Allocations.Windows);
        ui.T.Probe("watch").Frame = () => offsets.Add(area.ScrollOffset);
        ui.Host.PointerMoveAt(1, 360, 640).WheelAt(2, -1);
        ui.Host.Run(40);

        Assert.Equal(area.WheelStep, area.ScrollOffset);
        // offsets[1] belongs to frame 2, the frame of the wheel event: the list has to move in it,
        // but not the whole step.
        Assert.True(offsets[1] > 0 && offsets[1] < area.WheelStep, "the wheel jumped instead of gliding");
        for (var i = 1; i < offsets.Count; i++) Assert.True(offsets[i] >= offsets[i - 1]);

        // The host stands at frame 40 here. Three notches up are more than the one notch scrolled
        // down, so the offset has to be held at 0.
        ui.Host.WheelAt(42, 3); // up, past the top
        ui.Host.Run(40);
        Assert.Equal(0f, area.ScrollOffset);

        // Row 100 is outside the viewport's rows 340 to 940, so a downward notch there must leave
        // the list at the top.
        ui.Host.PointerMoveAt(82, 360, 100).WheelAt(83, -1); // above the viewport
        ui.Host.Run(40);
        Assert.Equal(0f, area.ScrollOffset);
    }

    [Fact]
    public void A_blocker_over_the_list_stops_the_wheel_and_the_drag()
    {
        var (ui, area) = TenCards();
        // Covers the whole screen with order 50 against the cards' 1, and has no click handler.
        ui.Button(null, Vector2.Zero, new Vector2(720, 1280), order: 50);
        ui.Host.PointerMoveAt(1, 360, 640).WheelAt(2, -1);
        ui.Host.PointerDownAt(30, 360, 700).PointerMoveAt(32, 360, 600).PointerMoveAt(34, 360, 500).PointerUpAt(36, 360, 500);
        ui.Host.Run(60);
        Assert.Equal(0f, area.ScrollOffset);
        Assert.Empty(ui.Clicks);
    }

    [Fact]
    public void A_drag_moves_the_list_with_the_pointer_and_does_not_click_the_card_it_began_on()
    {
        var (ui, area) = TenCards();
        var card = Card(area, 1).Get<Button>()!;
        // Card 1 has its middle at world y -20, screen row 660; the pointer pulls it up 100 pixels.
        ui.Host.PointerDownAt(2, 360, 660);
        // Ten moves of 10 pixels, the last in frame 12 at row 560. The first Run stops at frame 3,
        // after only one of them.
        for (var f = 3; f <= 12; f++) ui.Host.PointerMoveAt(f, 360, 660 - (f - 2) * 10);
        ui.Host.Run(3);
        Assert.True(card.IsPressed); // 10 pixels: still a press
        ui.Host.Run(22);             // then a drag, held still at the end: no coasting left
        // The offset equals the whole 100 pixels, so the stretch moved before the press became a
        // drag is not lost.
        Assert.Equal(100f, area.ScrollOffset);
        Assert.False(card.IsPressed);

        ui.Host.PointerUpAt(27, 360, 560);
        ui.Host.Run(30);
        Assert.Equal(100f, area.ScrollOffset);
        Assert.Empty(ui.Clicks);
        Assert.Equal(1f, card.Transform.Scale);
    }

    [Fact]
    public void A_small_wobble_is_still_a_click()
    {
        var (ui, area) = TenCards();
        // The pointer strays 6 across and 8 up, 10 pixels in all, and about 10.6 at the release,
        // which still counts as a press.
        ui.Host.PointerDownAt(2, 360, 660).PointerMoveAt(3, 366, 652).PointerUpAt(4, 367, 652);
        ui.Host.Run(10);
        Assert.Equal(0f, area.ScrollOffset);
        Assert.Equal(1, ui.ClicksOf("card1"));
    }

    [Fact]
    public void A_flick_coasts_on_after_the_release_slows_down_and_never_leaves_the_content()
    {
        var (ui, area) = TenCards();
        ui.Host.PointerDownAt(2, 360, 900);
        // Six moves of 40 and the release at row 620 make 280 pixels. At 60 frames a second that
        // is a pace of 2400 a second, far above the 1000 asked for below.
        for (var f = 3; f <= 8; f++) ui.Host.PointerMoveAt(f, 360, 900 - (f - 2) * 40);
        ui.Host.PointerUpAt(9, 360, 620);
        ui.Host.Run(9);
        var released = area.ScrollOffset;
        Assert.InRange(released, 280f, 340f); // 280 pixels dragged, and the first frame of coasting
        Assert.True(area.Velocity > 1000);

        ui.Host.Run(120);
        Assert.True(area.ScrollOffset > released + 100, $"coasted only to {area.ScrollOffset}");
        // Coasting has to end at exactly zero, not fade towards it, or the list would still creep
        // in the ten frames that follow.
        Assert.Equal(0f, area.Velocity);
        var settled = area.ScrollOffset;
        ui.Host.Run(10);
        Assert.Equal(settled, area.ScrollOffset);

        // A long fast drag upwards runs into the end and stops there.
        ui.Host.PointerDownAt(140, 360, 930);
        // The drag asks for 3000 pixels, well over the 1580 there are, and goes on after the
        // pointer has left the viewport and the screen.
        for (var f = 141; f <= 150; f++) ui.Host.PointerMoveAt(f, 360, 930 - (f - 140) * 300);
        ui.Host.PointerUpAt(151, 360, -2000);
        ui.Host.Run(80);
        Assert.Equal(Max, area.ScrollOffset);
        Assert.Empty(ui.Clicks);
    }

    [Fact]
    public void A_card_scrolled_out_of_the_viewport_cannot_be_clicked_where_it_still_lies()
    {
        var (ui, area) = TenCards();
        // Its order is 0 and the cards' is 1, so at row 1040 card 3 would win the click if the
        // viewport did not cut it off.
        ui.Button("ButtonSetting", new Vector2(0, -400), new Vector2(200, 100));
        // The viewport ends at row 940. Card 2 spans rows 780 to 980, card 3 rows 1000 to 1200,
        // the settings button below the list rows 990 to 1090.
        ui.Host.ClickAt(2, 360, 960).ClickAt(4, 360, 1040);
        ui.Host.Run(5);
        Assert.Equal(0, ui.ClicksOf("card2"));
        Assert.Equal(1, ui.ClicksOf("ButtonSetting"));

        // Offset 440 puts card 2 on rows 340 to 540, with its middle at row 440, where the next
        // click lands.
        area.ScrollTo(2);
        ui.Host.ClickAt(7, 360, 440);
        ui.Host.Run(3);
        Assert.Equal(1, ui.ClicksOf("card2"));
    }

    [Fact]
    public void Dragging_and_coasting_allocate_nothing_frame_by_frame()
    {
        var (ui, area) = TenCards();
        // Each stretch of 100 frames: a flick (up or down), its coasting, and a wheel turn.
        // The input is all scripted before anything is measured, so only the list's work counts.
        const int stretch = 100;
        var stretches = 2 + Allocations.Windows; // two to warm both directions up
        for (var k = 0; k < stretches; k++)
        {
            // Flicks alternate between 210 pixels up and 210 down, all inside the viewport, and
            // each wheel turn goes against its flick, so the list keeps moving rather than resting
            // at one end.
            var at = 2 + k * stretch;
            var up = k % 2 == 0;
            float from = up ? 800 : 590, by = up ? -30 : 30;
            ui.Host.PointerDownAt(at, 360, from);
            for (var f = 1; f <= 6; f++) ui.Host.PointerMoveAt(at + f, 360, from + f * by);
            ui.Host.PointerUpAt(at + 7, 360, from + 7 * by);
            ui.Host.At(at + 48, i => i.Scroll(up ? 1 : -1));
        }
        // Ends at frame 200, just before the third stretch begins at 202, so each measured run of
        // 100 frames holds one whole stretch.
        ui.Host.Run(2 * stretch);

        // Sized beforehand so that Add does not grow the list inside the measured action.
        var offsets = new List<float>(Allocations.Windows);
        Allocations.AssertNone("dragging, coasting and the wheel", () =>
        {
            ui.Host.Run(stretch);
            offsets.Add(area.ScrollOffset);
        });
        Assert.True(offsets[^1] > 0);
        Assert.True(offsets.Distinct().Count() > 1); // the list really moved between windows
    }
}
