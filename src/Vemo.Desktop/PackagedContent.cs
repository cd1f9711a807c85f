using Vemo.Content;
using Vemo.Content.Build;
using Vemo.Engine.Logging;
using Vemo.Engine.Platform;

namespace Vemo.Desktop;

/// <summary>
/// The sample game's packaged content for a platform, built with the content library when missing or stale, and
/// where a device profile finds it (<see cref="ProfileInstall"/> places it for the profiles that write beside it).
/// </summary>
internal sealed record PackagedContent(ContentPlatform Platform, string OutDir)
{
    /// <summary>
    /// The content platform a device profile is built from: the package on Android, the iOS bundle on iOS, the Windows
    /// content for the desktop players, WebGL and the editors (whose in-place layouts take its bundles).
    /// </summary>
    public static ContentPlatform PlatformFor(DevicePlatform platform) => platform switch
    {
        DevicePlatform.Android => ContentPlatform.Android,
        DevicePlatform.IPhone => ContentPlatform.Ios,
        _ => ContentPlatform.Windows,
    };

    /// <summary>The per-platform folder of the build: bundles, manifest, <c>lua/</c> and the lists.</summary>
    public string PlatformDir => Path.Combine(ContentBuilder.ContentRoot(OutDir, Platform), PlatformFolders.FolderName(Platform));

    /// <summary>The asset pack of the build.</summary>
    public string AssetPackDir => Path.Combine(ContentBuilder.ContentRoot(OutDir, Platform), PlatformFolders.AssetPack);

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

    /// <summary>The device options that make an Android or iOS profile read this content where it was built (read only).</summary>
    public DeviceOptions Apply(DeviceOptions options) => Platform switch
    {
        ContentPlatform.Android => options with { PackagePath = Path.Combine(OutDir, PlatformFolders.ApplicationPackage) },
        _ => options with { ApplicationFolder = OutDir },
    };
}
