using Vemo.Engine.Input;
using Vemo.Engine.Platform;
using Vemo.Sdk;
using Vemo.Sdk.Ads;
using Vemo.Sdk.Apple;
using Vemo.Sdk.GameServices;
using Vemo.Sdk.Plugin;
using Vemo.Sdk.Screens;
using Vemo.Sdk.Social;
using VemoApp.Tests.Script;

namespace VemoApp.Tests.Services;

/// <summary>
/// The platform services over the desktop stand-ins, driven from Lua: scripts pass functions made by <c>note(tag)</c>,
/// which record each call as <c>tag(arg|arg|...)</c> in the global list <c>seen</c>.
/// </summary>
public abstract class ServicesTest : ScriptHostTest
{
    protected ServicesTest(DevicePlatform platform = DevicePlatform.WindowsEditor, bool gameScripts = false)
        : base(withNetwork: gameScripts)
    {
        if (platform != DevicePlatform.WindowsEditor)
            UseDevice(platform, Folder.Path + "/app", DataFolder);
        Settings.Current = Settings.Open(Device.Current.PersistentDataPath);
        Driver.Loop.SetService<IClipboard>(Clipboard);
        var settings = new StandInSettings { PhotoLibraryFolder = Folder.Path + "/photos" };
        var screens = new UnattendedScreens();
        Outbox = new Outbox(Device.Current.PersistentDataPath + "/" + Outbox.FolderName);
        Facebook = new DesktopFacebookSdk("1784263051927345", settings, screens, Outbox);
        PlayGames = new DesktopPlayGamesSdk(settings, screens);
        Apple = new DesktopAppleSignIn(settings, screens);
        Ads = new DesktopMobileAds(settings, screens);
        Plugin = new DesktopAndroidPlugin(settings, screens, Outbox, settings.PhotoLibraryFolder, Replies.Add);
        SdkServices.Facebook = Facebook;
        SdkServices.PlayGames = PlayGames;
        SdkServices.AppleSignIn = Apple;
        SdkServices.MobileAds = Ads;
        SdkServices.AndroidPlugin = Plugin;
        MyFB.Instance = null;
        WhatsApp.Instance = null;
        if (gameScripts)
            GameScripts();
        else
            StandardScripts();
        Host.InitLuaEnv();
        Run("""
            seen = {}
            function note(tag)
                return function(...)
                    local parts = {}
                    for i = 1, select('#', ...) do parts[#parts + 1] = tostring((select(i, ...))) end
                    seen[#seen + 1] = tag .. '(' .. table.concat(parts, '|') .. ')'
                end
            end
            """);
    }

    protected string DataFolder => Folder.Path + "/user";

    protected MemoryClipboard Clipboard { get; } = new();

    protected Outbox Outbox { get; }

    protected DesktopFacebookSdk Facebook { get; }

    protected DesktopPlayGamesSdk PlayGames { get; }

    protected DesktopAppleSignIn Apple { get; }

    protected DesktopMobileAds Ads { get; }

    protected DesktopAndroidPlugin Plugin { get; }

    /// <summary>What the plug-in sent back to the root component's message entry.</summary>
    protected List<string> Replies { get; } = new();

    /// <summary>Every outcome the stand-ins give from now on.</summary>
    protected void Outcomes(Func<StandInSettings, StandInSettings> change)
    {
        var settings = change(Facebook.Settings);
        Facebook.Settings = settings;
        PlayGames.Settings = settings;
        Apple.Settings = settings;
        Ads.Settings = settings;
        Plugin.Settings = settings;
    }

    /// <summary>The calls recorded by <c>note</c> functions so far.</summary>
    protected string[] Seen() => ((string)Run("return table.concat(seen, '\\30')")[0]!).Split('\x1e', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The files the outbox holds, as their JSON texts.</summary>
    protected string[] Sent() => Directory.Exists(Outbox.Folder)
        ? [.. Directory.GetFiles(Outbox.Folder, "*.json").Order(StringComparer.Ordinal).Select(File.ReadAllText)]
        : [];

    /// <summary>The Lua error of <paramref name="code"/>, which must fail.</summary>
    protected string LuaError(string code)
    {
        var result = Run($"local ok, e = pcall(function() {code} end) return ok, tostring(e)");
        Assert.Equal(false, result[0]);
        return (string)result[1]!;
    }

    /// <summary>The game's own scripts (game/Lua of the repository) instead of the test's small ones.</summary>
    private void GameScripts()
    {
        var source = new DirectoryInfo(AppContext.BaseDirectory);
        while (source is not null && !File.Exists(Path.Combine(source.FullName, "game", "Lua", "BaseRequire.lua")))
            source = source.Parent;
        var lua = Path.Combine(source?.FullName ?? throw new DirectoryNotFoundException($"no game/Lua folder above {AppContext.BaseDirectory}"), "game", "Lua");
        // Where the script loader reads them on this profile: the editor's game folder or the data folder.
        foreach (var file in Directory.EnumerateFiles(lua, "*.lua", SearchOption.AllDirectories))
        {
            var target = Path.Combine(AppConfig.LuaAssetsDir, Path.GetRelativePath(lua, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    public override void Dispose()
    {
        Ads.Dispose();
        SdkServices.MobileAds = null;
        SdkServices.AndroidPlugin = null;
        MyFB.Instance = null;
        WhatsApp.Instance = null;
        base.Dispose();
    }
}
