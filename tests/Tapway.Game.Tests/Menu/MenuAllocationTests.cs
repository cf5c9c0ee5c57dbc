using System.Numerics;
using Tapway.Engine;
using Tapway.Engine.Tests;
using Tapway.Game.boot;

namespace Tapway.Game.Tests.Menu;

/// <summary>The song list glides under the wheel, and the panels open and close, without allocating as they go.</summary>
public sealed class MenuAllocationTests
{
    [Fact]
    public void Gliding_the_song_list_down_and_back_allocates_nothing()
    {
        using var m = MenuKit.Open(noAds: true);
        var world = m.World;
        void Glide(float notches)
        {
            // Straight into the world, so every byte counted is the menu's own.
            world.Input.BeginSample();
            world.Input.MovePointer(new Vector2(360, 700));
            world.Input.Scroll(notches);
            world.RunFrame();
            for (var i = 0; i < 40; i++)
            {
                world.Input.BeginSample();
                world.RunFrame();
            }
        }
        Glide(-3);
        Glide(3);
        var top = m.List.scrollArea!.ScrollOffset;
        var moved = 0f;
        Allocations.AssertNone("a glide of the song list", () =>
        {
            Glide(-3);
            moved = m.List.scrollArea!.ScrollOffset - top;
            Glide(3);
        });
        Assert.NotEqual(0f, moved);
    }

    [Fact]
    public void Opening_and_closing_the_panels_allocates_nothing_after_the_first_time()
    {
        // A character bought, so the shop's cells take both ways (the open one writes its number to the log).
        using var m = MenuKit.Open(store => store.Set(DATA.KEYCHARLOCK + "2", 1), noAds: true);
        var world = m.World;
        void Click(Vector2 at)
        {
            world.Input.BeginSample();
            world.Input.PressPointer(at);
            world.Input.ReleasePointer(at);
            world.RunFrame();
            for (var i = 0; i < 30; i++)
            {
                world.Input.BeginSample();
                world.RunFrame();
            }
        }
        // The first time, as a player's hands find the buttons: each panel opened and closed once.
        var panels = new (GameObject Panel, Vector2 Open, Vector2 Close)[3];
        var i = 0;
        foreach (var (button, panel, close) in new[] { ("BtnSetting", "SETTING", "BtnDone"), ("BtnGem", "ADDGEM", "BtnClose"), ("BtnCharacter", "CHARACTER", "BtnBack") })
        {
            var open = m.OnScreen(m.Object(button));
            Click(open);
            panels[i++] = (m.Object(panel), open, m.OnScreen(m.Object(panel + "/" + close)));
            Click(panels[i - 1].Close);
            Assert.False(panels[i - 1].Panel.ActiveInHierarchy, panel);
        }

        var opened = 0;
        Allocations.AssertNone("opening and closing the settings, diamonds and character panels", () =>
        {
            foreach (var (panel, open, close) in panels)
            {
                Click(open);
                if (panel.ActiveInHierarchy) opened++;
                Click(close);
            }
        });
        Assert.Equal(3 * Allocations.Windows, opened);
    }
}
