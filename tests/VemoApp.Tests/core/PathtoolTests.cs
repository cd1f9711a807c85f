/*
 * Exercises Pathtool's path joining, folder creation and whole-file save, load and delete on a
 * real disk. xUnit makes a new instance for each test, so each has its own temporary folder, which
 * Dispose removes. File operations report failure by returning false, with an error line for a
 * failed write and silence for a missing file, whereas joining above the first path throws.
 */
using Vemo.Engine.Logging;
using VemoApp.Tests.Support;

namespace VemoApp.Tests.Core;

public class PathtoolTests : HostStaticsTest
{
    private readonly TempFolder _temp = new();

    public override void Dispose()
    {
        _temp.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// A ".." removes the last piece so far, so "a/b/c" with "../d" gives "a/b/d". Using up every
    /// piece is allowed and gives an empty string, and empty pieces, as in "b//c", are skipped.
    /// </summary>
    [Theory]
    [InlineData("a/b/c", "../d", "a/b/d")]
    [InlineData("a/b", "./c", "a/b/c")]
    [InlineData("/root", "x", "/root/x")]
    [InlineData("a/b/", "c", "a/b/c")]
    [InlineData("a/b", "../..", "")]
    [InlineData("a", "b//c", "a/b/c")]
    public void CombinePathResolvesPiecesOfTheSecondPath(string path1, string path2, string expected) =>
        Assert.Equal(expected, Pathtool.CombinePath(path1, path2));

    [Fact]
    public void CombinePathRefusesToClimbAboveTheFirstPath()
    {
        // The first ".." uses up "a" and the second has nothing left to remove.
        var error = Assert.Throws<ArgumentException>(() => Pathtool.CombinePath("a", "../../b"));
        Assert.Contains("'..'", error.Message);
    }

    /// <summary>
    /// The last piece counts as a file name when it has an extension: "user.cfg" is not created,
    /// while "data" becomes a folder. Backslashes separate pieces just as slashes do.
    /// </summary>
    [Theory]
    [InlineData("cfg/cookies/user.cfg", new[] { "cfg", "cfg/cookies" }, new[] { "cfg/cookies/user.cfg" })]
    [InlineData("cfg/data", new[] { "cfg", "cfg/data" }, new string[0])]
    [InlineData("cfg\\win\\x.txt", new[] { "cfg", "cfg/win" }, new[] { "cfg/win/x.txt" })]
    public void CreatePathMakesEveryFolderButAFileName(string relative, string[] folders, string[] absent)
    {
        Pathtool.CreatePath(_temp.Path + "/" + relative);
        foreach (var folder in folders)
            Assert.True(Directory.Exists(_temp.File(folder)), folder);
        foreach (var path in absent)
            Assert.False(Directory.Exists(_temp.File(path)) || File.Exists(_temp.File(path)), path);
    }

    [Fact]
    public void SaveOverALongerFileLeavesExactlyTheNewBytesAndReadsBack()
    {
        var path = _temp.File("deep/er/blob.bin");
        Assert.True(Pathtool.SaveDataToFile(path, [1, 2, 3, 4, 5, 6]));
        // Two bytes over six: if the old tail were kept, the file would read back as 9, 8, 3, 4,
        // 5, 6.
        Assert.True(Pathtool.SaveDataToFile(path, [9, 8]));

        Assert.True(Pathtool.GetDataToFile(path, out var buffer));
        Assert.Equal(new byte[] { 9, 8 }, buffer);
    }

    [Fact]
    public void AFileNameWithoutExtensionStaysAFileAcrossDeleteAndSave()
    {
        // CreatePath would take "noext" for a folder. Save and delete must not, because a folder
        // of that name would block the next write.
        var path = _temp.File("cookies/noext");
        Assert.True(Pathtool.SaveDataToFile(path, [1]));
        Pathtool.DeleteToFile(path);
        Assert.False(File.Exists(path));
        Assert.False(Directory.Exists(path));
        Assert.True(Pathtool.SaveDataToFile(path, [2]));
        Assert.Equal(new byte[] { 2 }, File.ReadAllBytes(path));
    }

    [Fact]
    public void GetDataToFileOnAMissingFileIsFalseAndSilent()
    {
        using var log = new LogCapture();
        Assert.False(Pathtool.GetDataToFile(_temp.File("none.bin"), out var buffer));
        Assert.Null(buffer);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void AFailedWriteIsFalseWithAnErrorLineNamingThePath()
    {
        // A file cannot contain folders, so creating "taken/inner" fails before a byte is written.
        var blocker = _temp.File("taken");
        File.WriteAllText(blocker, "a file where a folder should be");
        var path = blocker + "/inner/x.bin";
        using var log = new LogCapture();

        Assert.False(Pathtool.SaveDataToFile(path, [1]));
        var line = Assert.Single(log.Texts(LogType.Error));
        Assert.StartsWith("Can't create local resource" + path + " e:", line);
    }

    [Fact]
    public void InUpdateModeAFolderInThePackagedResourcePathIsReplacedByTheFile()
    {
        AppConfig.UpdateMode = true;
        var path = _temp.File("StreamingAssets/lua/main.lua");
        // The folder sits at the file's own path, so the save has to remove it before it can write
        // there.
        Directory.CreateDirectory(path);

        Assert.True(Pathtool.SaveDataToFile(path, [7]));
        Assert.Equal(new byte[] { 7 }, File.ReadAllBytes(path));
    }
}
