using System.Text;
using Vemo.Engine.Platform;
using Vemo.Scripting;

namespace VemoApp;

public static partial class Util
{
    /// <summary>The generated-binding source folder below the framework root, checked inside the editor.</summary>
    public const string GeneratedBindingFolder = "Binding/Generated";

    /// <summary>A whole file as text: UTF-8 unless a byte-order mark names another encoding. Failures are raised.</summary>
    [LuaExposed]
    public static string GetFileText(string path) => File.ReadAllText(path, Encoding.UTF8);

    /// <summary>A whole file, or null when there is no path or no file (silently) or the read fails (with an error line).</summary>
    [LuaExposed]
    public static byte[]? GetFileBytes(string? inFile)
    {
        if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile))
            return null;
        try
        {
            return File.ReadAllBytes(inFile);
        }
        catch (Exception e)
        {
            Vemo.Engine.Logging.Log.Error(string.Format("SafeReadAllBytes failed! path = {0} with err = {1}", inFile, e.Message));
            return null;
        }
    }

    /// <summary>The names (no folder, no extension) of every "*.lua" file below the folder, each followed by the separator, less the last character.</summary>
    [LuaExposed]
    public static string GetFileNamesInFolder(string path, string separate)
    {
        var names = new StringBuilder();
        foreach (var file in Directory.EnumerateFiles(path, "*.lua", SearchOption.AllDirectories))
            names.Append(Path.GetFileNameWithoutExtension(file)).Append(separate);
        if (names.Length > 0)
            names.Length--;
        return names.ToString();
    }

    /// <summary>Where the content packaged with the application lies.</summary>
    [LuaExposed]
    public static string AppContentPath()
    {
        var device = Device.Current;
        return device.Platform switch
        {
            DevicePlatform.IPhone => device.ApplicationDataPath + "/Raw/",
            DevicePlatform.Android => "jar:file://" + device.ApplicationDataPath + "!/assets/",
            _ => AppConfig.AppDataPath + "/StreamingAssets/",
        };
    }

    [LuaExposed]
    public static bool CheckEnvironment() => true;

    /// <summary>
    /// Inside the editor: -1 when the staging folder for packaged content is missing, empty or lacks "files.txt";
    /// -2 when the generated-binding sources are missing; otherwise 0. Always 0 outside the editor.
    /// </summary>
    [LuaExposed]
    public static int CheckRuntimeFile()
    {
        if (!AppConfig.IsEditor)
            return 0;
        var staging = AppConfig.BuildTreePath + "/StreamingAssets/";
        if (!HoldsFiles(staging) || !File.Exists(staging + "files.txt"))
            return -1;
        if (!HoldsFiles(AppConfig.FrameworkRoot + "/" + GeneratedBindingFolder))
            return -2;
        return 0;
    }

    private static bool HoldsFiles(string folder) =>
        Directory.Exists(folder) && Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Any();
}
