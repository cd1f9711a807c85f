using System.Text;

namespace Vemo.Content.Build;

/// <summary>
/// The resource list <c>files.txt</c>: one "/path|md5|size" line per file below the resource root, each ended by
/// CR LF, in ordinal path order; the lists themselves are not listed.
/// </summary>
public static class ResourceList
{
    public const string FileName = "files.txt";
    public const string AssetPackListName = "files2.txt";
    public const string SignatureFileName = "files.txt.sig";
    public const string LineEnd = "\r\n";

    private static readonly HashSet<string> NotListed = new(StringComparer.Ordinal) { FileName, AssetPackListName, SignatureFileName };

    /// <summary>Every file below <paramref name="root"/> except the lists, with its digest and size.</summary>
    public static List<ResourceEntry> Scan(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (File: f, Relative: Path.GetRelativePath(root, f).Replace('\\', '/')))
            .Where(f => !NotListed.Contains(f.Relative))
            .OrderBy(f => f.Relative, StringComparer.Ordinal)
            .Select(f => new ResourceEntry(f.Relative, FileDigest.Md5Hex(f.File), new FileInfo(f.File).Length))
            .ToList();

    public static string Format(IEnumerable<ResourceEntry> entries)
    {
        var text = new StringBuilder();
        foreach (var entry in entries)
            text.Append('/').Append(entry.Path).Append('|').Append(entry.Md5).Append('|').Append(entry.Size).Append(LineEnd);
        return text.ToString();
    }

    /// <summary>Reads a list as the host does: empty lines skipped, the first character of the path dropped.</summary>
    public static List<ResourceEntry> Parse(string text, string source)
    {
        var entries = new List<ResourceEntry>();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0)
                continue;
            var fields = line.Split('|');
            if (fields.Length != 3 || fields[0].Length < 2 || !long.TryParse(fields[2], out var size))
                throw new ContentException($"{source}: malformed line '{line}'");
            entries.Add(new ResourceEntry(fields[0][1..], fields[1], size));
        }
        return entries;
    }

    /// <summary>The asset-pack list: "/path" per file below <paramref name="assetPackDir"/>, CR LF ended.</summary>
    public static string FormatAssetPack(string assetPackDir)
    {
        if (!Directory.Exists(assetPackDir))
            return string.Empty;
        var text = new StringBuilder();
        foreach (var path in AssetPackFiles(assetPackDir))
            text.Append('/').Append(path).Append(LineEnd);
        return text.ToString();
    }

    /// <summary>Asset-pack files as "/"-separated paths in ordinal order; names starting with "." are left out.</summary>
    public static List<string> AssetPackFiles(string assetPackDir) =>
        !Directory.Exists(assetPackDir)
            ? []
            : Directory.EnumerateFiles(assetPackDir, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(assetPackDir, f).Replace('\\', '/'))
                .Where(f => !HiddenPaths.IsHidden(f))
                .Order(StringComparer.Ordinal)
                .ToList();

    public static void Write(string path, string text) => File.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
}
