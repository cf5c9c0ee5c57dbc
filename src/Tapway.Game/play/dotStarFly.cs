using Tapway.Engine;

namespace Tapway.Game.play;

/// <summary>
/// The star that flies from the player to the star icon it lights. For now it only takes
/// the player's "fly" signal; the flight itself is still to come.
/// </summary>
public sealed class dotStarFly : Behaviour
{
    /// <summary>Set by the player dot when it touches a star dot.</summary>
    public bool isFly;
}
