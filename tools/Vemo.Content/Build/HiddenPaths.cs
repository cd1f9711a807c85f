namespace Vemo.Content.Build;

/// <summary>The one rule for files a build leaves out: any folder or file name starting with "." (editor and version-control files).</summary>
internal static class HiddenPaths
{
    /// <summary>Whether <paramref name="relative"/>, "/"-separated, names a hidden file or lies in a hidden folder.</summary>
    public static bool IsHidden(string relative) => relative.Split('/').Any(part => part.StartsWith('.'));
}
