using Tapway.Engine;
using Tapway.Engine.Storage;

// Writes progress as fast as it can and prints each write only after Set has returned, so a
// test may kill it at any moment and expect every printed write to be in the store.
// Usage: Tapway.StoreWriter <data directory>

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Tapway.StoreWriter <data directory>");
    return 64;
}

var log = new MemoryLog(sink: MemoryLog.ToConsole);
var stopped = false;
var opened = StoreOpener.Open(args[0], log, _ => stopped = true);
if (opened.Notice != null || opened.Store is not SqliteStore)
{
    Console.Error.WriteLine(opened.Notice ?? "the store is not saving");
    return 2;
}

using var store = opened.Store;
var output = Console.Out;
// Bounded, so an orphan left behind by a crashed test run stops on its own.
for (var i = 1; i <= 1_000_000; i++)
{
    // A handful of keys written over and over, as the game does, plus a new key now and then.
    var key = i % 10 == 0 ? "KEY STAR VOKA500" + i : "KEY GEM VOKA500" + (i % 7);
    store.Set(key, i);
    if (stopped) return 3;
    output.WriteLine($"{key}\t{i}");
    output.Flush();
}
return 0;
