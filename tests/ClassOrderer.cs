using Xunit;
using Xunit.Abstractions;

namespace Tests;

/// <summary>
/// Orders the test classes (each is its own collection) by name, or by name reversed, when the
/// environment variable TEST_CLASS_ORDER is "name" or "reverse"; otherwise the runner's own order
/// stays. Every class must pass whatever ran before it, so the suite is run reversed now and then.
/// </summary>
public sealed class ClassOrderer : ITestCollectionOrderer
{
    public const string Variable = "TEST_CLASS_ORDER";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
    {
        var mode = Environment.GetEnvironmentVariable(Variable);
        var list = testCollections.ToList();
        if (mode is not ("name" or "reverse")) return list;
        list.Sort((a, b) => string.CompareOrdinal(a.DisplayName, b.DisplayName));
        if (mode == "reverse") list.Reverse();
        return list;
    }
}
