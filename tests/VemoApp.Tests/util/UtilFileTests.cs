/*
 * Covers the Util helpers whose result depends on the disk, the current device or the log. Disk
 * tests build their files in a TempFolder, which is new for each test because xUnit creates one
 * instance of the class per test case. Device tests call UseDevice to choose a platform and
 * location before they ask Util for an answer. Log tests open a LogCapture before the call under
 * test, so that its lines are recorded.
 */
using Vemo.Engine.Logging;
using Vemo.Engine.Platform;
using VemoApp.Tests.Support;

namespace VemoApp.Tests.Utilities;

public class UtilFileTests : HostStaticsTest
{
    private readonly TempFolder _temp = new();

    public override void Dispose()
    {
        _temp.Dispose();
        // An override does not run the base version by itself, so this call is what lets
        // HostStaticsTest do its own cleanup.
        base.Dispose();
    }

    [Fact]
    public void Md5FileHashesTheContentAndWrapsEveryFailure()
    {
        File.WriteAllText(_temp.File("abc.txt"), "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(_temp.File("abc.txt")));

        // Assert.Throws accepts only the exact type. A bare FileNotFoundException, which derives
        // from IOException, would fail here, so this proves that the error is wrapped.
        var error = Assert.Throws<IOException>(() => Util.md5file(_temp.File("missing.txt")));
        Assert.StartsWith("md5file() fail, error:Could not find file", error.Message);
    }

    [Fact]
    public void FileTextHonoursAByteOrderMarkAndFileBytesIsNullForNoFile()
    {
        // FF FE marks little-endian UTF-16, so the remaining four bytes read as "hi"; plain.txt
        // has no mark and is read as UTF-8.
        File.WriteAllBytes(_temp.File("utf16.txt"), [0xFF, 0xFE, (byte)'h', 0, (byte)'i', 0]);
        File.WriteAllText(_temp.File("plain.txt"), "héllo");
        Assert.Equal("hi", Util.GetFileText(_temp.File("utf16.txt")));
        Assert.Equal("héllo", Util.GetFileText(_temp.File("plain.txt")));

        // Capture starts before the three calls, so the empty log shows that a null, empty or
        // missing path gives null silently.
        using var log = new LogCapture();
        Assert.Null(Util.GetFileBytes(""));
        Assert.Null(Util.GetFileBytes(null));
        Assert.Null(Util.GetFileBytes(_temp.File("missing.bin")));
        Assert.Empty(log.Lines);
        Assert.Equal("héllo"u8.ToArray(), Util.GetFileBytes(_temp.File("plain.txt")));
    }

    [Fact]
    public void ScriptNamesInAFolderAreJoinedBySeparator()
    {
        Directory.CreateDirectory(_temp.File("lua/sub"));
        File.WriteAllText(_temp.File("lua/a.lua"), "");
        File.WriteAllText(_temp.File("lua/sub/b.lua"), "");
        File.WriteAllText(_temp.File("lua/notes.txt"), "");
        // The .luac file checks that the extension is matched whole and not just by its first
        // letters.
        File.WriteAllText(_temp.File("lua/c.luac"), "");
        Directory.CreateDirectory(_temp.File("empty"));

        // The names are sorted because the order in which a folder is listed is not guaranteed.
        // Folder and extension are dropped, so lua/sub/b.lua becomes "b".
        var names = Util.GetFileNamesInFolder(_temp.File("lua"), ",").Split(',').Order();
        Assert.Equal(["a", "b"], names);
        Assert.Equal(string.Empty, Util.GetFileNamesInFolder(_temp.File("empty"), ","));
    }

    /// <summary>
    /// Android points inside the package through a jar URL, and the editor adds
    /// game/StreamingAssets to its location. The Windows player drops the last two folders first:
    /// /games/VemoApp/App/PC becomes /games/VemoApp/StreamingAssets/.
    /// </summary>
    [Theory]
    [InlineData(DevicePlatform.Android, "/app/VemoApp.pkg", "jar:file:///app/VemoApp.pkg!/assets/")]
    [InlineData(DevicePlatform.IPhone, "/app", "/app/Data/Raw/")]
    [InlineData(DevicePlatform.WindowsEditor, "/repo", "/repo/game/StreamingAssets/")]
    [InlineData(DevicePlatform.WindowsPlayer, "/games/VemoApp/App/PC", "/games/VemoApp/StreamingAssets/")]
    public void PackagedContentLocationPerPlatform(DevicePlatform platform, string location, string expected)
    {
        UseDevice(platform, location);
        AppConfig.Init();
        Assert.Equal(expected, Util.AppContentPath());
    }

    [Fact]
    public void RuntimeFilesAreCheckedOnlyInsideTheEditor()
    {
        UseDevice(DevicePlatform.Android, "/app/VemoApp.pkg");
        Assert.Equal(0, Util.CheckRuntimeFile());

        // The editor folder is filled step by step and the result follows it: -1 without
        // StreamingAssets, -1 while files.txt is absent, -2 while the generated bindings are
        // absent, and 0 once both are there.
        UseDevice(DevicePlatform.WindowsEditor, _temp.Path);
        Assert.Equal(-1, Util.CheckRuntimeFile());
        Directory.CreateDirectory(_temp.File("game/StreamingAssets"));
        // An unrelated file shows that a folder with content is not enough; files.txt itself is
        // required.
        File.WriteAllText(_temp.File("game/StreamingAssets/other.txt"), "x");
        Assert.Equal(-1, Util.CheckRuntimeFile());
        File.WriteAllText(_temp.File("game/StreamingAssets/files.txt"), "x");
        Assert.Equal(-2, Util.CheckRuntimeFile());
        var generated = _temp.File("game/Assets/" + AppConfig.FrameworkFolderName + "/" + Util.GeneratedBindingFolder);
        Directory.CreateDirectory(generated);
        File.WriteAllText(generated + "/Bindings.cs", "x");
        Assert.Equal(0, Util.CheckRuntimeFile());
    }

    [Theory]
    [InlineData(Reachability.NotReachable, false, false)]
    [InlineData(Reachability.ViaCarrierNetwork, true, false)]
    [InlineData(Reachability.ViaLocalNetwork, true, true)]
    public void ReachabilityAsTheScriptsSeeIt(Reachability reachability, bool available, bool wifi)
    {
        UseDevice(DevicePlatform.Android, "/app/VemoApp.pkg").ReachabilityOverride = reachability;
        Assert.Equal((available, wifi), (Util.NetAvailable, Util.IsWifi));
    }

    [Theory]
    [InlineData(DevicePlatform.Android, LogType.Warning)]
    [InlineData(DevicePlatform.IPhone, LogType.Warning)]
    [InlineData(DevicePlatform.WindowsEditor, LogType.Error)]
    public void ThrowLuaExceptionOnlyLogs(DevicePlatform platform, LogType type)
    {
        UseDevice(platform, "/app");
        using var log = new LogCapture();
        // The call must return normally. Exactly one line is logged, holding the message but not
        // the exception's own text, as an error in the editor and as a warning on the two phone
        // platforms.
        Util.ThrowLuaException("bad clone", new InvalidOperationException("x"), 1);
        var line = Assert.Single(log.Lines);
        Assert.Equal(("bad clone", type), (line.Text, line.Type));
    }
}
