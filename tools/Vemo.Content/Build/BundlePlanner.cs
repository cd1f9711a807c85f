/*
 * Turns a flat list of assets into bundle plans in build order. Plan groups the assets by bundle
 * name and resolves each reference to the bundle that owns the target. Order then walks those
 * dependencies depth-first, so a bundle comes after everything it needs. Sorting by ordinal name
 * at each step makes the bundle order repeatable.
 */
namespace Vemo.Content.Build;

/// <summary>Groups assets into bundles, derives bundle dependencies from references and orders bundles needs-first.</summary>
public static class BundlePlanner
{
    public static List<BundlePlan> Plan(IReadOnlyList<SourceAsset> assets)
    {
        // Two assets with the same key make ToDictionary throw, so keys must be unique over the
        // whole source tree.
        var byKey = assets.ToDictionary(a => a.Key, StringComparer.Ordinal);
        var plans = new Dictionary<string, BundlePlan>(StringComparer.Ordinal);
        foreach (var group in assets.GroupBy(a => a.Bundle).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var dependencies = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var asset in group)
            {
                foreach (var reference in asset.References)
                {
                    // The reference is lowercased before the lookup, so asset keys must be lower
                    // case to be found.
                    if (!byKey.TryGetValue(reference.ToLowerInvariant(), out var target))
                        throw new ContentException($"{asset.File}: references {reference}, which is not an asset of the source tree");
                    // References within the same bundle are left out; otherwise a bundle would
                    // depend on itself and be reported as a cycle.
                    if (target.Bundle != group.Key)
                        dependencies.Add(target.Bundle);
                }
            }
            plans[group.Key] = new BundlePlan(group.Key, group.ToList(), dependencies.ToList());
        }
        return Order(plans);
    }

    /// <summary>Depth-first, dependencies before dependents, names in ordinal order otherwise; a cycle is an error.</summary>
    private static List<BundlePlan> Order(Dictionary<string, BundlePlan> plans)
    {
        var ordered = new List<BundlePlan>();
        var done = new HashSet<string>(StringComparer.Ordinal);
        var path = new List<string>();

        foreach (var name in plans.Keys.Order(StringComparer.Ordinal))
            Visit(name);
        return ordered;

        void Visit(string name)
        {
            // A bundle needed by several others is visited more than once but added only the first
            // time.
            if (done.Contains(name))
                return;
            var at = path.IndexOf(name);
            // The path holds the bundles still being visited. With a, b, c on it and c needing b,
            // the message reads "b -> c -> b"; a is skipped because it only leads to the cycle.
            if (at >= 0)
                throw new ContentException($"bundles depend on each other in a cycle: {string.Join(" -> ", path.Skip(at).Append(name))}");
            path.Add(name);
            // The lookup cannot miss, since each dependency is the bundle of a known asset and so
            // has a plan.
            foreach (var dependency in plans[name].Dependencies)
                Visit(dependency);
            path.RemoveAt(path.Count - 1);
            done.Add(name);
            // Added only after its dependencies: if a needs b, the result is b, a.
            ordered.Add(plans[name]);
        }
    }
}
