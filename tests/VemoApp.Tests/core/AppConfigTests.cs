/*
 * Checks the folders, modes and download address that AppConfig works out from the platform and
 * the install location. The settings are static, so each test first chooses a device with
 * UseDevice, then calls Init or sets DebugMode, and only then reads paths. The order matters
 * because a path can keep the value of its first read. Log output is checked through a LogCapture
 * opened before the call under test.
 */
using Vemo.Engine.Logging;
using Vemo.Engine.Platform;
using VemoApp.Tests.Support;

namespace VemoApp.Tests.Core;

public class AppConfigTests : HostStaticsTest
{
    /// <summary>
    /// Has no closing slash because the web folders in the table begin with one.
    /// </summary>
    private const string BaseUrl = "http://127.0.0.1:9000/40";

    public static TheoryData<DevicePlatform, string, string, string, string, string, string> PathsAfterInit => new()
    {
        // platform, package / repository / application folder, DataPath, AppDataPath, GetRelativePath(), LuaAssetsDir, WebUrl folder
        { DevicePlatform.Android, "/app/VemoApp.pkg", "/data/user/vemoapp/", "/app/VemoApp.pkg", "file:///data/user/vemoapp/", "/data/user/vemoapp//lua/", "/AndroidStreamingAssets/" },
        { DevicePlatform.IPhone, "/app", "/data/user/vemoapp/", "/app/Data", "file:///data/user/vemoapp/", "/data/user/vemoapp//lua/", "/IOSStreamingAssets/" },
        { DevicePlatform.WindowsPlayer, "/games/VemoApp/App/PC", "/games/VemoApp/StreamingAssets/", "/games/VemoApp", "/games/VemoApp/StreamingAssets/", "/games/VemoApp/StreamingAssets//lua/", "/WindowsStreamingAssets/" },
        { DevicePlatform.WindowsEditor, "/repo", "/repo/game/StreamingAssets/", "/repo/game", "file:///repo/game/StreamingAssets/", "/repo/game/Lua/", "/WindowsStreamingAssets/" },
        { DevicePlatform.MacEditor, "/repo", "/repo/game/StreamingAssets/", "/repo/game", "file:///repo/game/StreamingAssets/", "/repo/game/Lua/", "/IOSStreamingAssets/" },
        { DevicePlatform.MacPlayer, "/Applications/Vemo.app/Contents", "/Applications/Vemo.app/Contents/VemoApp_Data/StreamingAssets/", "/Applications/Vemo.app/Contents/VemoApp_Data", "file:///Applications/Vemo.app/Contents/VemoApp_Data/StreamingAssets/", "/Applications/Vemo.app/Contents/VemoApp_Data/Lua/", "/IOSStreamingAssets/" },
        { DevicePlatform.WebGLPlayer, "/web", "/web/VemoApp_Data/StreamingAssets/", "/web/VemoApp_Data", "file:///web/VemoApp_Data/StreamingAssets/", "/web/VemoApp_Data/Lua/", "/WindowsStreamingAssets/" },
    };

    [Theory]
    [MemberData(nameof(PathsAfterInit))]
    public void PathsPerPlatformAfterInit(DevicePlatform platform, string location, string dataPath, string appDataPath, string relative, string lua, string webFolder)
    {
        UseDevice(platform, location);
        AppConfig.Init();
        // Set after Init and before WebUrl is read, which puts this address in front of the
        // platform's folder.
        ConfigGame.GetInstance().Data.FileServerURL = BaseUrl;

        Assert.Equal(dataPath, AppConfig.DataPath);
        Assert.Equal(appDataPath, AppConfig.AppDataPath);
        Assert.Equal(relative, AppConfig.GetRelativePath());
        Assert.Equal(lua, AppConfig.LuaAssetsDir);
        Assert.Equal(BaseUrl + webFolder, AppConfig.WebUrl);
    }

    /// <summary>
    /// Only the two mobile platforms turn updating on. WindowsPlayer has both modes off, and the
    /// remaining platforms run in debug mode, including the MacPlayer and WebGLPlayer builds.
    /// </summary>
    [Theory]
    [InlineData(DevicePlatform.Android, false, true)]
    [InlineData(DevicePlatform.IPhone, false, true)]
    [InlineData(DevicePlatform.WindowsPlayer, false, false)]
    [InlineData(DevicePlatform.WindowsEditor, true, false)]
    [InlineData(DevicePlatform.MacEditor, true, false)]
    [InlineData(DevicePlatform.MacPlayer, true, false)]
    [InlineData(DevicePlatform.WebGLPlayer, true, false)]
    public void InitSettlesTheModesForThePlatform(DevicePlatform platform, bool debug, bool update)
    {
        UseDevice(platform, "/app");
        AppConfig.Init();
        Assert.Equal((debug, update), (AppConfig.DebugMode, AppConfig.UpdateMode));
    }

