using Tapway.Engine;
using Tapway.Game.play;

namespace Tapway.Game.track;

/// <summary>On CREATEDOTTAP: its children are the tap dots in the order of their taps.</summary>
public sealed class TapDotManager : Behaviour
{
    /// <summary>Tap dots showing when a run begins.</summary>
    public const int ShownAtStart = 5;

    [ThreadStatic] public static TapDotManager? instance;

    public override void OnFirstFrame()
    {
        if (!Obj.Alive(instance)) instance = this;
        resetDotTap();
    }

    /// <summary>Refills the player's tap dot list from this track, showing only the first dots.</summary>
    public void resetDotTap() => MapManager.Refill(GameObject, PlayerController.listTapDot, ShownAtStart);
}
