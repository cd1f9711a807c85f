/*
 * Resolves names in a re pattern from a .NET dictionary. FindPattern serves pattern references,
 * and Apply builds a new pattern from an operator and the named value.
 */
namespace Vemo.Scripting.Modules.Lpeg;

/// <summary>Definitions for C# callers: patterns for %name; strings, numbers, tables and functions for the arrows.</summary>
internal sealed class ManagedReDefinitions : IReDefinitions
{
    private readonly IReadOnlyDictionary<string, object?> _values;

    public ManagedReDefinitions(IReadOnlyDictionary<string, object?> values) => _values = values;

    /// <summary>
    /// Null covers both a missing name and a value that is not a Pattern.
    /// </summary>
    public Pattern? FindPattern(string name) => _values.GetValueOrDefault(name) as Pattern;

    public Pattern Apply(Pattern p, string name, ReApplication how)
    {
        // A null value counts as undefined, as nil does in a Lua table.
        if (!_values.TryGetValue(name, out var value) || value is null)
            throw new LpegException($"undefined name: {name}");
        // The three named operators pass the value on as it is. Otherwise its type decides: "x"
        // becomes a replacement, and 2 selects by number.
        return how switch
        {
            ReApplication.MatchTime => Pattern.Cmt(p, value),
            ReApplication.Fold => Pattern.Cf(p, value),
            ReApplication.Accumulate => Pattern.Accumulate(p, value),
            _ => value switch
            {
                string text => Pattern.Replace(p, text),
                long or int => Pattern.Select(p, Convert.ToInt64(value)),
                Delegate => Pattern.Function(p, value),
                _ => Pattern.Query(p, value),
            },
        };
    }
}
