using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tapway.Engine;

namespace Tapway.Bench;

/// <summary>
/// A play-sized scene: 2,000 static track pieces with colliders, 20 moving dots that
/// sweep across them. One operation is one whole frame.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(new WorldOptions { RandomSeed = 7 });
        world.RegisterScene("Bench", w =>
        {
            for (var i = 0; i < 2000; i++)
            {
                var piece = w.Create("Piece" + i);
                piece.Transform.Position = new Vector3(i % 50 * 40, i / 50 * 40, 0);
                piece.Transform.LocalRotation = i % 2 * 45;
                piece.Add<BoxCollider>().Size = new Vector2(30, 30);
                piece.Add<SpriteRenderer>();
            }
            for (var i = 0; i < 20; i++)
            {
                var dot = w.Create("Dot" + i);
                dot.Transform.Position = new Vector3(i * 90, 0, 0);
                dot.Add<BoxCollider>().Size = new Vector2(20, 20);
                dot.Add<MovingBody>();
                dot.Add<Sweeper>();
            }
        });
        world.LoadScene("Bench");
        _host = new HeadlessHost(world);
        _host.Run(120); // past first frames and into steady contacts
    }

    [Benchmark]
    public void OneFrame() => _host.Step();

    /// <summary>Moves up the grid and wraps, so contacts begin and end all the time.</summary>
    public sealed class Sweeper : Behaviour
    {
        public override void OnFrame()
        {
            Transform.TranslateWorld(new Vector2(0, 240 * Time.DeltaTime));
            if (Transform.Position.Y > 1600) Transform.Position = new Vector3(Transform.Position.X, 0, 0);
        }
    }
}
