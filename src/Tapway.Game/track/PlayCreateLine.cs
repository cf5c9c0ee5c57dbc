using System.Globalization;
using System.Numerics;
using Tapway.Engine;
using Tapway.Game.boot;

namespace Tapway.Game.track;

/// <summary>
/// The track builder of the authoring scene. It moves like the player dot (same speed,
/// start and turns) and, on every tap, lays at its own position the tap dot and the piece
/// that the next character of the level's line string asks for, joined to the previous
/// piece by a straight line. R adds a small piece, E the end piece.
/// </summary>
public sealed class PlayCreateLine : Behaviour
{
    [ThreadStatic] public static PlayCreateLine? instance;

    // Set in the scene.
    public int idSong;
    /// <summary>The level catalogue; parsed when the builder is created.</summary>
    public TextResource? ta;
    /// <summary>The level to build when it is handed over directly (the headless map builder); else the catalogue's.</summary>
    public InfoLevel? levelGiven;
    public GameObject CREATELINE = null!;
    public GameObject CREATEDOTTAP = null!;
    public Func<World, GameObject> Line_Start_Pre = null!;
    public Func<World, GameObject> Line_End_Pre = null!;
    public Func<World, GameObject> Line_Center_Pre = null!;
    public Func<World, GameObject> Line_Conner_Left_Pre = null!;
    public Func<World, GameObject> Line_Conner_Right_Pre = null!;
    public Func<World, GameObject> Line_Jump_Pre = null!;
    public Func<World, GameObject> Line_Small_Pre = null!;
    public Func<World, GameObject> Dot_Tap = null!;
    /// <summary>The depth of <see cref="Line_Start_Pre"/>, which the end piece takes.</summary>
    public float zStartPre;
    /// <summary>Starts the level's song at the first tap; null builds in silence (headless).</summary>
    public Action<int>? playSong;

    // Working state.
    public string nameSong = "";
    public float speedSong;
    public string strLineSong = "";
    public int countTap;
    public float speedOnGame;
    public bool isTapRunGame;
    public int angleRosMove;
    public Vector3 startPos;
    public Vector3 endPos;
    public float angleLine;
    public int angleConner;
    /// <summary>The level was found; without one, taps place nothing.</summary>
    public bool isLevelFound;
    /// <summary>End pieces placed so far (a track can be saved once there is one).</summary>
    public int countEndLine;

    public override void OnCreate()
    {
        if (ta != null) GetData.getJsonDataLevel(ta, Log);
        if (!Obj.Alive(instance)) instance = this;
    }

    public override void OnFirstFrame()
    {
        angleRosMove = 0;
        countTap = 0;
        speedOnGame = 0;
        isTapRunGame = false;
        Transform.Rotation = 0;

        var level = levelGiven ?? (idSong >= 1 && idSong <= GetData.listLevels.Count ? GetData.listLevels[idSong - 1] : null);
        if (level == null)
        {
            Log.Error($"Level {idSong} is not in the catalogue; there is nothing to build");
            return;
        }
        isLevelFound = true;
        nameSong = level.name;
        speedSong = level.speed;
        strLineSong = level.strLine;
        Log.Info(nameSong + ": " + speedSong.ToString(CultureInfo.InvariantCulture));
    }

    public override void OnFrame()
    {
        CreateLine();
        if (isTapRunGame) Transform.Translate(new Vector2(0, speedOnGame * Time.DeltaTime));
    }

    /// <summary>This frame's keys: E the end piece, R a small piece, Space or a click the next character.</summary>
    public void CreateLine()
    {
        if (Input.KeyDown(Key.E)) SpawnEndLine();
        if (Input.KeyDown(Key.R)) SpawnSmall();
        if (!Input.TapDown) return;
        // Past the last character (or with no level) a tap changes nothing.
        if (!isLevelFound || countTap >= strLineSong.Length) return;

        if (countTap == 0)
        {
            playSong?.Invoke(idSong);
            speedOnGame = speedSong;
            isTapRunGame = true;
        }

        switch (strLineSong[countTap])
        {
            case '0':
                SpawnStart();
                break;
            case '1':
                SpawnDotTap();
                angleConner = angleRosMove;
                angleRosMove += 45;
                SpawnConner(Line_Conner_Left_Pre);
                break;
            case '2':
                SpawnDotTap();
                angleConner = angleRosMove;
                angleRosMove -= 45;
                SpawnConner(Line_Conner_Right_Pre);
                break;
            case '3':
                SpawnDotTap();
                angleConner = angleRosMove;
                SpawnJump();
                break;
        }

        countTap++;
        Transform.Rotation = angleRosMove;
    }

