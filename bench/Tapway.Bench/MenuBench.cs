using BenchmarkDotNet.Attributes;
using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game;
using Tapway.Game.boot;

namespace Tapway.Bench;

/// <summary>
/// Opening the menu: building the scene, its song list and its first frame, for the shipped
/// catalogue and for long ones (every card is built up to 200 levels, beyond that only those in view).
/// Before cards were built only for what is in view, 10,000 levels took 3.6 s and 100,000 took minutes.
/// </summary>
[MemoryDiagnoser]
public class MenuBench
{
    private HeadlessHost _host = null!;
    private List<InfoLevel> _levels = null!;

    [Params(10, 200, 1000, 10_000, 100_000)]
    public int Levels;

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(new WorldOptions { Store = new MemoryStore(), Log = new MemoryLog() });
        _host = new HeadlessHost(world);
        TapwayGame.Start(world);
        _host.Run(560);
        var shipped = GetData.listLevels.ToList();
        _levels = Levels <= shipped.Count
            ? shipped.Take(Levels).ToList()
            : Enumerable.Range(1, Levels).Select(i => new InfoLevel(i, "Song number " + i, "Someone", 300, i % 3, "0121")).ToList();
        GetData.listLevels.Clear();
        GetData.listLevels.AddRange(_levels);
    }

    [Benchmark]
    public void OpenMenuAndRunItsFirstFrame()
    {
        _host.World.LoadScene(TapwayGame.MenuScene);
        _host.Step(); // the load takes effect at the end of this frame
        _host.Step(); // the menu's first frame, which builds the song list
    }
}
