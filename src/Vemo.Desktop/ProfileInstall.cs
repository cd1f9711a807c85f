using Vemo.Content;
using Vemo.Content.Build;
using Vemo.Engine.Logging;
using Vemo.Engine.Platform;

namespace Vemo.Desktop;

/// <summary>
/// Where each profile finds the content and writes beside it. Android and iOS read the build in place and write only
/// to the persistent folder. The other profiles keep their data folder inside the application's own folder, so the
/// application is installed below the persistent folder (<c>installs/&lt;profile&gt;</c>) and nothing is written into
/// the build or the source tree: the Windows player gets a copy of its packaged folders; the macOS player and WebGL,
/// which run in development mode, get the bundles in place and the scripts in <c>Lua/</c>; the editors get the same
/// layout with <c>Lua/</c> linked to the game's own script folder, so scripts still run from the source. Development
/// mode reads assets from the source tree, so every development profile gets <c>Assets/AssetBundleRes</c> linked to
/// the game's (the link alone: nothing else of the install lies in the source tree).
/// </summary>
internal static class ProfileInstall
{
    public const string InstallsFolder = "installs";

    // Marks an install with the resource list it was made from, so an unchanged build is not copied again.
    private const string StampName = ".vemo-installed-files.txt";

    // The bundle roots of a project, which development mode reads in place.
    private static readonly string SourceAssetsFolder = Path.Combine("Assets", "AssetBundleRes");

    /// <summary>The device options of <paramref name="options"/>'s profile reading <paramref name="content"/>.</summary>
    public static DeviceOptions Apply(DeviceOptions options, PackagedContent content, string persistentDataPath, string gameDir)
    {
        var platform = options.Platform;
        if (platform is DevicePlatform.Android or DevicePlatform.IPhone)
            return content.Apply(options);
        var install = Path.Combine(persistentDataPath, InstallsFolder, DevicePlatformNames.NameOf(platform));
        switch (platform)
        {
            case DevicePlatform.WindowsPlayer:
                InstallPackaged(content, Path.Combine(install, Device.PlayerDataFolderName, "StreamingAssets"));
                return options with { ApplicationFolder = install };
            case DevicePlatform.MacPlayer or DevicePlatform.WebGLPlayer:
                InstallInPlace(content, Path.Combine(install, Device.PlayerDataFolderName), scriptSource: null);
                LinkSourceAssets(Path.Combine(install, Device.PlayerDataFolderName), gameDir);
                return options with { ApplicationFolder = install };
            default:
                InstallInPlace(content, Path.Combine(install, "game"), scriptSource: Path.Combine(gameDir, "Lua"));
                LinkSourceAssets(Path.Combine(install, "game"), gameDir);
                return options with { RepositoryRoot = install };
        }
    }

    /// <summary>The packaged folder and the asset pack, as a player ships them.</summary>
    private static void InstallPackaged(PackagedContent content, string streamingAssets)
    {
        if (IsCurrent(content, streamingAssets))
            return;
        var folder = Path.Combine(streamingAssets, PlatformFolders.FolderName(content.Platform));
        var assetPack = Path.Combine(streamingAssets, PlatformFolders.AssetPack);
        foreach (var old in new[] { folder, assetPack })
        {
            if (Directory.Exists(old))
                Directory.Delete(old, recursive: true);
        }
        CopyTree(content.PlatformDir, folder);
        CopyTree(content.AssetPackDir, assetPack);
        Stamp(content, streamingAssets);
        Log.Info($"vemo: installed the packaged content in {streamingAssets}");
    }

    /// <summary>
    /// Development layout below <paramref name="appData"/>: every listed file but the scripts in <c>StreamingAssets/</c>
    /// (the data folder, so saved files there stay), the scripts in <c>Lua/</c>: a copy of the build's, or a link to
    /// <paramref name="scriptSource"/>.
    /// </summary>
    private static void InstallInPlace(PackagedContent content, string appData, string? scriptSource)
    {
        var streamingAssets = Path.Combine(appData, "StreamingAssets");
        var lua = Path.Combine(appData, "Lua");
        if (IsCurrent(content, appData) && (scriptSource is null || Directory.Exists(lua)))
            return;
        foreach (var entry in ResourceScan.ReadList(Path.Combine(content.PlatformDir, ResourceList.FileName)))
        {
            var from = Path.Combine(content.PlatformDir, entry.Path);
            var isScript = entry.Path.StartsWith("lua/", StringComparison.Ordinal) && entry.Path.EndsWith(".lua", StringComparison.Ordinal);
            // Generated data beside the scripts (the descriptor set) is read from the data folder, as on a device.
            if (!isScript)
                Copy(from, Path.Combine(streamingAssets, entry.Path));
            if (scriptSource is null && entry.Path.StartsWith("lua/", StringComparison.Ordinal))
                Copy(from, Path.Combine(lua, entry.Path["lua/".Length..]));
        }
        if (scriptSource is not null && !Directory.Exists(lua))
            Directory.CreateSymbolicLink(lua, scriptSource);
        Stamp(content, appData);
        Log.Info($"vemo: installed the content in place in {appData}");
    }

    /// <summary>Links <c>Assets/AssetBundleRes</c> below <paramref name="projectFolder"/> to the game's source assets.</summary>
    private static void LinkSourceAssets(string projectFolder, string gameDir)
    {
        var link = Path.Combine(projectFolder, SourceAssetsFolder);
        var source = Path.Combine(gameDir, SourceAssetsFolder);
        // A link made before stays, even one whose target went away (the game then simply has no assets).
        if (Directory.Exists(link) || new DirectoryInfo(link).LinkTarget is not null || !Directory.Exists(source))
            return;
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        Directory.CreateSymbolicLink(link, source);
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, overwrite: true);
    }

    private static bool IsCurrent(PackagedContent content, string folder)
    {
        var stamp = Path.Combine(folder, StampName);
        return File.Exists(stamp) && File.ReadAllBytes(stamp).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(content.PlatformDir, ResourceList.FileName)));
    }

    private static void Stamp(PackagedContent content, string folder)
    {
        Directory.CreateDirectory(folder);
        File.Copy(Path.Combine(content.PlatformDir, ResourceList.FileName), Path.Combine(folder, StampName), overwrite: true);
    }

    private static void CopyTree(string from, string to)
    {
        if (!Directory.Exists(from))
            return;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
