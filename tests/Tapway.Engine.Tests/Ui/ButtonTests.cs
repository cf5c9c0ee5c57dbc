/*
 * Checks which button a pointer press reaches and when it counts as a click, by playing scripted
 * input through a headless fixture. Each test builds its own fixture, camera and buttons,
 * schedules pointer events by frame number, runs frames, then reads back click counts, scales or
 * hit areas. Event frames are absolute while Run adds to the frames already played, so a test with
 * several runs must schedule each event past the last one. Screen y grows downward and world y
 * upward: world (0, 300) is clicked at My - 300.
 */
using System.Numerics;
using Tapway.Engine.Ui;

namespace Tapway.Engine.Tests.Ui;

public class ButtonTests
{
    // The middle of the screen is world (0, 0) through a camera at the origin.
    private const float Mx = 360, My = 640;

    /// <summary>
    /// The button under test is 200 by 80 around the middle, so it spans x 260 to 460 and y 600 to
    /// 680 on the screen: Mx + 40 is on it, Mx + 200 and My + 100 are off it.
    /// </summary>
    public static TheoryData<string, int, float, float, int, float, float, int> Presses => new()
    {
        // what, down frame, down x, down y, up frame, up x, up y, clicks
        { "down and up inside in one frame", 3, Mx, My, 3, Mx, My, 1 },
        { "held a while, let go inside", 3, Mx, My, 20, Mx + 40, My, 1 },
        { "dragged off and let go outside", 3, Mx, My, 20, Mx + 200, My, 0 },
        { "pressed outside, let go inside", 3, Mx + 200, My, 20, Mx, My, 0 },
        { "pressed and let go outside", 3, Mx, My + 100, 4, Mx, My + 100, 0 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_click_needs_the_pointer_to_go_down_and_come_up_on_the_button(
        string what, int down, float dx, float dy, int up, float ux, float uy, int clicks)
    {
        var ui = new UiFixture();
        ui.Camera();
        ui.Button("ButtonHome", Vector2.Zero, new Vector2(200, 80));
        if (down == up) ui.Host.ClickAt(down, dx, dy);
        else ui.Host.PointerDownAt(down, dx, dy).PointerUpAt(up, ux, uy);
        ui.Host.Run(30);

        Assert.True(clicks == ui.ClicksOf("ButtonHome"), what);
        // A click is dated by its release: the row held from frame 3 to 20 must report 20. Rows
        // without a click skip this, as Single throws on an empty list.
        if (clicks > 0) Assert.Equal(("ButtonHome", (long)up), ui.ClickFrames.Single());
    }

    [Fact]
    public void Only_the_topmost_button_under_the_pointer_takes_the_click()
    {
        var ui = new UiFixture();
        ui.Camera();
        ui.Button("high", Vector2.Zero, new Vector2(200, 200), order: 5);
        ui.Button("low", new Vector2(50, 0), new Vector2(200, 200), order: 1);
        ui.Button("first", new Vector2(0, 300), new Vector2(100, 100), order: 2);
        ui.Button("later", new Vector2(0, 300), new Vector2(100, 100), order: 2);

        // "high" spans world x -100 to 100 and "low" -50 to 150, so x 20 lies on both and goes to
        // order 5, while x 130 lies on "low" alone. The third click meets two buttons with the
        // same place and order, where the one made last wins.
        ui.Host.ClickAt(2, Mx + 20, My).ClickAt(4, Mx + 130, My).ClickAt(6, Mx, My - 300);
        ui.Host.Run(10);

        Assert.Equal(1, ui.ClicksOf("high"));
        Assert.Equal(1, ui.ClicksOf("low")); // where only it lies
        Assert.Equal(0, ui.ClicksOf("first"));
        Assert.Equal(1, ui.ClicksOf("later"));
    }

    [Fact]
    public void An_inactive_button_is_not_there_and_one_that_is_not_interactable_only_covers()
    {
        var ui = new UiFixture();
        ui.Camera();
        var top = ui.Button("top", Vector2.Zero, new Vector2(200, 200), order: 5);
        ui.Button("below", Vector2.Zero, new Vector2(200, 200), order: 1);

        top.GameObject.SetActive(false);
        ui.Host.ClickAt(2, Mx, My);
        ui.Host.Run(3);
        Assert.Equal((0, 1), (ui.ClicksOf("top"), ui.ClicksOf("below")));

        top.GameObject.SetActive(true);
        top.Interactable = false;
        ui.Host.ClickAt(5, Mx, My);
        ui.Host.Run(3);
        // The totals still stand at (0, 1) from the first click: "top" took this press without
        // clicking, and "below" got nothing.
        Assert.Equal((0, 1), (ui.ClicksOf("top"), ui.ClicksOf("below")));
        Assert.Equal(1f, top.Transform.Scale); // no press feedback either

        // Switched off between press and release: the press comes to nothing.
        top.Interactable = true;
        // Six frames have been played, so the next run ends on frame 8, with the press taken and
        // the release on 12 still to come.
        ui.Host.PointerDownAt(8, Mx, My).PointerUpAt(12, Mx, My);
        ui.Host.Run(2);
        top.GameObject.SetActive(false);
        ui.Host.Run(6);
        Assert.Equal((0, 1), (ui.ClicksOf("top"), ui.ClicksOf("below")));
    }

    [Fact]
    public void A_full_screen_blocker_behind_a_panel_keeps_clicks_from_the_menu_below()
    {
        var ui = new UiFixture();
        ui.Camera();
        ui.Button("ButtonPlay", new Vector2(0, -300), new Vector2(300, 100), order: 1);
        var veil = ui.Button(null, Vector2.Zero, new Vector2(720, 1280), order: 50);
        ui.Button("ButtonOFFBigRate", new Vector2(0, 100), new Vector2(200, 80), order: 51);

        // My + 300 is world (0, -300), the middle of ButtonPlay, but the veil covers the whole 720
        // by 1280 screen at a higher order. The second click lands on the button of order 51,
        // above the veil.
        ui.Host.ClickAt(2, Mx, My + 300).ClickAt(4, Mx, My - 100);
        ui.Host.Run(5);
        Assert.Equal(0, ui.ClicksOf("ButtonPlay"));
        Assert.Equal(1, ui.ClicksOf("ButtonOFFBigRate"));
        Assert.Equal(1f, veil.Transform.Scale); // a blocker never shrinks under the finger

        veil.GameObject.SetActive(false);
        ui.Host.ClickAt(7, Mx, My + 300);
        ui.Host.Run(3);
        Assert.Equal(1, ui.ClicksOf("ButtonPlay"));
    }

    [Fact]
    public void A_panel_that_comes_up_between_press_and_release_takes_the_release()
    {
        var ui = new UiFixture();
        ui.Camera();
        ui.Button("card", Vector2.Zero, new Vector2(300, 100), order: 1);
        var veil = ui.Button(null, Vector2.Zero, new Vector2(720, 1280), order: 50);
        veil.GameObject.SetActive(false);

        // The first run stops at frame 3, so "card" is pressed on 2 and the veil appears before
        // the release on 6. Both events share one point, so only the change in what lies on top
        // can stop the click.
        ui.Host.PointerDownAt(2, Mx, My).PointerUpAt(6, Mx, My);
        ui.Host.Run(3);
        veil.GameObject.SetActive(true);
        ui.Host.Run(5);
        Assert.Equal(0, ui.ClicksOf("card"));
    }

    [Fact]
    public void Hits_are_found_through_the_camera_and_the_buttons_turn_and_scale()
    {
        var ui = new UiFixture();
        ui.Camera(at: new Vector2(1000, 0), zoom: 2);
        var turned = ui.Button("turned", new Vector2(1000, 0), new Vector2(40, 10));
        turned.Transform.LocalRotation = 90; // now 10 wide and 40 tall in the world
        turned.Transform.Scale = 2;          // 20 by 80, or 40 by 160 pixels on the screen

        // Screen offsets from the middle: (0, 70) lies on it, (30, 0) does not.
        ui.Host.ClickAt(2, Mx, My + 70).ClickAt(4, Mx + 30, My).ClickAt(6, Mx + 15, My - 75);
        ui.Host.Run(8);
        // The half extents are 20 by 80 pixels, so the first and third clicks hit. If the turn
        // were ignored they would be 80 by 20, and only the second would.
        Assert.Equal(2, ui.ClicksOf("turned"));
    }

    [Fact]
    public void Without_a_size_the_button_is_the_area_its_sprite_covers()
    {
        var ui = new UiFixture();
        ui.World.Sprites.Add(new Sprite("btnsetting1", new Image(10, 10), pivot: new Vector2(0, 0)));
        ui.Camera();
        var button = ui.Button("ButtonSetting", Vector2.Zero, Vector2.Zero);
        var sprite = button.GameObject.Get<SpriteRenderer>()!;
        sprite.SpriteName = "btnsetting1";
        sprite.DrawSize = new Vector2(200, 100);

        Assert.Equal(new Vector4(0, 0, 200, 100), button.LocalRect());
        // With its pivot at (0, 0) the area runs right and up from the origin, at the draw size
        // and not the image's 10 by 10. The clicks fall at world (-10, 50), (150, 50) and (150,
        // -10): left of it, inside, and below.
        ui.Host.ClickAt(2, Mx - 10, My - 50).ClickAt(4, Mx + 150, My - 50).ClickAt(6, Mx + 150, My + 10);
        ui.Host.Run(7);
        Assert.Equal(1, ui.ClicksOf("ButtonSetting"));
    }

    [Fact]
    public void A_held_button_eases_down_to_its_pressed_size_and_back_after_the_release()
    {
        var ui = new UiFixture();
        ui.Camera();
        var button = ui.Button("ButtonReplay", Vector2.Zero, new Vector2(200, 80));
        button.Transform.Scale = 1.5f;
        var scales = new List<float>();
        ui.T.Probe("watch").Frame = () => scales.Add(button.Transform.Scale);

        ui.Host.PointerDownAt(2, Mx, My).PointerUpAt(8, Mx, My);
        ui.Host.Run(12);

        // The probe adds one entry per frame handler call, so the indices follow the frames. The
        // resting size is 1.5, which shows that the pressed size is a factor on the button's own
        // scale and not a fixed value.
        Assert.Equal(1.5f, scales[0]);
        Assert.True(button.IsPressed == false);
        Assert.Equal(1.5f * Button.PressedScale, scales[4], 0.0001f); // three frames down, then held
        Assert.Equal(1.5f * Button.PressedScale, scales[6], 0.0001f);
        Assert.True(scales[8] > scales[7]);
        Assert.Equal(1.5f, scales[^1]);
        Assert.Equal(1, ui.ClicksOf("ButtonReplay"));
    }

    [Fact]
    public void A_close_button_that_hides_its_own_panel_is_full_size_when_the_panel_comes_back()
    {
        var ui = new UiFixture();
        ui.Camera();
        var panel = ui.World.Create("RATEUS");
        var close = ui.Button("ButtonOFFBigRate", Vector2.Zero, new Vector2(200, 80), parent: panel);
        close.OnClick += () => panel.SetActive(false);

        ui.Host.PointerDownAt(2, Mx, My).PointerUpAt(7, Mx, My);
        ui.Host.Run(8);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1, ui.ClicksOf("ButtonOFFBigRate"));

        panel.SetActive(true);
        // The handler hid the panel during the release, before the button could ease back. No
        // frame runs between showing the panel and this check, so the full size must already be
        // restored.
        Assert.Equal(1f, close.Transform.Scale);
    }

    [Fact]
    public void The_click_runs_before_the_frames_handlers_and_a_failing_handler_does_not_stop_the_game()
    {
        var ui = new UiFixture();
        ui.Camera();
        var seen = new List<long>();
        var watcher = ui.T.Probe("watch");
        // Notes the frame on which a new click on "ok" is first seen. A click delivered after the
        // frame handlers would show up on 6 instead of 5.
        watcher.Frame = () => { if (ui.ClicksOf("ok") > seen.Count) seen.Add(watcher.Now); };
        ui.Button("ok", Vector2.Zero, new Vector2(100, 100));
        var broken = ui.Button("broken", new Vector2(0, 300), new Vector2(100, 100));
        // This throws on frame 3, ahead of the click on "ok", so that later click counts only if
        // the game keeps running.
        broken.OnClick = () => throw new InvalidOperationException("no ads");

        ui.Host.ClickAt(3, Mx, My - 300).ClickAt(5, Mx, My);
        ui.Host.Run(6);

        Assert.Equal([5], seen);
        Assert.True(ui.T.Log.Contains("no ads"));
    }
}
