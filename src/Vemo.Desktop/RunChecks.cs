namespace Vemo.Desktop;

/// <summary>What the command line names that must be usable before a run starts: checked up front, one line each.</summary>
internal static class RunChecks
{
    /// <summary>The first problem with <paramref name="options"/>, as one line for the console; null when there is none.</summary>
    public static string? Problem(RunOptions options)
    {
        if (options.DataRoot is { } dataRoot && WritableFolderProblem(dataRoot) is { } dataProblem)
            return $"vemo: --data-root '{dataRoot}' cannot be used: {dataProblem}";
        if (options.ScreenshotPath is { } shot && ScreenshotProblem(shot) is { } shotProblem)
            return $"vemo: --screenshot '{shot}' cannot be written: {shotProblem}";
        return null;
    }

    private static string? ScreenshotProblem(string path)
    {
        if (Directory.Exists(path))
            return "it is a folder";
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        return string.IsNullOrEmpty(folder) ? null : WritableFolderProblem(folder);
    }

    /// <summary>Creates the folder if needed and writes and removes a probe file in it; null when that worked.</summary>
    private static string? WritableFolderProblem(string folder)
    {
        if (File.Exists(folder))
            return "it is a file";
        var probe = Path.Combine(folder, ".vemo-write-check-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return e.Message;
        }
    }
}
