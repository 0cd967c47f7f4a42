using Xunit.Abstractions;
using Xunit.Sdk;

namespace Unpark.Tests.Shared;

/// <summary>
/// Runs the test classes, and the cases within each class, in an order shuffled by the seed in
/// <c>UNPARK_TEST_SEED</c>, so that state one class leaves behind shows up as a failure of
/// another. Without the variable the order is xunit's usual one. The same seed gives the same
/// order again.
/// </summary>
public static class ShuffledOrder
{
    public const string SeedVariable = "UNPARK_TEST_SEED";

    /// <summary>The seed to shuffle with, or null (the variable is unset, empty or not a number).</summary>
    public static int? Seed => int.TryParse(Environment.GetEnvironmentVariable(SeedVariable), out int seed) ? seed : null;

    /// <summary>
    /// <paramref name="items"/> in the order <paramref name="seed"/> and <paramref name="salt"/>
    /// give: first sorted by key, so the result does not depend on the order they arrive in.
    /// </summary>
    public static List<T> Shuffle<T>(IEnumerable<T> items, Func<T, string> key, int seed, string salt)
    {
        var list = items.OrderBy(key, StringComparer.Ordinal).ToList();
        var rng = new System.Random(seed ^ StableHash(salt));
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }

    /// <summary>A hash of <paramref name="text"/> that is the same in every process (string.GetHashCode is not).</summary>
    static int StableHash(string text)
    {
        uint h = 2166136261;
        foreach (char c in text) h = (h ^ c) * 16777619;
        return (int)h;
    }
}

/// <summary>Orders the test classes (each class is its own collection).</summary>
public sealed class ShuffledCollectionOrderer(IMessageSink diagnostics) : ITestCollectionOrderer
{
    readonly DefaultTestCollectionOrderer usual = new();

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
    {
        if (ShuffledOrder.Seed is not { } seed) return usual.OrderTestCollections(testCollections);
        var order = ShuffledOrder.Shuffle(testCollections, static c => c.DisplayName, seed, "");
        string message = $"test classes shuffled with {ShuffledOrder.SeedVariable}={seed}";
        diagnostics.OnMessage(new DiagnosticMessage(message));
        Console.Error.WriteLine(message);
        return order;
    }
}

/// <summary>Orders the cases within one test class.</summary>
public sealed class ShuffledCaseOrderer(IMessageSink diagnostics) : ITestCaseOrderer
{
    readonly DefaultTestCaseOrderer usual = new(diagnostics);

    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase
    {
        if (ShuffledOrder.Seed is not { } seed) return usual.OrderTestCases(testCases);
        var cases = testCases.ToList();
        string salt = cases.Count > 0 ? cases[0].TestMethod.TestClass.Class.Name : "";
        return ShuffledOrder.Shuffle(cases, static c => c.UniqueID, seed, salt);
    }
}
