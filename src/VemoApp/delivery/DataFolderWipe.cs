using Vemo.Engine.Logging;

namespace VemoApp;

/// <summary>
/// Empties the data folder before an extraction. Where a packaged source lies inside it (the Windows player keeps
/// its packaged folder in the data folder), that source and the folders leading to it are kept.
/// </summary>
internal static class DataFolderWipe
{
    /// <summary>Deletes <paramref name="dataPath"/> with everything in it, except the local folders in <paramref name="sources"/>.</summary>
    public static void Run(string dataPath, params string[] sources)
    {
        if (!Directory.Exists(dataPath))
            return;
        var root = Full(dataPath);
        var kept = sources.Where(s => !s.Contains("://", StringComparison.Ordinal))
            .Select(Full)
            .Where(s => s.StartsWith(root + "/", StringComparison.Ordinal))
            .ToList();
        if (kept.Count == 0)
        {
            Directory.Delete(dataPath, recursive: true);
            return;
        }
        Log.Info("wiping " + dataPath + " but keeping the packaged content inside it: " + string.Join(", ", kept));
        WipeExcept(root, kept);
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
