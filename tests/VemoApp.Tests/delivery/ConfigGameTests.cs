/*
 * Checks how ConfigGame creates, reads and rewrites its JSON file, using a real temporary folder.
 * The constructor sets up an Android profile on that folder, runs AppConfig.Init and sets the
 * deployment address; a test then takes ConfigGame.GetInstance and calls Load or Save. AppConfig
 * and ConfigGame keep static state, so a test that wants a second start must call Reset itself.
 */
using Vemo.Engine.Logging;
using Vemo.Engine.Platform;
using VemoApp.Tests.Support;

namespace VemoApp.Tests.Delivery;

public class ConfigGameTests : HostStaticsTest
{
    private readonly TempFolder _temp = new();

    public ConfigGameTests()
    {
        UseDevice(DevicePlatform.Android, "/app/VemoApp.pkg", _temp.Path);
        AppConfig.Init();
        AppConfig.Deployment = new DeploySettings { UpdateBaseUrl = "http://updates.test:9000/40" };
    }

    private string ConfigFile => _temp.File("config_vemoapp.json");

    public override void Dispose()
    {
        _temp.Dispose();
        base.Dispose();
    }

    [Fact]
    public void AFreshDeviceWithoutItsFolderYetGetsTheFolderAndTheFile()
    {
        // The constructor has already initialised the statics for the existing folder, so both are
        // reset before Init runs against the missing one.
        UseDevice(DevicePlatform.Android, "/app/VemoApp.pkg", _temp.File("not/made/yet"));
        AppConfig.Reset();
        ConfigGame.Reset();
        AppConfig.Init();

        ConfigGame.GetInstance().Load();

        Assert.True(File.Exists(_temp.File("not/made/yet/config_vemoapp.json")));
    }

    [Fact]
    public void FirstStartCreatesThePrettyFileBesideTheDataFolderWithTheDeploymentDefaults()
    {
        var config = ConfigGame.GetInstance();
        // The path steps into "vemoapp" and back out, so it names the same file as ConfigFile.
        Assert.Equal(_temp.Path + "/vemoapp/../config_vemoapp.json", ConfigGame.FilePath);

        Assert.True(config.Load());

        Assert.Equal("http://updates.test:9000/40", config.Data.FileServerURL);
        Assert.Equal(1, config.Data.FileUnzipVersion);
        var lines = File.ReadAllLines(ConfigFile);
        Assert.Equal(["{", "  \"FileServerURL\": \"http://updates.test:9000/40\",", "  \"FileUnzipVersion\": 1", "}"], lines);
    }

    [Fact]
    public void AnEditedFileIsReadBackAndMissingMembersKeepTheFieldDefaults()
    {
        File.WriteAllText(ConfigFile, "{ \"FileServerURL\": \"http://other:8080/7\", \"FileUnzipVersion\": 3 }");
        var config = ConfigGame.GetInstance();
        config.Load();
        Assert.Equal(("http://other:8080/7", 3), (config.Data.FileServerURL, config.Data.FileUnzipVersion));
        // The address from the file wins over the deployment's, and the platform folder is
        // appended to it.
        Assert.Equal("http://other:8080/7/AndroidStreamingAssets/", AppConfig.WebUrl);

        ConfigGame.Reset();
        File.WriteAllText(ConfigFile, "{ }");
        config = ConfigGame.GetInstance();
        config.Load();
        // A file that parses but lacks the members yields null and 0; the deployment address and 1
        // are used only when the file is absent or unreadable.
        Assert.Equal((null, 0), (config.Data.FileServerURL, config.Data.FileUnzipVersion));
    }

    [Theory]
    [InlineData("garbage{{")]
    [InlineData("null")]
    [InlineData("{ \"FileUnzipVersion\": \"seven\" }")]
    public void AnUnreadableFileFallsBackToTheDefaultsSaysSoAndIsRewrittenOnSave(string content)
    {
        File.WriteAllText(ConfigFile, content);
        using var log = new LogCapture();
        var config = ConfigGame.GetInstance();

        Assert.True(config.Load());
        Assert.Equal(("http://updates.test:9000/40", 1), (config.Data.FileServerURL, config.Data.FileUnzipVersion));
        Assert.Contains(log.Texts(LogType.Error), line => line.Contains(ConfigGame.FilePath) && line.Contains("default record"));
        // Load only falls back in memory and leaves the bad content on disk; the Save below
        // replaces it.
        Assert.Equal(content, File.ReadAllText(ConfigFile));

        config.Data.FileUnzipVersion = AppConfig.curFileUnzipVersion;
        config.Save();
        Assert.Contains("\"FileUnzipVersion\": 1", File.ReadAllText(ConfigFile));
    }

    [Fact]
    public void SaveBeforeLoadWritesNothing()
    {
        using var log = new LogCapture();
        ConfigGame.GetInstance().Save();
        Assert.False(File.Exists(ConfigFile));
        Assert.Equal(["has not loaded!"], log.Texts(LogType.Error));
    }
}
