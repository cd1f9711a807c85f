/*
 * Tests Util_Zip by packing and unpacking real archives in a temporary folder. One test makes a
 * round trip through CreateZip and ExtractZip with and without a password, which is supplied
 * through AppConfig.Deployment. The others build archives in memory with the Archive helper, so
 * that entry names can be chosen freely, and feed them to the path and stream forms of ExtractZip.
 */
using ICSharpCode.SharpZipLib.Zip;
using VemoApp.Tests.Support;

namespace VemoApp.Tests.Utilities;

public class UtilZipTests : HostStaticsTest
{
    private readonly TempFolder _temp = new();

    public override void Dispose()
    {
        _temp.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData("")]
    [InlineData("s3cret")]
    public void ArchivesTakeOnlyBytesFilesAndExtractWithThePassword(string password)
    {
        // Neither zip call takes a password argument, so the setting has to be in place before the
        // archive is created.
        AppConfig.Deployment = new DeploySettings { ZipPassword = password };
        Directory.CreateDirectory(_temp.File("src/deep"));
        File.WriteAllText(_temp.File("src/a.bytes"), "A");
        File.WriteAllText(_temp.File("src/deep/b.bytes"), "B");
        File.WriteAllText(_temp.File("src/skip.txt"), "no");
        var zip = _temp.File("out.zip");

        Assert.Equal(zip, Util_Zip.CreateZip(zip, _temp.File("src")));
        Assert.Equal(_temp.File("dst"), Util_Zip.ExtractZip(zip, _temp.File("dst")));

        Assert.Equal("A", File.ReadAllText(_temp.File("dst/a.bytes")));
        Assert.Equal("B", File.ReadAllText(_temp.File("dst/deep/b.bytes")));
        Assert.False(File.Exists(_temp.File("dst/skip.txt")));
        using var archive = new ZipFile(zip);
        // Folder entries are left out because only file entries carry content to encrypt; each
        // file must be encrypted exactly when a password is set.
        Assert.All(archive.Cast<ZipEntry>().Where(e => e.IsFile), e => Assert.Equal(password.Length > 0, e.IsCrypted));
    }

    [Fact]
    public void StreamExtractionOverwritesAndClosesTheStream()
    {
        File.WriteAllText(_temp.File("a.bytes"), "new");
        var stream = new MemoryStream(Archive(("a.bytes", "new"), ("sub/c.bytes", "C")));
        Directory.CreateDirectory(_temp.File("dst"));
        // The old text is longer than the new one on purpose: overwriting without truncating would
        // leave "new and longer".
        File.WriteAllText(_temp.File("dst/a.bytes"), "old and longer");

        Util_Zip.ExtractZip(stream, _temp.File("dst"));

        Assert.Equal("new", File.ReadAllText(_temp.File("dst/a.bytes")));
        Assert.Equal("C", File.ReadAllText(_temp.File("dst/sub/c.bytes")));
        // A MemoryStream stops being readable once disposed, so this shows that ExtractZip closes
        // the stream it was given.
        Assert.False(stream.CanRead);
    }

    /// <summary>
    /// With the target dst/inner, the first two names both resolve to dst/escaped.bytes, one level
    /// too high; the second gets there by way of a subfolder. The third is an absolute path.
    /// </summary>
    [Theory]
    [InlineData("../escaped.bytes")]
    [InlineData("sub/../../escaped.bytes")]
    [InlineData("/tmp/escaped-absolute.bytes")]
    public void EntriesThatWouldLandOutsideTheTargetAreRefused(string hostile)
    {
        var zip = _temp.File("hostile.zip");
        // The harmless entry comes first, so its absence after the error shows that the names are
        // checked before any file is written.
        File.WriteAllBytes(zip, Archive(("fine.bytes", "ok"), (hostile, "evil")));
        var target = _temp.File("dst/inner");

        var error = Assert.Throws<InvalidDataException>(() => Util_Zip.ExtractZip(zip, target));
        Assert.Contains(hostile, error.Message);
        Assert.False(File.Exists(_temp.File("dst/inner/fine.bytes")), "nothing is written from a refused archive");
        Assert.False(File.Exists(_temp.File("dst/escaped.bytes")));

        // For the stream form, only the refusal and the absence of files outside the target are
        // checked.
        Assert.Throws<InvalidDataException>(() => Util_Zip.ExtractZip(File.OpenRead(zip), target));
        Assert.False(File.Exists(_temp.File("dst/escaped.bytes")));
        Assert.False(File.Exists("/tmp/escaped-absolute.bytes"));
    }

    private static byte[] Archive(params (string Name, string Text)[] entries)
    {
        var buffer = new MemoryStream();
        using (var zip = new ZipOutputStream(buffer) { IsStreamOwner = false })
        {
            // Raw names, as a hostile archive carries them.
            zip.NameTransform = null;
            foreach (var (name, text) in entries)
            {
                zip.PutNextEntry(new ZipEntry(name));
                var bytes = System.Text.Encoding.UTF8.GetBytes(text);
                zip.Write(bytes, 0, bytes.Length);
                zip.CloseEntry();
            }
        }
        // The writer must be disposed before this point, because closing it writes the zip's
        // central directory.
        return buffer.ToArray();
    }
}
