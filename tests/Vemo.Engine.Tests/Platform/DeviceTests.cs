/*
 * Checks the folders, identity and reachability that Device reports for a given DeviceOptions. A
 * table covers the paths of each listed platform without touching the disk layout, while the other
 * tests build real temporary folders to exercise the repository search, the unique id and the
 * creation of the persistent folder.
 */
using Vemo.Engine.Platform;

namespace Vemo.Engine.Tests.Platform;

public class DeviceTests
{
    /// <summary>
    /// Columns are the platform, the expected application data path and the expected streaming
    /// assets path.
    /// </summary>
    public static TheoryData<DevicePlatform, string, string> Profiles => new()
    {
        { DevicePlatform.Android, "/app/VemoApp.pkg", "jar:file:///app/VemoApp.pkg!/assets" },
        { DevicePlatform.WindowsPlayer, "/app/VemoApp_Data", "/app/VemoApp_Data/StreamingAssets" },
        { DevicePlatform.MacPlayer, "/app/VemoApp_Data", "/app/VemoApp_Data/StreamingAssets" },
        { DevicePlatform.WebGLPlayer, "/app/VemoApp_Data", "/app/VemoApp_Data/StreamingAssets" },
        { DevicePlatform.IPhone, "/app/Data", "/app/Data/Raw" },
        { DevicePlatform.WindowsEditor, "/repo/game/Assets", "/repo/game/Assets/StreamingAssets" },
        { DevicePlatform.MacEditor, "/repo/game/Assets", "/repo/game/Assets/StreamingAssets" },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void EveryProfileHasItsFolders(DevicePlatform platform, string applicationData, string streamingAssets)
    {
        // The application folder and data root end in a slash on purpose; the expected paths carry
        // neither a trailing nor a doubled one.
        var device = new Device(new DeviceOptions { Platform = platform, ApplicationFolder = "/app/", RepositoryRoot = "/repo", DataRoot = "/data/vemo/" });

        Assert.Equal(applicationData, device.ApplicationDataPath);
        Assert.Equal(streamingAssets, device.StreamingAssetsPath);
        Assert.Equal("/data/vemo", device.PersistentDataPath);
        Assert.Equal(platform is DevicePlatform.Android or DevicePlatform.IPhone, device.IsMobile);
        // A failed parse yields -1, which equals no platform in the table, so the name round trip
        // cannot pass by accident.
        Assert.Equal(platform, DevicePlatformNames.TryParse(DevicePlatformNames.NameOf(platform), out var parsed) ? parsed : (DevicePlatform)(-1));
    }

    [Fact]
    public void EditorsFindTheRepositoryAboveTheApplicationAndTheUniqueIdIsStable()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("Vemo.slnx"), "<Solution />");
        // Vemo.slnx lies three levels above this folder, and no RepositoryRoot is given, so the
        // editor device has to search upwards for it.
        var app = Directory.CreateDirectory(temp.File("src/Vemo.Desktop/bin")).FullName;

        var editor = new Device(new DeviceOptions { Platform = DevicePlatform.WindowsEditor, ApplicationFolder = app, DataRoot = temp.Path });
        var again = new Device(new DeviceOptions { Platform = DevicePlatform.Android, DataRoot = temp.Path });

        Assert.Equal(temp.Path.Replace('\\', '/') + "/game/Assets", editor.ApplicationDataPath);
        Assert.Matches("^[0-9a-f]{40}$", editor.UniqueId);
        // Both devices share a data root but differ in platform, so the id must not depend on the
        // platform.
        Assert.Equal(editor.UniqueId, again.UniqueId);
        editor.ReachabilityOverride = Reachability.NotReachable;
        Assert.Equal(Reachability.NotReachable, editor.Reachability);
    }

    [Fact]
    public void AFreshDeviceGetsItsPersistentFolderAndAFileInItsWayIsReported()
    {
        using var temp = new TempFolder();
        var fresh = new Device(new DeviceOptions { DataRoot = temp.File("a/b/vemo") });
        File.WriteAllText(temp.File("file"), "in the way");
        // The parent of this data root is a regular file, so the directory cannot be created and
        // the call returns false instead of throwing.
        var blocked = new Device(new DeviceOptions { DataRoot = temp.File("file/vemo") });

        Assert.True(fresh.CreatePersistentDataFolder());
        Assert.True(Directory.Exists(temp.File("a/b/vemo")));
        Assert.False(blocked.CreatePersistentDataFolder());
    }
}
