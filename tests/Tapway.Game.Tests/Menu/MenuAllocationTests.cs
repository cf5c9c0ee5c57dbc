using System.Numerics;
using Tapway.Engine.Tests;

namespace Tapway.Game.Tests.Menu;

/// <summary>The song list glides under the wheel without allocating as it goes.</summary>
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
}
