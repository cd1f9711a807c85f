/*
 * Maps platforms to command-line names and back by scanning one shared table, so both directions
 * and the listing of names stay in agreement.
 */
namespace Vemo.Engine.Platform;

/// <summary>The names a command line uses for the platforms ("android", "windows-player", ...).</summary>
public static class DevicePlatformNames
{
    /// <summary>
    /// A new platform needs a row here, or NameOf throws for it and TryParse can't yield it; row
    /// order is also the order of All.
    /// </summary>
    private static readonly (DevicePlatform Platform, string Name)[] Names =
    [
        (DevicePlatform.Android, "android"),
        (DevicePlatform.IPhone, "ios"),
        (DevicePlatform.WindowsPlayer, "windows-player"),
        (DevicePlatform.WindowsEditor, "windows-editor"),
        (DevicePlatform.MacPlayer, "mac-player"),
        (DevicePlatform.MacEditor, "mac-editor"),
        (DevicePlatform.WebGLPlayer, "webgl"),
    ];

    public static IEnumerable<string> All => Names.Select(static n => n.Name);

    public static string NameOf(DevicePlatform platform)
    {
        foreach (var (p, name) in Names)
        {
            if (p == platform)
                return name;
        }
        // Reached by a value without a row, such as (DevicePlatform)7.
        throw new ArgumentOutOfRangeException(nameof(platform), platform, "not a known platform");
    }

    public static bool TryParse(string? text, out DevicePlatform platform)
    {
        foreach (var (p, name) in Names)
        {
            // Case is ignored but spaces are not: "IOS" matches, " ios" doesn't, and null equals
            // no name.
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase))
            {
                platform = p;
                return true;
            }
        }
        // The default is MacEditor (0), a real platform, so callers must check the result before
        // using it.
        platform = default;
        return false;
    }
}
