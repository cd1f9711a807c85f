using Vemo.Content;
using Vemo.Content.Build;
using Vemo.Engine.Platform;

namespace VemoApp.Tests.Delivery;

/// <summary>
/// The content packaged with the application for one profile, written with the content tool's own list writer: the
/// per-platform folder with its lists and the asset pack, zipped into the package on Android.
/// </summary>
internal sealed class PackagedContent
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _assetPack = new(StringComparer.Ordinal);

    public PackagedContent File(string relative, string text) => File(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public PackagedContent File(string relative, byte[] bytes)
    {
        _files[relative] = bytes;
        return this;
    }

    public PackagedContent AssetPackFile(string relative, string text)
    {
        _assetPack[relative] = System.Text.Encoding.UTF8.GetBytes(text);
        return this;
    }

    /// <summary>Replaces the generated <c>files.txt</c> (for lists no tool writes).</summary>
    public string? ListText { get; set; }

    /// <summary>Replaces the generated <c>files2.txt</c>.</summary>
    public string? AssetPackListText { get; set; }

    /// <summary>Writes the content where <paramref name="platform"/> reads it below <paramref name="appFolder"/>.</summary>
    public void WriteFor(DevicePlatform platform, string appFolder, string stagingFolder)
    {
        var contentRoot = platform switch
        {
            DevicePlatform.Android => stagingFolder,
            DevicePlatform.IPhone => appFolder + "/Data/Raw",
            DevicePlatform.WindowsPlayer => appFolder + "/" + Device.PlayerDataFolderName + "/StreamingAssets",
            _ => throw new ArgumentOutOfRangeException(nameof(platform), platform, "no packaged layout for this profile in the tests"),
        };
        var folderName = platform switch
        {
            DevicePlatform.Android => "AndroidStreamingAssets",
            DevicePlatform.IPhone => "IOSStreamingAssets",
            _ => "WindowsStreamingAssets",
        };
        var platformDir = contentRoot + "/" + folderName;
        var assetPackDir = contentRoot + "/" + PlatformFolders.AssetPack;
        WriteAll(platformDir, _files);
        WriteAll(assetPackDir, _assetPack);
        ResourceList.Write(platformDir + "/" + ResourceList.AssetPackListName, AssetPackListText ?? ResourceList.FormatAssetPack(ResourceScan.AssetPackFiles(assetPackDir)));
        ResourceList.Write(platformDir + "/" + ResourceList.FileName, ListText ?? ResourceList.Format(ResourceScan.Scan(platformDir)));
        if (platform == DevicePlatform.Android)
            ApplicationPackage.Write(appFolder + "/" + PlatformFolders.ApplicationPackage, [(folderName, platformDir), (PlatformFolders.AssetPack, assetPackDir)]);
    }

    private static void WriteAll(string root, Dictionary<string, byte[]> files)
    {
        Directory.CreateDirectory(root);
        foreach (var (relative, bytes) in files)
        {
            var path = Path.Combine(root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            System.IO.File.WriteAllBytes(path, bytes);
        }
    }
}
