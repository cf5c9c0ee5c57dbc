using Tapway.Engine;

namespace Tapway;

/// <summary>
/// The one place the window host starts sound: whatever hands the game's mix to the
/// sound card is opened here, after the window and before the first frame, and closed
/// when the window closes. Headless runs never come here, so they stay silent.
/// </summary>
internal static class SoundOutput
{
    public static IDisposable? Start(World world)
    {
        _ = world; // the game has no mixer to play yet, so there is nothing to hand on
        return null;
    }
}
