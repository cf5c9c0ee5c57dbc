using System.Numerics;
using Tapway.Engine;
using Tapway.Game.play;
using Tapway.Game.track;

namespace Tapway.Game.Tests.Track;

/// <summary>
/// A stand-in for the player dot, moving by the same rules (turn or jump on a tap, then
/// move, then die if nothing holds it; a jump holds it for 0.4 s), to check that a
/// built track can be played: what it touched, where each tap was graded, whether it won.
/// </summary>
public sealed class ProbeDot : Behaviour
{
    public float speed;
    public string line = "";
    public int countTap;
    public int countCollider;
    public bool isRunning;
    public bool isDead;
    public bool isWin;
    public long diedOnFrame;
    public Vector3 vtTap;
    public string lastDot = "";
    private int _shownDots;
    private int _shownPieces;
    /// <summary>For every graded tap: the dot it was graded against and the distance.</summary>
    public readonly List<(string Dot, float Distance)> grades = new();

    public static ProbeDot Make(World w, float speed, string line, float size = 20)
    {
        var o = w.Create("Probe");
        o.Tag = TrackTags.Player;
        o.Add<MovingBody>();
        o.Add<BoxCollider>().Size = new Vector2(size, size);
        var p = o.Add<ProbeDot>();
        p.speed = speed;
        p.line = line;
        return p;
    }

    public override void OnFrame()
    {
        if (isDead || isWin) return;
        if (Input.TapDown && countTap < line.Length) Tap(line[countTap]);
        if (!isRunning) return;
        Transform.Translate(new Vector2(0, speed * Time.DeltaTime));
        if (countCollider == 0)
        {
            isDead = true;
            diedOnFrame = Time.Frame;
        }
    }

    private void Tap(char c)
    {
        switch (c)
        {
            case '0': isRunning = true; break;
            case '1': Transform.Rotation += 45; break;
            case '2': Transform.Rotation -= 45; break;
            case '3':
                countCollider++;
                CallLater(nameof(CollTru), 0.4f);
                break;
        }
        if (countTap > 0) grades.Add((lastDot, Vector3.Distance(Transform.Position, vtTap)));
        countTap++;
    }

    public void CollTru() => countCollider--;

    public override void OnContactBegin(BoxCollider other)
    {
        var o = other.GameObject;
        if (o.CompareTag(TrackTags.Node) || o.CompareTag(TrackTags.NodeStar))
        {
            vtTap = o.Transform.Position;
            lastDot = o.Name;
            PlayerController.ShowLine(_shownDots++, PlayerController.listTapDot, PlayerController.RevealDotAhead);
        }
        else if (o.CompareTag(TrackTags.Line) || o.CompareTag(TrackTags.Conner)) countCollider++;
        if (o.CompareTag(TrackTags.LineEnd)) isWin = true;
    }

    public override void OnContactEnd(BoxCollider other)
    {
        var o = other.GameObject;
        if (o.CompareTag(TrackTags.Line) || o.CompareTag(TrackTags.Conner)) countCollider--;
        // The track shows only a few pieces ahead; leaving one reveals the next, as for the player.
        if (o.CompareTag(TrackTags.Line) || o.CompareTag(TrackTags.Conner) || o.CompareTag(TrackTags.Jump))
            PlayerController.ShowLine(_shownPieces++, PlayerController.listLine, PlayerController.RevealLineAhead);
    }
}
