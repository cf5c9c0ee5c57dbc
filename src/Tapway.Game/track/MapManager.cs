using Tapway.Engine;
using Tapway.Game.play;

namespace Tapway.Game.track;

/// <summary>
/// On CREATELINE, the parent of every piece: the numbers the builder writes into a track.
/// The children of its object are the pieces and straight lines in track order; in play it
/// hands them to the player in that order, with only the first few showing.
/// </summary>
public sealed class MapManager : Behaviour
{
    /// <summary>Pieces showing when a run begins; the player reveals the rest as it goes.</summary>
    public const int ShownAtStart = 10;

    [ThreadStatic] public static MapManager? instance;

    /// <summary>Number of tap dots of the level.</summary>
    public int countNote;
    /// <summary>Position of the first star dot among the tap dots.</summary>
    public int iStarOne;
    /// <summary>Position of the second star dot.</summary>
    public int iStarTwo;

    public override void OnFirstFrame()
    {
        if (!Obj.Alive(instance)) instance = this;
        resetLine();
    }

    /// <summary>Refills the player's piece list from this track, showing only the first pieces.</summary>
    public void resetLine() => Refill(GameObject, PlayerController.listLine, ShownAtStart);

    /// <summary>Empties the list, then appends every child in order, active when its position is below <paramref name="shown"/>.</summary>
    internal static void Refill(GameObject parent, List<GameObject> list, int shown)
    {
        list.Clear();
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.IsDestroyed) continue;
            list.Add(child);
            child.SetActive(list.Count - 1 < shown);
        }
    }
}
