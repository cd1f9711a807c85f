/*
 * Covers collection interfaces, concrete lists, dictionaries and nested lists as parameters and
 * results, and reduces most inputs to one string or number that a test can compare.
 */
namespace Vemo.Scripting.Tests.Fixtures;

/// <summary>Host members taking and giving collections, as asset loads and scene sets do.</summary>
public static class Shelf
{
    public static string Join(IReadOnlyList<string> names) => string.Join(",", names);

    public static int Count(IEnumerable<int> values) => values.Count();

    public static List<int> Doubled(List<int> values) => values.Select(v => v * 2).ToList();

    public static double Total(IList<Point> points) => points.Sum(p => p.X + p.Y);

    /// <summary>
    /// Sorted by ordinal key because a dictionary promises no order: b=1 and a=2 give "a=2,b=1".
    /// </summary>
    public static string Keys(IReadOnlyDictionary<string, int> prices) =>
        string.Join(",", prices.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}"));

    public static int Sum(Dictionary<int, int> table) => table.Sum(p => p.Key * p.Value);

    public static string Nested(List<List<string>> rows) => string.Join("|", rows.Select(r => string.Join(",", r)));

    public static object?[] Loaded() => ["a", 2L, new Point(1, 2)];

    public static List<string> Names() => ["x", "y"];

    public static IReadOnlyList<string> Fixed() => new List<string> { "r" }.AsReadOnly();

    /// <summary>
    /// Compares identity, not contents: two lists with equal items still give false.
    /// </summary>
    public static bool Same(List<string> list, List<string> other) => ReferenceEquals(list, other);
}
