using System.Numerics;

namespace Tapway.Game.levels;

/// <summary>A built track as a map file holds it: the level it belongs to, the MapManager numbers, every piece and dot.</summary>
public sealed class MapData
{
    public int id;
    public string name = "";
    public float speed;
    public string line = "";
    /// <summary>The name of the object whose first child is CREATELINE.</summary>
    public string root = "";
    public int countNote;
    public int iStarOne;
    public int iStarTwo;
    /// <summary>The children of CREATELINE, in track order.</summary>
    public List<MapPiece> pieces = new();
    /// <summary>The children of CREATEDOTTAP, in the order of their taps.</summary>
    public List<MapPiece> dots = new();
}

/// <summary>One piece or tap dot: what to build it from and where it stands.</summary>
public sealed class MapPiece
{
    public string name = "";
    /// <summary>The template it was made from (Line_Center_Pre, Dot_Tap, ...).</summary>
    public string kind = "";
    public string tag = "";
    public Vector3 position;
    /// <summary>Degrees about the depth axis.</summary>
    public float rotation;
    /// <summary>The tiled sprite's size, for straight lines.</summary>
    public Vector2? size;
    public Vector2? colliderSize;
    public Vector2 colliderOffset;
    /// <summary>A star dot (tap dots only).</summary>
    public bool star;
}
