/*
 * Maps each content platform to its streaming folder name and lists where such folders may sit
 * below a build. ContentPublisher combines the two lists to find what it can publish.
 */
using Vemo.Engine.Platform;

namespace Vemo.Content;

/// <summary>The per-platform folder names the host reads packaged and published content from.</summary>
public static class PlatformFolders
{
    public const string AssetPack = "assetpack";
    public const string ApplicationPackage = Device.PackageFileName;
    public const string WindowsDataFolder = Device.PlayerDataFolderName;
    public const string IosDataFolder = Device.IosDataFolderName;

    /// <summary>The folders below a build where a platform folder may sit (see <see cref="Build.ContentBuilder.ContentRoot"/>).</summary>
    public static readonly IReadOnlyList<string> ContentRoots = [".", WindowsDataFolder + "/StreamingAssets", IosDataFolder + "/Raw"];

    /// <summary>
    /// The publisher searches and publishes in this order. The names repeat those in FolderName, so
    /// a new platform needs an entry in both, and a case in Parse.
    /// </summary>
    public static readonly IReadOnlyList<string> All = ["AndroidStreamingAssets", "WindowsStreamingAssets", "IOSStreamingAssets"];

    public static string FolderName(ContentPlatform platform) => platform switch
    {
        ContentPlatform.Android => "AndroidStreamingAssets",
        ContentPlatform.Windows => "WindowsStreamingAssets",
        ContentPlatform.Ios => "IOSStreamingAssets",
        _ => throw new ArgumentOutOfRangeException(nameof(platform), platform, "unknown platform"),
    };

    public static ContentPlatform Parse(string name) => name.ToLowerInvariant() switch
    {
        "android" => ContentPlatform.Android,
        "windows" => ContentPlatform.Windows,
        "ios" => ContentPlatform.Ios,
        _ => throw new ContentException($"unknown platform '{name}': expected android, windows or ios"),
    };
}
