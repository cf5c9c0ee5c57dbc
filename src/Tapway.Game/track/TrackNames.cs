namespace Tapway.Game.track;

/// <summary>The tags the play code tests on track objects.</summary>
public static class TrackTags
{
    public const string Line = "line";
    public const string Conner = "conner";
    public const string Node = "node";
    public const string NodeStar = "nodestar";
    public const string LineEnd = "lineend";
    /// <summary>The jump piece: the dot is never held by it (it would bridge the gap), though leaving it reveals the track ahead.</summary>
    public const string Jump = "jump";
    public const string Player = "Player";
}

/// <summary>The sprite names of the track, drawn by the track art.</summary>
public static class TrackSprites
{
    public const string DotWhite = "dot_white";
    public const string DotOrange = "dot_orange";
    public const string DotStar = "dot_star";
    public const string Line = "track_line";
    public const string Conner = "track_conner";
    public const string Start = "track_start";
    public const string End = "track_end";
    public const string Jump = "track_jump";
    public const string Small = "track_small";
}

/// <summary>The template names (also the kinds stored in a map file).</summary>
public static class TrackKinds
{
    public const string Start = "Line_Start_Pre";
    public const string End = "Line_End_Pre";
    public const string Center = "Line_Center_Pre";
    public const string ConnerLeft = "Line_Conner_Left_Pre";
    public const string ConnerRight = "Line_Conner_Right_Pre";
    public const string Jump = "Line_Jump_Pre";
    public const string Small = "Line_Small_Pre";
    public const string Dot = "Dot_Tap";
}
