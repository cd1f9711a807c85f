using Vemo.Engine.Bundles.Import;

namespace Vemo.Content.Build;

/// <summary>What a build lists: the files below a resource root with their digests and sizes, and the asset pack's files.</summary>
public static class ResourceScan
{
    /// <summary>Every file below <paramref name="root"/> except the lists, with its digest and size, in ordinal path order.</summary>
    public static List<ResourceEntry> Scan(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (File: f, Relative: Path.GetRelativePath(root, f).Replace('\\', '/')))
            .Where(f => !ResourceList.NotListed.Contains(f.Relative))
            .OrderBy(f => f.Relative, StringComparer.Ordinal)
            .Select(f => new ResourceEntry(f.Relative, FileDigest.Md5Hex(f.File), new FileInfo(f.File).Length))
            .ToList();

    /// <summary>Asset-pack files as "/"-separated paths in ordinal order; names starting with "." are left out.</summary>
    public static List<string> AssetPackFiles(string assetPackDir) =>
        !Directory.Exists(assetPackDir)
            ? []
            : Directory.EnumerateFiles(assetPackDir, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(assetPackDir, f).Replace('\\', '/'))
                .Where(f => !HiddenPaths.IsHidden(f))
                .Order(StringComparer.Ordinal)
                .ToList();

    /// <summary>Reads a list this tool wrote; a malformed one is a content error naming the file and the line.</summary>
    public static List<ResourceEntry> ReadList(string listPath)
    {
        try
        {
            return ResourceList.Parse(File.ReadAllBytes(listPath), listPath);
        }
        catch (InvalidDataException e)
        {
            throw new ContentException(e.Message);
        }
    }
}
