/*
 * Sets up a Lua host for a benchmark and tears it down again. The constructor points
 * Device.Current at a temporary folder and writes the scripts there before LuaManager starts its
 * environment. Device.Current and LuaManager.Instance are static, so two hosts alive at once would
 * share them.
 */
using Vemo.Engine;
using Vemo.Engine.Platform;
using Vemo.Engine.Scene;
using VemoApp;

namespace Vemo.Benchmarks.Script;

/// <summary>A script host on a headless loop over a temporary editor layout whose Lua folder holds the given scripts.</summary>
internal sealed class ScriptBenchHost : IDisposable
{
    /// <summary>
    /// Forward slashes keep the paths joined below uniform on Windows.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("vemo-bench-script-").FullName.Replace('\\', '/');

    public ScriptBenchHost(IReadOnlyDictionary<string, string> scripts)
    {
        Device.Current = new Device(new DeviceOptions
        {
            Platform = DevicePlatform.WindowsEditor,
            RepositoryRoot = _root,
            ApplicationFolder = _root + "/app",
            DataRoot = _root + "/user",
        });
        var lua = _root + "/game/Lua/";
        Directory.CreateDirectory(lua);
        foreach (var (name, source) in scripts)
            File.WriteAllText(lua + name, source);

        Driver = new HeadlessDriver();
        var root = new SceneObject("root");
        root.AddComponent<NetworkManager>();
        Host = root.AddComponent<LuaManager>();
        Host.InitLuaEnv();
    }

    public HeadlessDriver Driver { get; }

    public LuaManager Host { get; }

    public void Dispose()
    {
        Driver.Dispose();
        // Cleared so that the static reference does not outlive this host.
        LuaManager.Instance = null;
        Directory.Delete(_root, recursive: true);
    }
}
