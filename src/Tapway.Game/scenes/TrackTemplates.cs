using System.Numerics;
using Tapway.Engine;
using Tapway.Game.track;
using G = Tapway.Game.track.TrackGeometry;

namespace Tapway.Game.scenes;

/// <summary>
/// The track piece templates. Each builds a fresh piece; the marker children say where
/// straight lines meet it and lie on the builder's path (a corner's both at the tap
/// point, a jump's at its take-off and landing). A map file rebuilds its pieces from the
/// same templates without the markers, as the builder leaves them.
/// </summary>
public static class TrackTemplates
{
    // Drawing order: lines under joints and pads, tap dots over everything of the track.
    public const int LineOrder = 10;
    public const int JointOrder = 11;
    public const int PadOrder = 12;
    public const int DotOrder = 20;

    public static readonly string[] Kinds =
    {
        TrackKinds.Start, TrackKinds.End, TrackKinds.Center, TrackKinds.ConnerLeft,
        TrackKinds.ConnerRight, TrackKinds.Jump, TrackKinds.Small, TrackKinds.Dot,
    };

    public static GameObject Line_Start_Pre(World w) => Start(w, true);
    public static GameObject Line_End_Pre(World w) => End(w, true);
    public static GameObject Line_Center_Pre(World w) => Center(w);
    public static GameObject Line_Conner_Left_Pre(World w) => Conner(w, TrackKinds.ConnerLeft, true);
    public static GameObject Line_Conner_Right_Pre(World w) => Conner(w, TrackKinds.ConnerRight, true);
    public static GameObject Line_Jump_Pre(World w) => Jump(w, true);
    public static GameObject Line_Small_Pre(World w) => Small(w, true);
    public static GameObject Dot_Tap(World w) => Dot(w);

    /// <summary>Makes every template reachable by its name as a resource.</summary>
    public static void Register(Resources resources)
    {
        resources.RegisterTemplate(TrackKinds.Start, Line_Start_Pre);
        resources.RegisterTemplate(TrackKinds.End, Line_End_Pre);
        resources.RegisterTemplate(TrackKinds.Center, Line_Center_Pre);
        resources.RegisterTemplate(TrackKinds.ConnerLeft, Line_Conner_Left_Pre);
        resources.RegisterTemplate(TrackKinds.ConnerRight, Line_Conner_Right_Pre);
        resources.RegisterTemplate(TrackKinds.Jump, Line_Jump_Pre);
        resources.RegisterTemplate(TrackKinds.Small, Line_Small_Pre);
        resources.RegisterTemplate(TrackKinds.Dot, Dot_Tap);
    }

    /// <summary>A piece of the given kind as it stands in a built track (no markers); null for an unknown kind.</summary>
    public static GameObject? Built(World w, string kind) => kind switch
    {
        TrackKinds.Start => Start(w, false),
        TrackKinds.End => End(w, false),
        TrackKinds.Center => Center(w),
        TrackKinds.ConnerLeft or TrackKinds.ConnerRight => Conner(w, kind, false),
        TrackKinds.Jump => Jump(w, false),
        TrackKinds.Small => Small(w, false),
        TrackKinds.Dot => Dot(w),
        _ => null,
    };

    private static GameObject Start(World w, bool markers)
    {
        var o = Piece(w, TrackKinds.Start, TrackTags.Line, TrackSprites.Start, PadOrder);
        Box(o, new Vector2(G.StartColliderSize), Vector2.Zero);
        o.Add<infoLine>();
        if (markers) Marker(w, o, "LineBegin", 0);
        return o;
    }

    private static GameObject End(World w, bool markers)
    {
        var o = Piece(w, TrackKinds.End, TrackTags.LineEnd, TrackSprites.End, PadOrder);
        Box(o, new Vector2(G.EndColliderSize), Vector2.Zero);
        if (markers) Marker(w, o, "LineEnd", 0);
        return o;
    }

