using ICSharpCode.SharpZipLib.Zip;

namespace VemoApp;

/// <summary>Zip archives of folders. Extraction refuses any entry that would land outside the target folder.</summary>
public static class Util_Zip
{
    private const string BytesFilesOnly = @".*\.(bytes)$";

    /// <summary>The archive password, from the deployment settings; empty means archives are neither encrypted nor decrypted.</summary>
    public static string Pd => AppConfig.Deployment.ZipPassword;

    /// <summary>Packs every "*.bytes" file below <paramref name="dirPath"/>, subfolders included, into <paramref name="zipPath"/>.</summary>
    public static string CreateZip(string zipPath, string dirPath)
    {
        var zip = new FastZip { Password = PasswordOrNull };
        zip.CreateZip(zipPath, dirPath, recurse: true, BytesFilesOnly);
        return zipPath;
    }

    /// <summary>Extracts every entry of the archive into the folder; an archive with an escaping entry is refused before anything is written.</summary>
    public static string ExtractZip(string zipPath, string dirPath)
    {
        var root = TargetRoot(dirPath);
        using (var archive = new ZipFile(zipPath))
        {
            foreach (ZipEntry entry in archive)
                TargetOf(root, entry.Name, dirPath);
        }
        return ExtractZip(File.OpenRead(zipPath), dirPath);
    }

    /// <summary>
    /// Extracts every entry of the stream into the folder, overwriting existing files, keeping no stored dates, and
    /// closing the stream. An escaping entry stops the extraction with an error; entries before it stay written.
    /// </summary>
    public static string ExtractZip(Stream stream, string dirPath)
    {
        var root = TargetRoot(dirPath);
        using var zip = new ZipInputStream(stream) { IsStreamOwner = true, Password = PasswordOrNull };
        Directory.CreateDirectory(root);
        while (zip.GetNextEntry() is { } entry)
        {
            var target = TargetOf(root, entry.Name, dirPath);
            if (entry.IsDirectory)
            {
                Directory.CreateDirectory(target);
                continue;
            }
            if (!entry.IsFile)
                continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using var output = new FileStream(target, FileMode.Create, FileAccess.Write);
            zip.CopyTo(output);
        }
        return dirPath;
    }

    private static string? PasswordOrNull => Pd.Length == 0 ? null : Pd;

    private static string TargetRoot(string dirPath) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(dirPath)) + Path.DirectorySeparatorChar;

    private static string TargetOf(string root, string entryName, string dirPath)
    {
        var target = Path.GetFullPath(Path.Combine(root, entryName));
        if (!target.StartsWith(root, StringComparison.Ordinal) && target + Path.DirectorySeparatorChar != root)
            throw new InvalidDataException($"zip entry '{entryName}' would land outside {dirPath}; the archive is refused");
        return target;
    }
}