    public void SpawnStart()
    {
        var piece = Place(Line_Start_Pre, angleRosMove, CREATELINE);
        startPos = TakeMarker(piece.Transform, 0);
    }

    public void SpawnDotTap() => Place(Dot_Tap, angleRosMove, CREATEDOTTAP);

    public void SpawnConner(Func<World, GameObject> objConner)
    {
        var piece = Place(objConner, angleConner, CREATELINE);
        angleLine = angleConner;
        var markers = piece.Transform;
        endPos = Marker(markers, 0);
        SpawnLine(startPos, endPos);
        startPos = Marker(markers, 1);
        DestroyMarkers(markers);
    }

    public void SpawnJump()
    {
        var piece = Place(Line_Jump_Pre, angleRosMove, CREATELINE);
        angleLine = angleRosMove;
        var markers = piece.Transform.GetChild(0);
        endPos = Marker(markers, 0);
        SpawnLine(startPos, endPos);
        startPos = Marker(markers, 1);
        DestroyMarkers(markers);
    }

    public void SpawnSmall()
    {
        var piece = Place(Line_Small_Pre, angleRosMove, CREATELINE);
        angleLine = angleRosMove;
        var markers = piece.Transform;
        endPos = Marker(markers, 0);
        SpawnLine(startPos, endPos);
        startPos = Marker(markers, 1);
        DestroyMarkers(markers);
    }

    public void SpawnEndLine()
    {
        var piece = Place(Line_End_Pre, angleRosMove, CREATELINE, zStartPre);
        angleLine = angleRosMove;
        endPos = TakeMarker(piece.Transform, 0);
        SpawnLine(startPos, endPos);
        CaluEndLine();
        countEndLine++;
    }

    /// <summary>One straight line from stPos reaching d along its +y, with a box 160 wide over its whole length.</summary>
    public void SpawnLine(Vector3 stPos, Vector3 enPos)
    {
        var line = World.Spawn(Line_Center_Pre);
        line.Transform.Position = stPos;
        line.Transform.Rotation = angleLine;
        line.Name = countTap.ToString(CultureInfo.InvariantCulture);
        line.Transform.SetParent(CREATELINE.Transform, keepWorld: true);

        var d = Vector3.Distance(stPos, enPos);
        var sprite = line.Get<SpriteRenderer>()!;
        sprite.Size = new Vector2(sprite.Size.X, d);
        var box = line.Get<BoxCollider>()!;
        box.Size = new Vector2(TrackGeometry.LineColliderWidth, d);
        box.Offset = new Vector2(0, d / 2);
    }

    /// <summary>Counts the tap dots and makes the dots at n/4 and 2n/4 the star dots.</summary>
    public void CaluEndLine()
    {
        var n = CREATEDOTTAP.Transform.ChildCount;
        var map = CREATELINE.Get<MapManager>()!;
        map.countNote = n;
        var a = n / 4;
        var b = n * 2 / 4;
        if (n == 0)
        {
            // No tap yet: there is no dot to make a star of.
            map.iStarOne = map.iStarTwo = 0;
            return;
        }
        MarkStar(a);
        MarkStar(b);
        map.iStarOne = a;
        map.iStarTwo = b;
    }

    private void MarkStar(int position)
    {
        var dot = CREATEDOTTAP.Transform.GetChild(position).GameObject;
        var sprite = dot.Get<SpriteRenderer>();
        if (sprite != null) sprite.SpriteName = TrackSprites.DotStar;
        var node = dot.Get<nodeTap>();
        if (node != null) node.isStar = true;
        dot.Tag = TrackTags.NodeStar;
    }

    /// <summary>Makes a piece at the builder's x and y, turned, named by the tap count, under its parent.</summary>
    private GameObject Place(Func<World, GameObject> template, float rotation, GameObject parent, float? z = null)
    {
        var piece = World.Spawn(template);
        var at = Transform.Position;
        piece.Transform.Position = new Vector3(at.X, at.Y, z ?? piece.Transform.Position.Z);
        piece.Transform.Rotation = rotation;
        piece.Name = countTap.ToString(CultureInfo.InvariantCulture);
        piece.Transform.SetParent(parent.Transform, keepWorld: true);
        return piece;
    }

    private static Vector3 Marker(Transform holder, int index) => holder.GetChild(index).Position;

    private Vector3 TakeMarker(Transform holder, int index)
    {
        var at = Marker(holder, index);
        World.Destroy(holder.GetChild(index).GameObject);
        return at;
    }

    private void DestroyMarkers(Transform holder)
    {
        World.Destroy(holder.GetChild(0).GameObject);
        World.Destroy(holder.GetChild(1).GameObject);
    }
}
