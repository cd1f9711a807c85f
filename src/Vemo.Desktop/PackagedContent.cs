using Vemo.Content;
using Vemo.Content.Build;
using Vemo.Engine.Logging;
using Vemo.Engine.Platform;

namespace Vemo.Desktop;

/// <summary>
/// The sample game's packaged content for a platform profile, built with the content library when missing or stale,
/// and where the device finds it: the application package on Android, the player's data folder on desktop players.
/// </summary>
internal sealed record PackagedContent(ContentPlatform Platform, string OutDir)
{
    /// <summary>The content platform a device profile reads, or null for profiles that do not read packaged content here.</summary>
    public static ContentPlatform? PlatformFor(DevicePlatform platform) => platform switch
    {
        DevicePlatform.Android => ContentPlatform.Android,
        DevicePlatform.WindowsPlayer or DevicePlatform.WebGLPlayer => ContentPlatform.Windows,
        _ => null,
    };

    /// <summary>Builds (or finds up to date) the content of <paramref name="gameDir"/> into <paramref name="outDir"/>.</summary>
    /// <exception cref="ContentException">The build failed; the message names what.</exception>
    public static PackagedContent Build(string gameDir, ContentPlatform platform, string outDir, string deploySettingsPath)
    {
        var protos = Path.Combine(gameDir, "protos");
        var result = ContentBuilder.Build(new BuildOptions(gameDir, platform, outDir, deploySettingsPath, Directory.Exists(protos) ? protos : null), new NullProgress());
        Log.Info(result.UpToDate
            ? $"vemo: packaged content for {platform} is up to date in {result.PlatformDir}"
            : $"vemo: built packaged content for {platform} in {result.PlatformDir}: {result.Files} files, {result.Bytes} bytes, {result.BundlesRebuilt} of {result.Bundles} bundles rebuilt, {result.Scripts} scripts ({result.Elapsed.TotalSeconds:0.00} s)");
        return new PackagedContent(platform, outDir);
    }

    /// <summary>The device options that make the profile read this content.</summary>
    public DeviceOptions Apply(DeviceOptions options) => Platform switch
    {
        ContentPlatform.Android => options with { PackagePath = Path.Combine(OutDir, PlatformFolders.ApplicationPackage) },
        _ => options with { ApplicationFolder = OutDir },
    };
}
