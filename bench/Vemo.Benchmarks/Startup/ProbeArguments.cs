namespace Vemo.Benchmarks.Startup;

/// <summary>The "--name value" pairs the run hands a probe process; the run writes them, so a missing one is a bug.</summary>
internal sealed class ProbeArguments(IReadOnlyDictionary<string, string> values)
{
    public static ProbeArguments Parse(IReadOnlyList<string> args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i + 1 < args.Count; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
                throw new ArgumentException($"probe argument '{args[i]}' is not an option name");
            values[args[i][2..]] = args[i + 1];
        }
        return new ProbeArguments(values);
    }

    public string this[string name] => values.TryGetValue(name, out var value) ? value : throw new ArgumentException($"the probe needs --{name}");

    public string? Optional(string name) => values.GetValueOrDefault(name);
}
