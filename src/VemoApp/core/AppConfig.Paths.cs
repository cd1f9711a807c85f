using Vemo.Engine.Logging;
using Vemo.Engine.Platform;
using Vemo.Scripting;

namespace VemoApp;

public static partial class AppConfig
{
    // Path caches: set on first read, never recomputed (a switch changed later does not move a path already read).
    private static string? data_path;
    private static string? relative_Path;
    private static string luaAssetsDir = string.Empty;
    private static string streamingAssetsTargetPath = string.Empty;
    private static string webUrl = string.Empty;

    private static string LowerAppName => AppName.ToLowerInvariant();

    /// <summary>The writable data folder that receives extracted and downloaded resources; always ends with "/".</summary>
    [LuaExposed]
    public static string DataPath => data_path ??= ResolveDataPath();

    /// <summary>The engine's application data folder adjusted for development layouts; computed on every read.</summary>
    [LuaExposed]
    public static string AppDataPath
    {
        get
        {
            var path = DebugMode || IsWindowsDesktop ? BuildTreePath : Device.ApplicationDataPath;
            // A desktop build placed at that spot in the project tree finds the project's folders.
            if (IsWindowsDesktop)
                path = path.Replace("VemoApp/App/PC/VemoApp_Data", "VemoApp", StringComparison.Ordinal);
            return path;
        }
    }

    /// <summary>The folder scripts are read from.</summary>
    [LuaExposed]
    public static string LuaAssetsDir
    {
        get
        {
            if (luaAssetsDir.Length == 0)
                luaAssetsDir = DebugMode ? AppDataPath + "/Lua/" : DataPath + "/lua/";
            return luaAssetsDir;
        }
    }

    /// <summary>The build tree: the application data folder without its "/Assets" piece.</summary>
    internal static string BuildTreePath => Device.ApplicationDataPath.Replace("/Assets", string.Empty, StringComparison.Ordinal);

    /// <summary>The application data folder and the host framework's source folder; used by editor-time checks.</summary>
    [LuaExposed]
    public static string FrameworkRoot => Device.ApplicationDataPath + "/" + FrameworkFolderName;

    /// <summary>The packaged-resource folder of the build tree for the running platform.</summary>
    [LuaExposed]
    public static string StreamingAssetsTargetPath
    {
        get
        {
            if (streamingAssetsTargetPath.Length == 0)
            {
                streamingAssetsTargetPath = GetStreamingAssetsTargetPathByPlatform(CurrentPlatform);
                if (streamingAssetsTargetPath.Length == 0)
                    Log.Info("Unspport System!");
            }
            return streamingAssetsTargetPath;
        }
    }

    /// <summary>The update server's folder for this platform: the configured base URL and the platform folder.</summary>
    [LuaExposed]
    public static string WebUrl
    {
        get
        {
            if (webUrl.Length > 0)
                return webUrl;
            var fileUrl = ConfigGame.GetInstance().Data.FileServerURL;
            Log.Info("fileUrl : " + fileUrl);
            if (PlatformAssetsFolder is not { } folder)
                return UnsupportedPlatform();
            webUrl = fileUrl + "/" + folder + "/";
            return webUrl;
        }
    }

    /// <summary>
    /// The running platform's resource folder name, the same in the package and on the update server; null for a
    /// platform without one.
    /// </summary>
    internal static string? PlatformAssetsFolder => CurrentPlatform switch
    {
        DevicePlatform.WindowsEditor or DevicePlatform.WindowsPlayer or DevicePlatform.WebGLPlayer => "WindowsStreamingAssets",
        DevicePlatform.Android => "AndroidStreamingAssets",
        DevicePlatform.IPhone or DevicePlatform.MacEditor or DevicePlatform.MacPlayer => "IOSStreamingAssets",
        _ => null,
    };

    /// <summary>The base location bundles are loaded from.</summary>
    [LuaExposed]
    public static string GetRelativePath() => relative_Path ??= ResolveRelativePath();

    [LuaExposed]
    public static string GetStreamingAssetsTargetPathByPlatform(DevicePlatform platform)
    {
        var buildTree = BuildTreePath;
        return platform switch
        {
            DevicePlatform.MacEditor or DevicePlatform.MacPlayer or DevicePlatform.IPhone => buildTree + "/StreamingAssetsIOS/StreamingAssets",
            DevicePlatform.WindowsPlayer or DevicePlatform.WindowsEditor or DevicePlatform.WebGLPlayer => buildTree + "/StreamingAssets",
            DevicePlatform.Android => buildTree + "/StreamingAssetsAndroid/StreamingAssets",
            _ => UnsupportedPlatform(),
        };
    }

    private static string ResolveDataPath()
    {
        if (IsMobile)
            return Device.PersistentDataPath + "/" + LowerAppName + "/";
        if (DebugMode)
            return AppDataPath + "/StreamingAssets/";
        switch (CurrentPlatform)
        {
            case DevicePlatform.WindowsEditor or DevicePlatform.WindowsPlayer or DevicePlatform.WebGLPlayer:
                return AppDataPath + "/StreamingAssets/";
            case DevicePlatform.MacEditor:
                var appData = Device.ApplicationDataPath;
                return appData[..(appData.LastIndexOf('/') + 1)] + LowerAppName + "/";
            default:
                return "c:/" + LowerAppName + "/";
        }
    }

    private static string ResolveRelativePath()
    {
        if (UpdateMode || DebugMode)
            return FileUrl(DataPath.Replace('\\', '/'));
        if (CurrentPlatform is DevicePlatform.WindowsPlayer or DevicePlatform.WebGLPlayer)
            return DataPath;
        return "jar:file://" + Environment.CurrentDirectory.Replace('\\', '/') + "/StreamingAssets/";
    }

    // "file:///" before a drive path, but a POSIX path brings its own leading "/": "file:///data/..." not "file:////data/...".
    private static string FileUrl(string path) => "file://" + (path.StartsWith('/') ? path : "/" + path);
}
