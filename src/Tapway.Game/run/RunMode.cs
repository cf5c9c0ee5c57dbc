using Tapway.Engine;
using Tapway.Game.boot;

namespace Tapway.Game.run;

/// <summary>How a run of the play scene is played.</summary>
public enum RunMode
{
    /// <summary>A run that counts: it keeps its bests, pays its diamonds and may be followed by an advertisement.</summary>
    Normal,
    /// <summary>Practice from checkpoints: a death goes back to the last checkpoint; nothing is kept.</summary>
    Practice,
    /// <summary>A recorded run played back: nothing is kept.</summary>
    Replay,
}

/// <summary>
/// The one place that says what a run earns. The mode travels with the chosen level on
/// <see cref="GAME"/> (<see cref="GAME.runMode"/>): a card's start sets it, a restart keeps it.
/// </summary>
public static class RunRules
{
    /// <summary>The mode of the run being played (or about to be): Normal when no game state is up.</summary>
    public static RunMode Mode => Obj.Alive(GAME.instance) ? GAME.instance!.runMode : RunMode.Normal;

    /// <summary>The run keeps its best stars and percentage and pays its diamonds.</summary>
    public static bool SavesProgress => Mode == RunMode.Normal;

    /// <summary>The run's end may bring an interstitial and counts towards the losses that do.</summary>
    public static bool ShowsAds => Mode == RunMode.Normal;
}
