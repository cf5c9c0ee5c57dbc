namespace Tapway.Game.Tests;

/// <summary>
/// Tests that look at or clear what the whole process shares (the songs and sprites kept in
/// memory) run here, after the others and one at a time, so no test beside them moves what
/// they look at.
/// Every other test runs side by side: each game lives on its test's thread. (The soak,
/// which watches the whole heap, has a test process of its own: tests/Tapway.Soak.Tests.)
/// </summary>
[CollectionDefinition(nameof(Alone), DisableParallelization = true)]
public sealed class Alone;
