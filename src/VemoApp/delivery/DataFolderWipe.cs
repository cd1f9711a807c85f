using Vemo.Engine.Logging;

namespace VemoApp;

/// <summary>
/// Empties the data folder before an extraction. What must outlive it (saved script tables, and where a packaged
/// source lies inside the data folder, as the Windows player's does, that source) is kept with the folders leading to it.
/// </summary>
internal static class DataFolderWipe
{
    /// <summary>Deletes <paramref name="dataPath"/> with everything in it, except the local folders in <paramref name="kept"/>.</summary>
    public static void Run(string dataPath, params string[] kept)
    {
        if (!Directory.Exists(dataPath))
            return;
        var root = Full(dataPath);
        var inside = kept.Where(s => !s.Contains("://", StringComparison.Ordinal))
            .Select(Full)
            .Where(s => s.StartsWith(root + "/", StringComparison.Ordinal) && Directory.Exists(s))
            .ToList();
        if (inside.Count == 0)
        {
            Directory.Delete(dataPath, recursive: true);
            return;
        }
        Log.Info("wiping " + dataPath + " but keeping: " + string.Join(", ", inside));
        WipeExcept(root, inside);
    }

    private static void WipeExcept(string folder, List<string> kept)
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder).Select(Full).ToList())
        {
            if (kept.Contains(entry))
                continue;
            var info = new DirectoryInfo(entry);
            var isRealFolder = info.Exists && info.LinkTarget is null;
            if (isRealFolder && kept.Any(k => k.StartsWith(entry + "/", StringComparison.Ordinal)))
                WipeExcept(entry, kept);
            else if (isRealFolder)
                Directory.Delete(entry, recursive: true);
            else if (info.Exists)
                info.Delete();
            else
                File.Delete(entry);
        }
    }

    private static string Full(string path) => Path.GetFullPath(path).Replace('\\', '/').TrimEnd('/');
}
