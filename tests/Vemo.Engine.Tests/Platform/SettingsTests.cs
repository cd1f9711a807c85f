/*
 * Checks that Settings keeps typed values on disk across reopening, gives defaults for missing or
 * mismatched keys, and recovers from an unreadable file. The tests write through one instance and
 * then open a second on the same folder, so what they read has come from the file and not from
 * memory.
 */
using Vemo.Engine.Platform;
using Vemo.Engine.Scene;

namespace Vemo.Engine.Tests.Platform;

public class SettingsTests
{
    /// <summary>
    /// Writes its values from OnStart, so nothing is stored until the driver has run a frame.
    /// </summary>
    private sealed class Remember : Behaviour
    {
        public Settings? Settings { get; set; }

        protected internal override void OnStart()
        {
            Settings!.SetString("X4KW7RT2QM", "apple-user");
            Settings.SetInt("launches", Settings.GetInt("launches") + 1);
            Settings.SetFloat("volume", 0.25f);
        }
    }

    [Fact]
    public void ValuesSurviveARestartOfTheEngine()
    {
        using var temp = new TempFolder();
        // Each pass builds a new driver, device and settings over the same folder: launches goes 0
        // + 1 = 1, then 1 + 1 = 2.
        for (var run = 1; run <= 2; run++)
        {
            using var driver = new HeadlessDriver();
            var device = new Device(new DeviceOptions { DataRoot = temp.Path });
            var settings = Settings.Open(device.PersistentDataPath);
            new SceneObject("root").AddComponent(new Remember { Settings = settings });
            driver.Frames(2);
            Assert.Equal(run, settings.GetInt("launches"));
        }

        var reopened = Settings.Open(temp.Path);
        Assert.Equal("apple-user", reopened.GetString("X4KW7RT2QM"));
        Assert.Equal(0.25f, reopened.GetFloat("volume"));
        Assert.Equal(2, reopened.GetInt("launches"));
        // No temporary file may be left beside the settings file.
        Assert.False(File.Exists(reopened.FilePath + ".tmp"));
    }

    [Fact]
    public void MismatchedTypesAndDeletedKeysGiveTheDefault()
    {
        using var temp = new TempFolder();
        var settings = Settings.Open(temp.Path);
        settings.SetString("name", "7");
        settings.SetFloat("ratio", 0.5f);
        settings.SetInt("gone", 1);
        settings.DeleteKey("gone");

        var reopened = Settings.Open(temp.Path);
        // The string "7" is not converted to a number; a type mismatch counts as a missing value.
        Assert.Equal(-1, reopened.GetInt("name", -1));
        Assert.Equal(-1, reopened.GetInt("ratio", -1));
        Assert.Equal(0.5f, reopened.GetFloat("ratio"));
        Assert.Equal("fallback", reopened.GetString("ratio", "fallback"));
        Assert.False(reopened.HasKey("gone"));
        // NaN is refused when set, before it can reach the file.
        Assert.Throws<ArgumentOutOfRangeException>(() => reopened.SetFloat("bad", float.NaN));
    }

    [Fact]
    public void ACorruptFileIsKeptAsideAndSettingsStartEmpty()
    {
        using var temp = new TempFolder();
        File.WriteAllText(Path.Combine(temp.Path, Settings.FileName), "{ not json");

        var settings = Settings.Open(temp.Path);

        Assert.False(settings.HasKey("anything"));
        // The bad text is preserved under a second name, so a later save cannot destroy it.
        Assert.Equal("{ not json", File.ReadAllText(Path.Combine(temp.Path, Settings.FileName + ".corrupt")));
        settings.SetInt("fresh", 1);
        Assert.Equal(1, Settings.Open(temp.Path).GetInt("fresh"));
    }
}