    /// <summary>A straight line: a tiled band drawn from its origin along +y; the builder sets its length.</summary>
    private static GameObject Center(World w)
    {
        var o = w.Create(TrackKinds.Center);
        o.Tag = TrackTags.Line;
        o.Add<TrackPiece>().kind = TrackKinds.Center;
        var r = o.Add<SpriteRenderer>();
        r.SpriteName = TrackSprites.Line;
        r.Mode = SpriteDrawMode.Tiled;
        r.Anchor = new Vector2(0.5f, 0f);
        r.Size = new Vector2(G.LineSpriteWidth, 100);
        r.Order = LineOrder;
        Box(o, new Vector2(G.LineColliderWidth, 100), new Vector2(0, 50));
        o.Add<infoLine>();
        return o;
    }

    private static GameObject Conner(World w, string kind, bool markers)
    {
        var o = Piece(w, kind, TrackTags.Conner, TrackSprites.Conner, JointOrder);
        Box(o, new Vector2(G.ConnerColliderSize), Vector2.Zero);
        o.Add<infoLine>();
        if (markers)
        {
            // Both at the tap point: the incoming line ends and the outgoing one begins there,
            // and the round joint covers the seam.
            Marker(w, o, "LineIn", 0);
            Marker(w, o, "LineOut", 0);
        }
        return o;
    }

    private static GameObject Jump(World w, bool markers)
    {
        var o = w.Create(TrackKinds.Jump);
        o.Tag = TrackTags.Jump;
        o.Add<TrackPiece>().kind = TrackKinds.Jump;
        // Not a line or corner, so the box never bridges the gap; it lets the piece shrink away once passed.
        Box(o, new Vector2(G.DotColliderWidth, G.JumpLanding), new Vector2(0, G.JumpLanding / 2));
        o.Add<infoLine>();

        var gapMiddle = (G.JumpTakeOff + G.JumpLanding) / 2;
        var gap = w.Create("Gap", o);
        gap.Transform.LocalPosition = new Vector3(0, gapMiddle, 0);
        var r = gap.Add<SpriteRenderer>();
        r.SpriteName = TrackSprites.Jump;
        r.Order = JointOrder;
        if (markers)
        {
            Marker(w, gap, "LineIn", G.JumpTakeOff - gapMiddle);
            Marker(w, gap, "LineOut", G.JumpLanding - gapMiddle);
        }
        return o;
    }

    private static GameObject Small(World w, bool markers)
    {
        var o = Piece(w, TrackKinds.Small, TrackTags.Line, TrackSprites.Small, PadOrder);
        Box(o, new Vector2(G.LineColliderWidth, G.SmallColliderLength), Vector2.Zero);
        o.Add<infoLine>();
        if (markers)
        {
            Marker(w, o, "LineIn", 0);
            Marker(w, o, "LineOut", 0);
        }
        return o;
    }

    private static GameObject Dot(World w)
    {
        var o = Piece(w, TrackKinds.Dot, TrackTags.Node, TrackSprites.DotWhite, DotOrder);
        // From DotLead behind the tap point to DotTrail past it, along the incoming heading.
        Box(o, new Vector2(G.DotColliderWidth, G.DotLead + G.DotTrail), new Vector2(0, (G.DotTrail - G.DotLead) / 2));
        o.Add<nodeTap>();
        return o;
    }

    private static GameObject Piece(World w, string kind, string tag, string sprite, int order)
    {
        var o = w.Create(kind);
        o.Tag = tag;
        o.Transform.LocalPosition = new Vector3(0, 0, G.PieceZ);
        o.Add<TrackPiece>().kind = kind;
        var r = o.Add<SpriteRenderer>();
        r.SpriteName = sprite;
        r.Order = order;
        return o;
    }

    private static void Box(GameObject o, Vector2 size, Vector2 offset)
    {
        var box = o.Add<BoxCollider>();
        box.Size = size;
        box.Offset = offset;
    }

    private static void Marker(World w, GameObject holder, string name, float y)
    {
        var m = w.Create(name, holder);
        m.Transform.LocalPosition = new Vector3(0, y, 0);
    }
}
