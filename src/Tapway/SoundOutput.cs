using Tapway.Engine;

namespace Tapway;

/// <summary>
/// The one place the window host starts sound: the game's mix goes to the sound card from
/// here, after the window and before the first frame, and stops when the window closes.
/// Headless runs never come here, so they stay silent.
/// </summary>
internal static class SoundOutput
{
    public static IDisposable? Start(World world) => AudioOutput.Start(world.Audio, world.Log);
}
