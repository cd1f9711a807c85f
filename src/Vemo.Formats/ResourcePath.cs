namespace Vemo.Formats;

/// <summary>
/// Paths named by a resource list are outside input: this resolves one against a local folder and refuses every
/// form that would land outside it (a ".." or "." piece, an absolute path, a drive letter, a backslash, an empty piece).
/// </summary>
public static class ResourcePath
{
    /// <summary>
    /// <paramref name="folder"/> (ending with "/") followed by <paramref name="relative"/>, or false with the reason in
    /// <paramref name="problem"/>.
    /// </summary>
    public static bool TryResolve(string folder, string relative, out string path, out string problem)
    {
        path = string.Empty;
        problem = Check(relative);
        if (problem.Length > 0)
            return false;
        var combined = folder + relative;
        var root = Path.GetFullPath(folder).Replace('\\', '/').TrimEnd('/') + "/";
        if (!Path.GetFullPath(combined).Replace('\\', '/').StartsWith(root, StringComparison.Ordinal))
        {
            problem = "it resolves outside " + folder;
            return false;
        }
        path = combined;
        return true;
    }

    /// <summary>Why <paramref name="relative"/> is unsafe as a path below a resource root; empty when it is safe.</summary>
    public static string Check(string relative)
    {
        if (relative.Length == 0)
            return "it is empty";
        if (relative.Contains('\\'))
            return "it holds a backslash";
        if (relative.Contains(':'))
            return "it holds a drive letter or a colon";
        if (relative.Contains('\0'))
            return "it holds a NUL character";
        if (relative.StartsWith('/'))
            return "it is an absolute path";
        foreach (var piece in relative.Split('/'))
        {
            if (piece is "" or "." or "..")
                return piece.Length == 0 ? "it holds an empty folder name" : $"it holds a '{piece}' piece";
        }
        return string.Empty;
    }
}
