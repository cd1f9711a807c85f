using System.Text.Json.Nodes;
using Vemo.Engine.Bundles;
using Vemo.Engine.Bundles.Import;

namespace Vemo.Content.Build;

/// <summary>Finds the assets of a game's source tree and the bundles they belong to by the bundle naming rule.</summary>
public static class SourceScanner
{
    /// <summary>
    /// Every asset under <c>Assets/</c> of <paramref name="sourceDir"/>, in ordinal path order. Files outside the
    /// bundle roots are noted and skipped; a file of unknown kind or a broken JSON asset is an error naming it.
    /// </summary>
    public static List<SourceAsset> Scan(string sourceDir, IProgressSink progress)
    {
        var assetsDir = Path.Combine(sourceDir, "Assets");
        var result = new List<SourceAsset>();
        if (!Directory.Exists(assetsDir))
            return result;

        var files = Directory.EnumerateFiles(assetsDir, "*", SearchOption.AllDirectories)
            .Select(f => (File: f, AssetPath: "Assets/" + Path.GetRelativePath(assetsDir, f).Replace('\\', '/')))
            .Where(f => !HiddenPaths.IsHidden(f.AssetPath) && !f.AssetPath.EndsWith(AssetKinds.SpriteSidecarSuffix, StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => f.AssetPath, StringComparer.Ordinal);

        foreach (var (file, assetPath) in files)
        {
            if (!BundleNameRule.TryBundleName(assetPath, out var bundle))
            {
                progress.Note($"skipped {assetPath}: outside the bundle roots");
                continue;
            }
            var type = AssetKinds.Classify(assetPath)
                ?? throw new ContentException($"{file}: unknown asset kind '{Path.GetExtension(file)}'");
            List<string> references = [];
            if (AssetKinds.MayReference(type))
            {
                var root = ReadJson(file);
                references = AssetReferences.In(root);
                if (type == BundleFormat.AssetTypes.SkeletonData)
                    CheckAtlas(file, root);
            }
            result.Add(new SourceAsset(assetPath, file, type, bundle.ToLowerInvariant(), references));
        }

        var duplicate = result.GroupBy(a => a.Key).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
            throw new ContentException($"{string.Join(" and ", duplicate.Select(a => a.File))}: asset paths differ only in letter case");
        return result;
    }

    /// <summary>A skeleton names its atlas image by file name; it must sit beside it, in the same bundle.</summary>
    private static void CheckAtlas(string file, JsonNode? root)
    {
        if ((root as JsonObject)?["atlas"] is not JsonValue value || !value.TryGetValue<string>(out var atlas))
            throw new ContentException($"{file}: skeleton names no atlas image");
        if (!File.Exists(Path.Combine(Path.GetDirectoryName(file)!, atlas)))
            throw new ContentException($"{file}: atlas image {atlas} is not beside the skeleton");
    }

    private static JsonNode? ReadJson(string file)
    {
        try
        {
            return AssetReferences.ReadJson(file);
        }
        catch (InvalidDataException e)
        {
            throw new ContentException(e.Message, e);
        }
    }
}
