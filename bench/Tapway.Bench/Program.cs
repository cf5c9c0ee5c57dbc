using BenchmarkDotNet.Running;
using Tapway.Bench;

// `-- report` writes bench/README.md; `-- report-level` prints the report's level rows alone; `-- timings` runs the whole-run timings (latency percentiles BenchmarkDotNet does not give);
// `-- import` times a three-minute song made into levels on one core; `-- beat-set [DIR] [--levels] [--aubio] [--held-out]` scores the beat tracker on the songs with known beats;
// `-- level-hashes [--held-out]` hashes the levels made from those songs (a faster import must leave them as they were);
// `-- replays [ID...]` measures the size of a level's stored best run (level 10 by default);
// `-- headless [RUNS]` plays level 10 headless several times in one process (real-time ratio, the frames that allocate);
// `-- practice` times a practice run's deaths (death to the run going on, the restore's frame);
// anything else goes to BenchmarkDotNet, e.g. `-- --filter '*Frame*'`.
if (args.Length > 0 && args[0] == "report")
{
    Report.Run();
    return;
}
if (args.Length > 0 && args[0] == "report-level")
{
    Report.RunLevel();
    return;
}
if (args.Length > 0 && args[0] == "timings")
{
    Timings.Run(args[1..]);
    return;
}
if (args.Length > 0 && args[0] == "headless")
{
    HeadlessBench.Run(args[1..]);
    return;
}
if (args.Length > 0 && args[0] == "practice")
{
    PracticeBench.Run();
    return;
}
if (args.Length > 0 && args[0] == "replays")
{
    ReplaySize.Run(args[1..]);
    return;
}
if (args.Length > 0 && args[0] == "import")
{
    ImportBench.Run();
    return;
}
if (args.Length > 0 && args[0] == "level-hashes")
{
    LevelHashes.Run(args[1..]);
    return;
}
if (args.Length > 0 && args[0] == "beat-set")
{
    BeatSet.Run(args[1..]);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
