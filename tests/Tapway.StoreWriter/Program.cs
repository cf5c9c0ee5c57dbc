using System.Globalization;
using Tapway.Engine;
using Tapway.Engine.Storage;

// A child process for the store's kill tests; a test may kill it at any moment.
// Usage:
//   Tapway.StoreWriter <data directory>
//     writes progress as fast as it can and prints "key<TAB>value" after each write has returned.
//   Tapway.StoreWriter <data directory> --session <seed>
//     plays a short session's writes as the game makes them (first-launch seeding, run results
//     with their diamonds, songs bought, characters chosen), each read from the store first;
//     prints "> key<TAB>value" before a write and "= key<TAB>value" once it has returned.
//   Tapway.StoreWriter <data directory> --set <key> <value>
//     one write, as a launch that saves one thing; exits 0 once it has returned.

if (args.Length is not (1 or 3 or 4) || (args.Length == 3 && args[1] != "--session") || (args.Length == 4 && args[1] != "--set"))
{
    Console.Error.WriteLine("usage: Tapway.StoreWriter <data directory> [--session <seed> | --set <key> <value>]");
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
return args.Length switch
{
    1 => Flood(),
    4 => SetOne(args[2], int.Parse(args[3], CultureInfo.InvariantCulture)),
    _ => Session(int.Parse(args[2], CultureInfo.InvariantCulture)),
};

int SetOne(string key, int value)
{
    // A write that meets the other copy's is kept and written on closing; the caller reads the file.
    store.Set(key, value);
    return 0;
}

int Flood()
{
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
}

int Session(int seed)
{
    const string Lock = "KEY LOCK VOKA500", Star = "KEY STAR VOKA500", Per = "KEY PER VOKA500", Gem = "KEY GEM VOKA500";
    const string CharSelect = "KEY CHAR SELECT VOKA500", CharLock = "KEY CHAR LOCK VOKA500", Rate = "KEY RATE VOKA500";
    var random = new Random(seed);

    void Set(string key, int value)
    {
        output.WriteLine($"> {key}\t{value}");
        output.Flush();
        store.Set(key, value);
        if (stopped) Environment.Exit(3);
        output.WriteLine($"= {key}\t{value}");
        output.Flush();
    }

    if (store.Get(Lock + "1") != 1)
    {
        Set(Lock + "1", 1);
        Set(CharSelect, 1);
    }
    // Bounded, so an orphan stops on its own.
    for (var events = 0; events < 20_000; events++)
    {
        var level = random.Next(1, 11).ToString(CultureInfo.InvariantCulture);
        var roll = random.Next(100);
        if (roll < 60)
        {
            // A run ends: the bests when beaten, then the run's diamonds.
            int stars = random.Next(4), percent = random.Next(101);
            if (stars > store.Get(Star + level)) Set(Star + level, stars);
            if (percent > store.Get(Per + level)) Set(Per + level, percent);
            Set(Gem, store.Get(Gem) + percent);
        }
        else if (roll < 80)
        {
            // A song bought: unlocked first, then paid for.
            var gems = store.Get(Gem);
            if (gems < 100 || store.Get(Lock + level) == 1) continue;
            Set(Lock + level, 1);
            Set(Gem, gems - 100);
        }
        else if (roll < 98)
        {
            var character = random.Next(1, 10).ToString(CultureInfo.InvariantCulture);
            Set(CharLock + character, 1);
            Set(CharSelect, int.Parse(character, CultureInfo.InvariantCulture));
        }
        else
        {
            Set(Rate, 1);
        }
    }
    return 0;
}
