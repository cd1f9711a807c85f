using ICSharpCode.SharpZipLib.Zip;

namespace Vemo.Engine.Bundles;

/// <summary>
/// Reads the bytes behind a bundle location: a plain path, <c>file://PATH</c> or <c>jar:file://ARCHIVE!/ENTRY</c>
/// (an entry of a zip archive, as packaged content sits inside the application package).
/// </summary>
internal static class BundleSource
{
    private const string FilePrefix = "file://";
    private const string JarPrefix = "jar:file://";
    private const string JarSeparator = "!/";

    public static byte[] ReadAllBytes(string location)
    {
        if (location.StartsWith(JarPrefix, StringComparison.Ordinal))
            return ReadArchiveEntry(location);
        var path = location.StartsWith(FilePrefix, StringComparison.Ordinal) ? location[FilePrefix.Length..] : location;
        if (!File.Exists(path))
            throw new FileNotFoundException($"no file at {path}", path);
        return File.ReadAllBytes(path);
    }

    private static byte[] ReadArchiveEntry(string location)
    {
        var rest = location[JarPrefix.Length..];
        var separator = rest.IndexOf(JarSeparator, StringComparison.Ordinal);
        if (separator < 0)
            throw new ArgumentException($"{location} names no entry: expected jar:file://ARCHIVE!/ENTRY", nameof(location));
        var archivePath = rest[..separator];
        var entryName = rest[(separator + JarSeparator.Length)..];
        if (!File.Exists(archivePath))
            throw new FileNotFoundException($"no archive at {archivePath}", archivePath);

        using var archive = new ZipFile(archivePath);
        var entry = archive.GetEntry(entryName) ?? throw new FileNotFoundException($"archive {archivePath} has no entry {entryName}");
        using var stream = archive.GetInputStream(entry);
        var bytes = new byte[entry.Size];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
