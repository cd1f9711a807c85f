namespace Vemo.Engine.Bundles.Import;

/// <summary>The one rule for source files that never become assets: any folder or file name starting with "." (editor and version-control files).</summary>
public static class HiddenPaths
{
    /// <summary>Whether <paramref name="relative"/>, "/"-separated, names a hidden file or lies in a hidden folder.</summary>
    public static bool IsHidden(string relative) => relative.Split('/').Any(part => part.StartsWith('.'));
}
