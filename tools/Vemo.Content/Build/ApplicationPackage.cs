/*
 * Packs folders of content into one zip under assets/, in a way that does not depend on file dates
 * or on the order in which the disk lists files.
 */
using ICSharpCode.SharpZipLib.Zip;

namespace Vemo.Content.Build;

/// <summary>The Android application package: a zip whose <c>assets/</c> holds the packaged content.</summary>
public static class ApplicationPackage
{
    /// <summary>
    /// A constant date keeps source file times out of the package.
    /// </summary>
    private static readonly DateTime FixedTime = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Writes <paramref name="package"/> with every file of each folder under <c>assets/&lt;name&gt;/</c>.</summary>
    public static void Write(string package, IEnumerable<(string Name, string Folder)> folders)
    {
        using var zip = new ZipOutputStream(File.Create(package));
        zip.SetLevel(6);
        foreach (var (name, folder) in folders)
        {
            // A missing folder is skipped without an error and simply adds no entries.
            if (!Directory.Exists(folder))
                continue;
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                // With the name "x", the file lua/a.lua below its folder becomes
                // assets/x/lua/a.lua. Backslashes are replaced because zip names use forward
                // slashes.
                var entryName = $"assets/{name}/{Path.GetRelativePath(folder, file).Replace('\\', '/')}";
                var bytes = File.ReadAllBytes(file);
                zip.PutNextEntry(new ZipEntry(entryName) { DateTime = FixedTime, Size = bytes.Length });
                zip.Write(bytes);
                zip.CloseEntry();
            }
        }
    }
}
