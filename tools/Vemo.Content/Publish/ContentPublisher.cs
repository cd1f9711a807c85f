/*
 * Copies built platform folders into the update server's tree, checking each file against the
 * resource list on the way. Publish finds the folders, then stages, signs and commits them one at
 * a time. A failure therefore leaves the current target uncommitted, while platforms finished
 * earlier in the run stay published.
 */
using System.Diagnostics;
using Vemo.Content.Build;

namespace Vemo.Content.Publish;

/// <summary>
/// Lays a build out for the update server: <c>ROOT/BASE/&lt;platform folder&gt;/files.txt</c>, every listed file and
/// the list's signature. A list that does not match its files is refused, and each platform folder is swapped in whole.
/// </summary>
public static class ContentPublisher
{
    public static PublishResult Publish(PublishOptions options, IProgressSink progress)
    {
        var clock = Stopwatch.StartNew();
        var basePath = CheckedBasePath(options.BasePath);
        var from = Path.GetFullPath(options.FromDir);
        var sources = FindPlatformFolders(from);
        if (sources.Count == 0)
            throw new ContentException($"{from}: no built platform folder ({string.Join(", ", PlatformFolders.All)}) with a {ResourceList.FileName}");
        // Loaded before any target is opened, so a key that cannot be read stops the run with
        // nothing staged.
        using var key = SigningKeys.LoadPrivateKey(options.PrivateKeyPath);

        var written = new List<string>();
        var files = 0;
        long bytes = 0;
        foreach (var (name, sourceDir) in sources)
        {
            var listPath = Path.Combine(sourceDir, ResourceList.FileName);
            // These bytes are both signed and written out below. Writing the list again from its
            // parsed entries could change a byte and break the signature.
            var listBytes = File.ReadAllBytes(listPath);
            var entries = ResourceScan.ReadList(listPath);
            var target = Path.Combine(Path.GetFullPath(options.Root), basePath, name);
            using var output = new OutputFolder(target);
            var stage = progress.Stage("publish " + name, entries.Count);
            foreach (var entry in entries)
            {
                // The cheap tests come first, so a missing file or a wrong size is refused without
                // computing a digest.
                var file = Path.Combine(sourceDir, entry.Path);
                if (!File.Exists(file) || new FileInfo(file).Length != entry.Size || FileDigest.Md5Hex(file) != entry.Md5)
                    throw new ContentException($"{file}: does not match its line in {listPath}; rebuild before publishing");
                var copy = Path.Combine(output.Staging, entry.Path);
                Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                // Copying without overwrite means a path listed twice fails here.
                File.Copy(file, copy);
                bytes += entry.Size;
                stage.Advance(entry.Path);
            }
            File.WriteAllBytes(Path.Combine(output.Staging, ResourceList.FileName), listBytes);
            File.WriteAllBytes(Path.Combine(output.Staging, ResourceList.SignatureFileName), ResourceListSignature.Sign(listBytes, key));
            // Must come last, once the files, list and signature are all staged.
            output.Commit();
            // Counts listed files only; the list and its signature are in neither total.
            files += entries.Count;
            written.Add(target);
        }
        return new PublishResult(written, files, bytes, clock.Elapsed);
    }

    /// <summary>The base path as folder names below the root; "..", "." and empty segments are refused.</summary>
    public static string CheckedBasePath(string basePath)
    {
        // The leading slash has to go, because Path.Combine drops what precedes a rooted part and
        // "/40" would replace the publish root. Here "/40" becomes "40", and "\a\b" becomes the
        // segments "a" and "b".
        var segments = basePath.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0 || segments.Any(s => s is "." or ".." || s.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0))
            throw new ContentException($"base path '{basePath}' must be one or more plain folder names, such as /40");
        return Path.Combine(segments);
    }

    private static List<(string Name, string Dir)> FindPlatformFolders(string from)
    {
        var found = new List<(string, string)>();
        foreach (var name in PlatformFolders.All)
        {
            // The first content root that holds a list wins, with the build folder itself tried
            // first, so a platform is found at most once.
            foreach (var root in PlatformFolders.ContentRoots.Select(r => Path.GetFullPath(Path.Combine(from, r))))
            {
                var dir = Path.Combine(root, name);
                if (File.Exists(Path.Combine(dir, ResourceList.FileName)))
                {
                    found.Add((name, dir));
                    break;
                }
            }
        }
        return found;
    }
}
