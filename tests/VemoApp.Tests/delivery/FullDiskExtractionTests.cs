/*
 * Checks that extraction gives up after its retry when the data root runs out of space. The
 * constructor mounts a small file system at _mount, and DataRoot returns that path, so Start puts
 * the configuration and data folder on it while the package stays outside.
 */
using Vemo.Engine.Logging;
using Vemo.Engine.Platform;
using VemoApp.Tests.Support;

namespace VemoApp.Tests.Delivery;

/// <summary>Extraction onto a data root that is a 256 KB tmpfs mount.</summary>
public sealed class FullDiskExtractionTests : DeliveryTest
{
    private readonly string _mount;

    public FullDiskExtractionTests()
    {
        _mount = Temp.File("small-disk");
        if (SmallDiskFactAttribute.CanMount)
            SmallDiskFactAttribute.Mount(_mount, "256k");
    }

    /// <summary>
    /// The base constructor runs before _mount is set, so it must not read this property.
    /// </summary>
    protected override string DataRoot => _mount;

    public override void Dispose()
    {
        // Unmounted first, because base.Dispose disposes the temporary folder that contains the
        // mount point.
        if (SmallDiskFactAttribute.CanMount)
            SmallDiskFactAttribute.Unmount(_mount);
        base.Dispose();
    }

    [SmallDiskFact]
    public void AFullDiskEndsTheExtractionAfterItsRetryWithoutRecordingTheVersion()
    {
        var content = new PackagedContent();
        // Four chunks of 100 KB need 400 KB, so the third no longer fits into 256 KB.
        for (var i = 0; i < 4; i++)
            content.File($"lua/chunk{i}.bin", new byte[100 * 1024]);
        content.WriteFor(DevicePlatform.IPhone, AppFolder, Temp.File("staging"));
        var notices = new List<string>();
        using var log = new LogCapture();
        var oks = 0;

        using var host = Start(DevicePlatform.IPhone);
        host.HotFix.extractNoticeAction = notices.Add;
        Assert.True(host.HotFix.CheckExtractResource(null, () => oks++));
        host.RunUntil(() => oks == 1);

        Assert.Equal([AssetsHotFixManager.ExtractRetryNotice, AssetsHotFixManager.ExtractGaveUpNotice], notices);
        Assert.True(StoredExtractionVersion(ConfigFile) < AppConfig.curFileUnzipVersion);
        Assert.Contains(log.Texts(LogType.Error), e => e.Contains("(attempt 2 of 2)") && e.Contains("No space left on device"));
    }
}
