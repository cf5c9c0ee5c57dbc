namespace Tapway.Game.Tests;

/// <summary>
/// Tests that measure the whole process (its heap, its threads, the shared song cache) run
/// here, after the others and one at a time, so no test beside them moves what they measure.
/// Every other test runs side by side: each game lives on its test's thread.
/// </summary>
[CollectionDefinition(nameof(Alone), DisableParallelization = true)]
public sealed class Alone;
