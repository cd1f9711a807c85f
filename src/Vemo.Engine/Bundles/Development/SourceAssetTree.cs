using Vemo.Formats;

namespace Vemo.Engine.Bundles.Development;

/// <summary>
/// The development asset source: bundles served straight from a project's source tree
/// (<c>Assets/AssetBundleRes/&lt;root&gt;/&lt;bundle&gt;/...</c>), without building them. A bundle name maps back to its
/// folder by the bundle naming rule (ui_login is <c>Assets/AssetBundleRes/ui/login</c>, the folder's letter case
/// aside); its index is built on open from the files as they are now, so edits show on the next load. Names come from
/// scripts: one that is not a single safe folder name below a bundle root is refused, so no request reaches outside
/// the tree. Nothing is written. Opens run on the main thread.
/// </summary>
public sealed class SourceAssetTree
{
    private const string AssetsFolderName = "Assets";

    /// <param name="projectFolder">The folder that holds the project's <c>Assets</c> folder.</param>
    public SourceAssetTree(string projectFolder)
    {
        ProjectFolder = Path.GetFullPath(projectFolder);
    }

    public string ProjectFolder { get; }

    private string AssetsFolder => Path.Combine(ProjectFolder, AssetsFolderName);

    /// <summary>
    /// The folder (or, for a file straight under a root, the file) of bundle <paramref name="bundleName"/>; false with
    /// the reason in <paramref name="problem"/> when the name is unsafe or the tree has no such bundle.
    /// </summary>
    public bool TryLocate(string bundleName, out string location, out string problem)
    {
        location = string.Empty;
        foreach (var (root, prefix) in BundleNameRule.Roots)
        {
            if (!bundleName.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
                continue;
            var piece = bundleName[prefix.Length..];
            problem = UnsafePiece(piece);
            if (problem.Length > 0)
            {
                problem = $"bundle name '{bundleName}' is refused: {problem}";
                return false;
            }
            var rootFolder = Path.Combine(ProjectFolder, root);
            var matches = Directory.Exists(rootFolder)
                ? Directory.EnumerateFileSystemEntries(rootFolder).Where(e => string.Equals(Path.GetFileName(e), piece, StringComparison.OrdinalIgnoreCase)).ToList()
                : [];
            if (matches.Count == 1)
            {
                location = matches[0];
                return true;
            }
            problem = matches.Count == 0
                ? $"no bundle {bundleName}: the source tree at {ProjectFolder} has no {root}{piece}"
                : $"bundle {bundleName} is ambiguous: {string.Join(" and ", matches)} differ only in letter case";
            return false;
        }
        problem = $"no bundle {bundleName}: a bundle name starts with one of {string.Join(", ", BundleNameRule.Roots.Select(r => r.Prefix))}";
        return false;
    }

    /// <summary>Opens bundle <paramref name="bundleName"/> (lower-cased) from its folder; a missing bundle or a bad file throws naming it.</summary>
    public AssetBundle Open(string bundleName)
    {
        var name = bundleName.ToLowerInvariant();
        var source = Index(name, withMetadata: true);
        return AssetBundle.Open(source.Index, new FolderStorage(source.Folder, name), source.Folder);
    }

    /// <summary>
    /// Every bundle that bundle <paramref name="bundleName"/> needs, directly or through others, needs-first: the bundles
    /// holding the assets its JSON assets reference. A cycle throws naming it.
    /// </summary>
    public string[] GetAllDependencies(string bundleName)
    {
        var name = bundleName.ToLowerInvariant();
        var ordered = new List<string>();
        var path = new List<string>();
        Visit(name);
        ordered.Remove(name);
        return [.. ordered];

        void Visit(string current)
        {
            if (ordered.Contains(current))
                return;
            var at = path.IndexOf(current);
            if (at >= 0)
                throw new InvalidDataException($"bundles depend on each other in a cycle: {string.Join(" -> ", path.Skip(at).Append(current))}");
            path.Add(current);
            foreach (var dependency in DirectDependencies(current))
                Visit(dependency);
            path.RemoveAt(path.Count - 1);
            ordered.Add(current);
        }
    }

    private IEnumerable<string> DirectDependencies(string bundleName)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var reference in Index(bundleName, withMetadata: false).References)
        {
            if (BundleNameRule.TryBundleName(reference, out var other) && !string.Equals(other, bundleName, StringComparison.OrdinalIgnoreCase))
                names.Add(other.ToLowerInvariant());
        }
        return names;
    }

    private SourceBundleIndex Index(string bundleName, bool withMetadata)
    {
        if (!TryLocate(bundleName, out var location, out var problem))
            throw new FileNotFoundException(problem);
        return SourceBundleIndex.Build(bundleName, AssetsFolder, location, withMetadata);
    }

    /// <summary>Why <paramref name="piece"/> cannot be the one folder name of a bundle; empty when it can.</summary>
    private static string UnsafePiece(string piece)
    {
        if (piece.Contains('/'))
            return "it holds a '/'";
        var problem = ResourcePath.Check(piece);
        if (problem.Length > 0)
            return problem;
        return piece.StartsWith('.') ? "it names a hidden folder" : string.Empty;
    }
}
