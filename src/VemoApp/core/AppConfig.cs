using Vemo.Engine.Logging;
using Vemo.Engine.Platform;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// Build constants, run-time switches and every folder and location the host works with. Each resolved path is
/// computed on its first read and cached; main thread only, the caches are not guarded.
/// </summary>
public static partial class AppConfig
{
    public const string AndroidChannelType = "android";
    public const bool LuaByteMode = false;
    public const bool LuaByteEncryptMode = true;
    public const string AppName = "VemoApp";
    public const string LuaTempDir = "LuaTemp/";
    public const string AppPrefix = "VemoApp_";
    public const string AssetDir = "StreamingAssets";

    /// <summary>The folder below the application data folder that holds the host framework's sources (editor checks only).</summary>
    public const string FrameworkFolderName = "Framework";

    /// <summary>Development mode: resources are used in place from the build tree and scripts come from its "Lua" folder.</summary>
    [LuaExposed]
    public static bool DebugMode = true;

    /// <summary>Whether the remote resource update runs; also decides how the bundle location is formed.</summary>
    [LuaExposed]
    public static bool UpdateMode = false;

    [LuaExposed]
    public static bool LuaBundleMode = false;
    [LuaExposed]
    public static bool SprotoBinMode = false;

    /// <summary>Extraction version of this build, compared with the one recorded in the game configuration file.</summary>
    [LuaExposed]
    public static int curFileUnzipVersion = 1;

    [LuaExposed]
    public static int curGameVersion = 6;

    /// <summary>
    /// The deployment settings (update server, zip password, ...); start-up replaces these defaults with the game's
    /// settings file before the game configuration file is loaded.
    /// </summary>
    public static DeploySettings Deployment { get; set; } = new();

    /// <summary>The device the paths are resolved against.</summary>
    private static Device Device => Device.Current;

    private static DevicePlatform CurrentPlatform => Device.Platform;

    internal static bool IsMobile => Device.IsMobile;

    internal static bool IsWindowsDesktop => CurrentPlatform is DevicePlatform.WindowsPlayer or DevicePlatform.WindowsEditor;

    internal static bool IsEditor => Device.IsEditor;

    /// <summary>Settles the switches for the platform; start-up calls it once before any path is read.</summary>
    [LuaExposed]
    public static void Init()
    {
        if (IsMobile)
        {
            DebugMode = false;
            UpdateMode = true;
        }
        else if (CurrentPlatform == DevicePlatform.WindowsPlayer)
        {
            DebugMode = false;
            UpdateMode = false;
        }
    }

    /// <summary>
    /// Puts the switches back to their values before <see cref="Init"/> and forgets every cached path, as a new
    /// process would start; the running host never calls it.
    /// </summary>
    internal static void Reset()
    {
        DebugMode = true;
        UpdateMode = false;
        LuaBundleMode = false;
        SprotoBinMode = false;
        curFileUnzipVersion = 1;
        curGameVersion = 6;
        Deployment = new DeploySettings();
        data_path = null;
        relative_Path = null;
        luaAssetsDir = string.Empty;
        streamingAssetsTargetPath = string.Empty;
        webUrl = string.Empty;
    }

    internal static string UnsupportedPlatform()
    {
        Log.Info("Unspport System!");
        return string.Empty;
    }
}
