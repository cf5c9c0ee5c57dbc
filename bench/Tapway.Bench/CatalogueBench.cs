/*
 * Setup writes one JSON catalogue into memory, and Parse then times GetData.getJsonDataLevel
 * turning that text into entries of the static list GetData.listLevels.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Tapway.Game.boot;

namespace Tapway.Bench;

/// <summary>Parsing a catalogue of 1,000 levels, each with a full ten-part line string.</summary>
[MemoryDiagnoser]
public class CatalogueBench
{
    private TextResource _catalogue = null!;

    [GlobalSetup]
    public void Setup()
    {
        var json = new StringBuilder("{\"Level\":[");
        // The fixed seed gives the same text in each process, so timings can be compared.
        var rng = new Random(3);
        for (var id = 1; id <= 1000; id++)
        {
            if (id > 1) json.Append(',');
            json.Append($"{{\"id\":{id},\"name\":\"Song {id}\",\"singer\":\"Singer {id % 17}\",\"speed\":{250 + id % 200},\"type\":{id % 3}");
            for (var part = 1; part <= 10; part++)
            {
                json.Append($",\"line{part}\":\"");
                // Next(3) yields 0 to 2, so the characters run from '1' to '3'.
                for (var c = 0; c < 60; c++) json.Append((char)('1' + rng.Next(3)));
                json.Append('"');
            }
            json.Append('}');
        }
        _catalogue = new TextResource("bench.json", json.Append("]}").ToString());
    }

    [Benchmark]
    public int Parse()
    {
        // The list is static and outlives the call; emptying it keeps the returned count to this
        // parse.
        GetData.listLevels.Clear();
        GetData.getJsonDataLevel(_catalogue);
        return GetData.listLevels.Count;
    }
}
