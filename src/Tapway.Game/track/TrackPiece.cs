using Tapway.Engine;

namespace Tapway.Game.track;

/// <summary>Which template a built piece or tap dot was made from, so a map file can rebuild it.</summary>
public sealed class TrackPiece : Component
{
    public string kind = "";
}
