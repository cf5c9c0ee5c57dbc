using System.Globalization;
using System.Numerics;
using Tapway.Engine;
using Tapway.Game.boot;
using Tapway.Game.scenes;
using Tapway.Game.track;

namespace Tapway.Game.Tests.Track;

/// <summary>The authoring scene for a made-up level in a headless host, with short names for what it built.</summary>
public sealed class AuthoringFixture : IDisposable
{
    public World World { get; }
    public HeadlessHost Host { get; }
    public MemoryLog Log { get; } = new();
    public PlayCreateLine Builder { get; }

    public AuthoringFixture(string line, float speed = 300, int id = 1, string? assetsRoot = null)
    {
        World = new World(new WorldOptions { Log = Log, RandomSeed = 1, AssetsRoot = assetsRoot });
        AuthoringSceneBuilder.Open(World, new AuthoringSceneBuilder.Setup
        {
            IdSong = id,
            Level = new InfoLevel(id, "Test Song", "Tester", speed, 0, line),
        });
        Host = new HeadlessHost(World);
        Builder = World.Find(nameof(PlayCreateLine))!.Get<PlayCreateLine>()!;
    }

    /// <summary>
    /// Plays a script such as "T1 T31 R40 E61": T is a tap (Space), C a click, R, E and S
    /// the keys, each with its frame; then runs to one frame past the last event.
    /// </summary>
    public AuthoringFixture Play(string script)
    {
        long last = 0;
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var frame = long.Parse(step[1..], CultureInfo.InvariantCulture);
            switch (step[0])
            {
                case 'T': Host.KeyDownAt(frame); break;
                case 'C': Host.ClickAt(frame, 360, 640); break;
                case 'R': Host.KeyDownAt(frame, Key.R); break;
                case 'E': Host.KeyDownAt(frame, Key.E); break;
                case 'S': Host.KeyDownAt(frame, Key.S); break;
                default: throw new ArgumentException(step);
            }
            last = Math.Max(last, frame);
        }
        Host.Run((int)(last - Host.Frame) + 1);
        return this;
    }

    public IReadOnlyList<GameObject> Pieces => Builder.CREATELINE.Children.Where(c => !c.IsDestroyed).ToList();
    public IReadOnlyList<GameObject> Dots => Builder.CREATEDOTTAP.Children.Where(c => !c.IsDestroyed).ToList();
    public IReadOnlyList<GameObject> Lines => Pieces.Where(p => Kind(p) == TrackKinds.Center).ToList();
    public MapManager Map => Builder.CREATELINE.Get<MapManager>()!;

    public static string Kind(GameObject o) => o.Get<TrackPiece>()!.kind;

    private static readonly Dictionary<string, string> Short = new()
    {
        [TrackKinds.Start] = "S",
        [TrackKinds.End] = "E",
        [TrackKinds.Center] = "C",
        [TrackKinds.ConnerLeft] = "L",
        [TrackKinds.ConnerRight] = "R",
        [TrackKinds.Jump] = "J",
        [TrackKinds.Small] = "s",
        [TrackKinds.Dot] = "D",
    };

    /// <summary>"S0/0 L1/0 C1/0": kind, name and rotation of every piece, in order.</summary>
    public static string Signature(IEnumerable<GameObject> objects) =>
        string.Join(" ", objects.Select(o => $"{Short[Kind(o)]}{o.Name}/{o.Transform.Rotation.ToString(CultureInfo.InvariantCulture)}"));

    public static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    /// <summary>Where a straight line ends: its start, its length along its own up axis.</summary>
    public static Vector2 LineEnd(GameObject line) =>
        Xy(line.Transform.Position) + line.Transform.Up * line.Get<SpriteRenderer>()!.Size.Y;

    public void Dispose() => World.Shutdown();
}