    [Fact]
    public void ReleaseLayoutsOutsideTheDevelopmentModeUseTheirOwnFolders()
    {
        UseDevice(DevicePlatform.MacEditor, "/Users/dev/proj");
        // Init is left out on purpose: it would turn debug mode on for this platform and the
        // release folder would not be reached.
        AppConfig.DebugMode = false;
        Assert.Equal("/Users/dev/proj/game/vemoapp/", AppConfig.DataPath);

        // Clears what was settled for the first device so that the second layout is worked out
        // afresh.
        AppConfig.Reset();
        UseDevice(DevicePlatform.MacPlayer, "/Applications/Vemo.app/Contents");
        AppConfig.DebugMode = false;
        Assert.Equal("c:/vemoapp/", AppConfig.DataPath);
        // This address is built from the process's current directory and not from the device
        // location, so the expected text is computed at run time with backslashes turned into
        // slashes.
        Assert.Equal("jar:file://" + Environment.CurrentDirectory.Replace('\\', '/') + "/StreamingAssets/", AppConfig.GetRelativePath());
    }

    [Fact]
    public void APathReadBeforeInitKeepsItsDevelopmentModeValue()
    {
        UseDevice(DevicePlatform.Android, "/app/VemoApp.pkg");
        // Read while debug mode is still on, so it is the application folder plus /Lua/. Init then
        // turns the mode off but leaves this value alone; reading it first after Init would give
        // /data/user/vemoapp//lua/ instead.
        var early = AppConfig.LuaAssetsDir;
        AppConfig.Init();

        Assert.Equal("/app/VemoApp.pkg/Lua/", early);
        Assert.Equal(early, AppConfig.LuaAssetsDir);
        Assert.False(AppConfig.DebugMode);
    }

    /// <summary>
    /// Android and iPhone have a platform folder of their own above StreamingAssets, and MacEditor
    /// shares the iPhone one. The Windows editor and WebGL rows go straight to StreamingAssets.
    /// </summary>
    [Theory]
    [InlineData(DevicePlatform.Android, "/proj/VemoApp.pkg", "/proj/VemoApp.pkg/StreamingAssetsAndroid/StreamingAssets")]
    [InlineData(DevicePlatform.IPhone, "/proj", "/proj/Data/StreamingAssetsIOS/StreamingAssets")]
    [InlineData(DevicePlatform.MacEditor, "/proj", "/proj/game/StreamingAssetsIOS/StreamingAssets")]
    [InlineData(DevicePlatform.WindowsEditor, "/proj", "/proj/game/StreamingAssets")]
    [InlineData(DevicePlatform.WebGLPlayer, "/proj", "/proj/VemoApp_Data/StreamingAssets")]
    public void PackagedResourceFolderOfTheBuildTree(DevicePlatform platform, string location, string expected)
    {
        UseDevice(platform, location);
        Assert.Equal(expected, AppConfig.StreamingAssetsTargetPath);
    }

    [Fact]
    public void AnUnknownPlatformGivesTheEmptyPathAndSaysSo()
    {
        UseDevice(DevicePlatform.Android, "/proj/VemoApp.pkg");
        using var log = new LogCapture();
        // The cast makes a value that matches no handled platform. The result is an empty path and
        // one information line, not an exception.
        Assert.Equal(string.Empty, AppConfig.GetStreamingAssetsTargetPathByPlatform((DevicePlatform)42));
        Assert.Equal(["Unspport System!"], log.Texts(LogType.Information));
    }

    [Fact]
    public void WebUrlLogsTheBaseUrlAndUsesAFileWithoutOneAsIs()
    {
        UseDevice(DevicePlatform.Android, "/app/VemoApp.pkg");
        AppConfig.Init();
        using var log = new LogCapture();

        // No server address was set in this test, so the result is the bare platform folder and
        // the logged line ends right after its label.
        Assert.Equal("/AndroidStreamingAssets/", AppConfig.WebUrl);
        Assert.Contains("fileUrl : ", log.Texts(LogType.Information));
    }
}
