using Tapway.Engine;

namespace Tapway.Game.play;

/// <summary>
/// The tap dot that flies from the player to the progress bar. For now it only takes the
/// player's "fly" signal; the flight itself is still to come.
/// </summary>
public sealed class dotFlyTaped : Behaviour
{
    /// <summary>Set by the player dot when it touches an ordinary tap dot.</summary>
    public bool isFly;
}
