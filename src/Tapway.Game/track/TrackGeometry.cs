namespace Tapway.Game.track;

/// <summary>
/// The measures of the track pieces, in world units (one sprite pixel each). They are
/// chosen so the track is fair at every level's speed (260 to 450 units a second):
/// see the notes on each value.
/// </summary>
public static class TrackGeometry
{
    /// <summary>The solid warm-white band of a straight line.</summary>
    public const float TrackWidth = 60f;
    /// <summary>Soft glow on each side of the band.</summary>
    public const float GlowWidth = 14f;
    /// <summary>The line tile's width: band plus glow on both sides.</summary>
    public const float LineSpriteWidth = TrackWidth + 2 * GlowWidth;
    /// <summary>The builder gives every straight line a box this wide, whatever its sprite.</summary>
    public const float LineColliderWidth = 160f;

    /// <summary>The start pad; its box holds the dot while it waits and in the first frames.</summary>
    public const float StartRadius = 46f;
    public const float StartColliderSize = 160f;

    /// <summary>
    /// A corner's box is centred on the tap point, as wide as a line's and as long: it
    /// holds a dot that turns up to 80 units early or late while it crosses from the
    /// incoming to the outgoing line (the lines' own boxes already overlap there).
    /// </summary>
    public const float ConnerColliderSize = 160f;

    /// <summary>The small piece's box, across the joint of the two lines it splits.</summary>
    public const float SmallColliderLength = 48f;

    /// <summary>
    /// The jump: the incoming line ends this far past the tap point and the outgoing one
    /// begins at <see cref="JumpLanding"/>. With the 0.4 s window at the slowest level
    /// (260 units/s, 104 units) a jump tapped up to 28 units early or 32 late still lands
    /// (plus the dot's own half-size on both sides); faster levels only widen the early side.
    /// </summary>
    public const float JumpTakeOff = 32f;
    public const float JumpLanding = 76f;
    public const float JumpWindowSeconds = 0.4f;
    public const float SlowestSpeed = 260f;

    /// <summary>The tap dot's ring.</summary>
    public const float DotRadius = 38f;
    /// <summary>
    /// The tap dot's box reaches this far back along the incoming line, so its contact
    /// begins 36 units (plus the dot's half-size) before the tap point: a tap up to that
    /// early is graded against this dot, and anything earlier is a "Cool" (40 or more) anyway.
    /// </summary>
    public const float DotLead = 36f;
    /// <summary>How far the tap dot's box reaches past the tap point.</summary>
    public const float DotTrail = 24f;
    public const float DotColliderWidth = 100f;

    /// <summary>The end pad; the dot wins on touching its box.</summary>
    public const float EndRadius = 60f;
    public const float EndColliderSize = 120f;

    /// <summary>Every template sits at depth 0; the end piece takes the start piece's depth.</summary>
    public const float PieceZ = 0f;
}
