using Vemo.Engine.Logging;
using VemoApp.Tests.Support;

namespace VemoApp.Tests.Core;

public class AppConfigTests : HostStaticsTest
{
    private const string BaseUrl = "http://127.0.0.1:9000/40";

    public static TheoryData<AppPlatform, string, string, string, string, string, string> PathsAfterInit => new()
    {
        // platform, application data folder, DataPath, AppDataPath, GetRelativePath(), LuaAssetsDir, WebUrl folder
        { AppPlatform.Android, "/app/VemoApp.pkg", "/data/user/vemoapp/", "/app/VemoApp.pkg", "file:///data/user/vemoapp/", "/data/user/vemoapp//lua/", "/AndroidStreamingAssets/" },
        { AppPlatform.IOS, "/app/Data", "/data/user/vemoapp/", "/app/Data", "file:///data/user/vemoapp/", "/data/user/vemoapp//lua/", "/IOSStreamingAssets/" },
        { AppPlatform.WindowsPlayer, "C:/Games/VemoApp/App/PC/VemoApp_Data", "C:/Games/VemoApp/StreamingAssets/", "C:/Games/VemoApp", "C:/Games/VemoApp/StreamingAssets/", "C:/Games/VemoApp/StreamingAssets//lua/", "/WindowsStreamingAssets/" },
        { AppPlatform.WindowsEditor, "C:/repo/game/Assets", "C:/repo/game/StreamingAssets/", "C:/repo/game", "file:///C:/repo/game/StreamingAssets/", "C:/repo/game/Lua/", "/WindowsStreamingAssets/" },
        { AppPlatform.MacEditor, "/repo/game/Assets", "/repo/game/StreamingAssets/", "/repo/game", "file:///repo/game/StreamingAssets/", "/repo/game/Lua/", "/IOSStreamingAssets/" },
        { AppPlatform.MacPlayer, "/Applications/Vemo.app/Contents", "/Applications/Vemo.app/Contents/StreamingAssets/", "/Applications/Vemo.app/Contents", "file:///Applications/Vemo.app/Contents/StreamingAssets/", "/Applications/Vemo.app/Contents/Lua/", "/IOSStreamingAssets/" },
        { AppPlatform.WebGLPlayer, "/web/Assets", "/web/StreamingAssets/", "/web", "file:///web/StreamingAssets/", "/web/Lua/", "/WindowsStreamingAssets/" },
    };

    [Theory]
    [MemberData(nameof(PathsAfterInit))]
    public void PathsPerPlatformAfterInit(AppPlatform platform, string appData, string dataPath, string appDataPath, string relative, string lua, string webFolder)
    {
        UsePlatform(platform, appData);
        AppConfig.Init();
        ConfigGame.GetInstance().Data.FileServerURL = BaseUrl;

        Assert.Equal(dataPath, AppConfig.DataPath);
        Assert.Equal(appDataPath, AppConfig.AppDataPath);
        Assert.Equal(relative, AppConfig.GetRelativePath());
        Assert.Equal(lua, AppConfig.LuaAssetsDir);
        Assert.Equal(BaseUrl + webFolder, AppConfig.WebUrl);
    }

    [Theory]
    [InlineData(AppPlatform.Android, false, true)]
    [InlineData(AppPlatform.IOS, false, true)]
    [InlineData(AppPlatform.WindowsPlayer, false, false)]
    [InlineData(AppPlatform.WindowsEditor, true, false)]
    [InlineData(AppPlatform.MacEditor, true, false)]
    [InlineData(AppPlatform.MacPlayer, true, false)]
    [InlineData(AppPlatform.WebGLPlayer, true, false)]
    public void InitSettlesTheModesForThePlatform(AppPlatform platform, bool debug, bool update)
    {
        UsePlatform(platform, "/app");
        AppConfig.Init();
        Assert.Equal((debug, update), (AppConfig.DebugMode, AppConfig.UpdateMode));
    }

    [Fact]
    public void ReleaseLayoutsOutsideTheDevelopmentModeUseTheirOwnFolders()
    {
        UsePlatform(AppPlatform.MacEditor, "/Users/dev/proj/Assets");
        AppConfig.DebugMode = false;
        Assert.Equal("/Users/dev/proj/vemoapp/", AppConfig.DataPath);

        AppConfig.Reset();
        UsePlatform(AppPlatform.MacPlayer, "/Applications/Vemo.app/Contents");
        AppConfig.DebugMode = false;
        Assert.Equal("c:/vemoapp/", AppConfig.DataPath);
        Assert.Equal("jar:file://" + Environment.CurrentDirectory.Replace('\\', '/') + "/StreamingAssets/", AppConfig.GetRelativePath());
    }

    [Fact]
    public void APathReadBeforeInitKeepsItsDevelopmentModeValue()
    {
        UsePlatform(AppPlatform.Android, "/app/VemoApp.pkg");
        var early = AppConfig.LuaAssetsDir;
        AppConfig.Init();

        Assert.Equal("/app/VemoApp.pkg/Lua/", early);
        Assert.Equal(early, AppConfig.LuaAssetsDir);
        Assert.False(AppConfig.DebugMode);
    }

    [Theory]
    [InlineData(AppPlatform.Android, "/proj/StreamingAssetsAndroid/StreamingAssets")]
    [InlineData(AppPlatform.IOS, "/proj/StreamingAssetsIOS/StreamingAssets")]
    [InlineData(AppPlatform.MacEditor, "/proj/StreamingAssetsIOS/StreamingAssets")]
    [InlineData(AppPlatform.WindowsEditor, "/proj/StreamingAssets")]
    [InlineData(AppPlatform.WebGLPlayer, "/proj/StreamingAssets")]
    public void PackagedResourceFolderOfTheBuildTree(AppPlatform platform, string expected)
    {
        UsePlatform(platform, "/proj/Assets");
        Assert.Equal(expected, AppConfig.StreamingAssetsTargetPath);
    }

    [Fact]
    public void AnUnknownPlatformGivesTheEmptyPathAndSaysSo()
    {
        UsePlatform(AppPlatform.Android, "/proj/Assets");
        using var log = new LogCapture();
        Assert.Equal(string.Empty, AppConfig.GetStreamingAssetsTargetPathByPlatform((AppPlatform)42));
        Assert.Equal(["Unspport System!"], log.Texts(LogType.Information));
    }

    [Fact]
    public void WebUrlLogsTheBaseUrlAndUsesAFileWithoutOneAsIs()
    {
        UsePlatform(AppPlatform.Android, "/app/VemoApp.pkg");
        AppConfig.Init();
        using var log = new LogCapture();

        Assert.Equal("/AndroidStreamingAssets/", AppConfig.WebUrl);
        Assert.Contains("fileUrl : ", log.Texts(LogType.Information));
    }

    [Fact]
    public void ReadingPathsWithoutADeviceLayerNamesWhatIsMissing()
    {
        var error = Assert.Throws<InvalidOperationException>(() => AppConfig.DataPath);
        Assert.Contains("AppConfig.Platform", error.Message);
    }
}
