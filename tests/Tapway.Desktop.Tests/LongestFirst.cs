using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Tapway.Desktop.Tests.LongestFirst", "Tapway.Desktop.Tests")]

namespace Tapway.Desktop.Tests;

/// <summary>
/// Roughly how long a test class takes, in seconds: most window tests wait on the game playing
/// frames at its own pace, and a class's tests run one after another.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LastsAboutAttribute(int seconds) : Attribute
{
    public int Seconds { get; } = seconds;
}

/// <summary>
/// Starts the classes that take longest first, so a level played whole in real time is not left
/// to start at the end, when the rest of the project has already finished beside it. Only the
/// order changes: which classes run side by side is still xunit's choice.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    private const string PerClass = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderByDescending(c => Seconds(c)).ThenBy(c => c.UniqueID);

    private static int Seconds(ITestCollection collection)
    {
        // A class without a collection of its own is in one named after it.
        var type = collection.CollectionDefinition?.ToRuntimeType() ??
                   (collection.DisplayName.StartsWith(PerClass, StringComparison.Ordinal)
                       ? typeof(LongestFirst).Assembly.GetType(collection.DisplayName[PerClass.Length..])
                       : null);
        return type?.GetCustomAttributes(typeof(LastsAboutAttribute), false) is [LastsAboutAttribute lasts] ? lasts.Seconds : 0;
    }
}
