using Vemo.Engine.Logging;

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
    public static string DataPath => data_path ??= ResolveDataPath();

    /// <summary>The engine's application data folder adjusted for development layouts; computed on every read.</summary>
    public static string AppDataPath
    {
        get
        {
            var path = Platform.ApplicationDataPath;
            if (DebugMode || IsWindowsDesktop)
                path = path.Replace("/Assets", string.Empty, StringComparison.Ordinal);
            // A desktop build placed at that spot in the project tree finds the project's folders.
            if (IsWindowsDesktop)
                path = path.Replace("VemoApp/App/PC/VemoApp_Data", "VemoApp", StringComparison.Ordinal);
            return path;
        }
    }

    /// <summary>The folder scripts are read from.</summary>
    public static string LuaAssetsDir
    {
        get
        {
            if (luaAssetsDir.Length == 0)
                luaAssetsDir = DebugMode ? AppDataPath + "/Lua/" : DataPath + "/lua/";
            return luaAssetsDir;
        }
    }

    /// <summary>The application data folder and the host framework's source folder; used by editor-time checks.</summary>
    public static string FrameworkRoot => Platform.ApplicationDataPath + "/" + FrameworkFolderName;

    /// <summary>The packaged-resource folder of the build tree for the running platform.</summary>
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
    public static string WebUrl
    {
        get
        {
            if (webUrl.Length > 0)
                return webUrl;
            var fileUrl = ConfigGame.GetInstance().Data.FileServerURL;
            Log.Info("fileUrl : " + fileUrl);
            var folder = CurrentPlatform switch
            {
                AppPlatform.WindowsEditor or AppPlatform.WindowsPlayer or AppPlatform.WebGLPlayer => "/WindowsStreamingAssets/",
                AppPlatform.Android => "/AndroidStreamingAssets/",
                AppPlatform.IOS or AppPlatform.MacEditor or AppPlatform.MacPlayer => "/IOSStreamingAssets/",
                _ => null,
            };
            if (folder is null)
                return UnsupportedPlatform();
            webUrl = fileUrl + folder;
            return webUrl;
        }
    }

    /// <summary>The base location bundles are loaded from.</summary>
    public static string GetRelativePath() => relative_Path ??= ResolveRelativePath();

    public static string GetStreamingAssetsTargetPathByPlatform(AppPlatform platform)
    {
        var buildTree = Platform.ApplicationDataPath.Replace("/Assets", string.Empty, StringComparison.Ordinal);
        return platform switch
        {
            AppPlatform.MacEditor or AppPlatform.MacPlayer or AppPlatform.IOS => buildTree + "/StreamingAssetsIOS/StreamingAssets",
            AppPlatform.WindowsPlayer or AppPlatform.WindowsEditor or AppPlatform.WebGLPlayer => buildTree + "/StreamingAssets",
            AppPlatform.Android => buildTree + "/StreamingAssetsAndroid/StreamingAssets",
            _ => UnsupportedPlatform(),
        };
    }

    private static string ResolveDataPath()
    {
        if (IsMobile)
            return Platform.PersistentDataPath + "/" + LowerAppName + "/";
        if (DebugMode)
            return AppDataPath + "/StreamingAssets/";
        switch (CurrentPlatform)
        {
            case AppPlatform.WindowsEditor or AppPlatform.WindowsPlayer or AppPlatform.WebGLPlayer:
                return AppDataPath + "/StreamingAssets/";
            case AppPlatform.MacEditor:
                var appData = Platform.ApplicationDataPath;
                return appData[..(appData.LastIndexOf('/') + 1)] + LowerAppName + "/";
            default:
                return "c:/" + LowerAppName + "/";
        }
    }

    private static string ResolveRelativePath()
    {
        if (UpdateMode || DebugMode)
            return FileUrl(DataPath.Replace('\\', '/'));
        if (CurrentPlatform is AppPlatform.WindowsPlayer or AppPlatform.WebGLPlayer)
            return DataPath;
        return "jar:file://" + Environment.CurrentDirectory.Replace('\\', '/') + "/StreamingAssets/";
    }

    // "file:///" before a drive path, but a POSIX path brings its own leading "/": "file:///data/..." not "file:////data/...".
    private static string FileUrl(string path) => "file://" + (path.StartsWith('/') ? path : "/" + path);
}
