/*
 * Covers the bundle loader: resolving short names, sharing one load between requests, reference
 * counts, dependencies and failed loads. Most tests write the Shelf bundles, call Initialize,
 * queue requests with LoadAsset and let Settle finish them before reading callbacks, counts or log
 * lines. Each served request adds one to its bundle's count, while a bundle loaded only as a
 * dependency starts at zero.
 */
using Vemo.Engine.Assets;
using Vemo.Engine.Logging;

namespace VemoApp.Tests.Assets;

public class ResourceManagerTests : BundleShelf
{
    /// <summary>
    /// Bundle names with their dependencies, in manifest order, which matters for short names.
    /// ui_login_extra is a near match for ui_login, two entries end in /login, and ui/a and ui/b
    /// share common/c.
    /// </summary>
    private static readonly (string, string[])[] Shelf =
    [
        ("ui/ui_login", []),
        ("ui_login_extra", []),
        ("common/c", []),
        ("ui/a", ["common/c"]),
        ("ui/b", ["common/c"]),
        ("scene/login", []),
        ("effect/login", []),
    ];

    /// <summary>
    /// Gives null for a missing asset and for one that is not text, so a wrong result shows up in
    /// the journal as a line without text.
    /// </summary>
    private string? TextOf(object? asset) => (asset as TextAsset)?.Text;

    [Fact]
    public void TwoRequestsInOneFrameShareOneLoadAndCountTwo()
    {
        Shelve(Shelf);
        Initialize();
        var journal = new List<string>();
        // Taken after Initialize so that loads begun during start-up do not enter the difference.
        var loadsBefore = Manager.BundleLoadsStarted;
        Manager.LoadAsset<TextAsset>("ui/ui_login", [AssetOf("ui/ui_login")], r => journal.Add("first " + TextOf(r[0])), null);
        // Resolves to the same bundle as the full name above, so it joins that load instead of
        // starting another.
        Manager.LoadAsset<TextAsset>("UI_Login", [AssetOf("ui/ui_login")], r => journal.Add("second " + TextOf(r[0])), null);
        Driver.Frame();
        // Appended while the task still waits for the bundle: served by the same task.
        Manager.LoadAsset<TextAsset>("ui_login", ["missing.txt"], r => journal.Add("third " + (r[0] is null ? "empty" : "?")), null);
        Settle();

        Assert.Equal(["first text of ui/ui_login", "second text of ui/ui_login", "third empty"], journal);
        Assert.Equal(1, Manager.BundleLoadsStarted - loadsBefore);
        // The third request counts too, although its asset was missing and it received a null
        // entry.
        Assert.Equal(3, Manager.GetLoadedAssetBundle("ui/ui_login")!.m_ReferencedCount);
    }

    [Fact]
    public void SharedDependencyIsUnloadedWithTheFirstReleaseThatTakesItBelowOne()
    {
        Shelve(Shelf);
        Initialize();
        Manager.LoadAsset<TextAsset>("a", [AssetOf("ui/a")], _ => { }, null);
        // The first load must be finished before b is requested; otherwise common/c would not be
        // found loaded and its count would not rise to 1.
        Settle();
        Manager.LoadAsset<TextAsset>("b", [AssetOf("ui/b")], _ => { }, null);
        Settle();
        // C was loaded for A (count 0), then found loaded for B (+1).
        Assert.Equal(1, Manager.GetLoadedAssetBundle("common/c")!.m_ReferencedCount);

        // The release takes ui/a from 1 to 0 and passes on to its dependency, which also goes from
        // 1 to 0 and is unloaded in the same call.
        Manager.UnloadAssetBundle("a");
        Assert.Null(Manager.GetLoadedAssetBundle("common/c"));
        Assert.Contains("common/c has been unloaded successfully", Logs.Texts(LogType.Information));
        // B's record still lists C, so B is no longer fully loaded.
        Assert.Null(Manager.GetLoadedAssetBundle("ui/b"));
    }

    [Fact]
    public void ReleaseAtCountTwoKeepsTheBundleAndReleaseDuringALoadNeverUnloads()
    {
        Shelve(Shelf);
        Initialize();
        Manager.LoadAsset<TextAsset>("scene/login", [AssetOf("scene/login")], _ => { }, null);
        Manager.LoadAsset<TextAsset>("scene/login", [AssetOf("scene/login")], _ => { }, null);
        Settle();
        // Two served requests made the count 2, so this release leaves 1 and the bundle stays.
        Manager.UnloadAssetBundle("scene/login");
        var info = Manager.GetLoadedAssetBundle("scene/login");
        Assert.Equal(1, info!.m_ReferencedCount);
        var counts = Logs.Texts(LogType.Information).Where(t => t.Contains("in memory")).ToArray();
        // Compares the first word of the last two memory lines; it is the same because the release
        // removed nothing.
        Assert.Equal(counts[^2].Split(' ')[0], counts[^1].Split(' ')[0]);

        // A new request is pending when the release arrives: the count drops but the bundle stays.
        Manager.LoadAsset<TextAsset>("scene/login", [AssetOf("scene/login")], _ => { }, null);
        Manager.UnloadAssetBundle("scene/login");
        Assert.Equal(0, info.m_ReferencedCount);
        Settle();
        // The same record is still held, and serving the pending request has raised its count from
        // 0 back to 1.
        Assert.Same(info, Manager.GetLoadedAssetBundle("scene/login"));
        Assert.Equal(1, info.m_ReferencedCount);
    }

    [Fact]
    public void ARequestForABundleLoadingAsADependencyIsServedWhenThatLoadEnds()
    {
        Shelve(Shelf);
        Initialize();
        var loadsBefore = Manager.BundleLoadsStarted;
        var journal = new List<string>();
        Manager.LoadAsset<TextAsset>("a", [AssetOf("ui/a")], r => journal.Add("a " + TextOf(r[0])), null);
        Manager.LoadAsset<TextAsset>("c", [AssetOf("common/c")], r => journal.Add("c " + TextOf(r[0])), null);
        Settle();

        // The dependency finishes first, so its own request is answered before the one for ui/a
        // that caused the load.
        Assert.Equal(["c text of common/c", "a text of ui/a"], journal);
        // Two loads, one for ui/a and one for common/c: the direct request joined the load already
        // under way.
        Assert.Equal(2, Manager.BundleLoadsStarted - loadsBefore);
        // Loaded as a dependency it starts at 0, and the direct request adds 1.
        Assert.Equal(1, Manager.GetLoadedAssetBundle("common/c")!.m_ReferencedCount);
    }

    /// <summary>
    /// Short names match without regard to case, but the manifest bundle's own name must match
    /// exactly. A name with a slash comes back as given even when no such bundle is listed; a
    /// failed lookup gives an empty string and logs the name in lower case.
    /// </summary>
    [Theory]
    [InlineData("UI_Login", "ui/ui_login")]
    [InlineData("StreamingAssets", "StreamingAssets")]
    [InlineData("streamingassets", "")]
    [InlineData("login", "scene/login")]     // two entries end in /login: the first in manifest order wins
    [InlineData("ui/anything", "ui/anything")]
    [InlineData("nowhere", "")]
    public void ResolvesShortNames(string name, string expected)
    {
        Shelve(Shelf);
        Initialize();
        Assert.Equal(expected, Manager.GetRealAssetPath(name));
        if (expected.Length == 0)
            Assert.Contains("GetRealAssetPath Error:>>" + name.ToLowerInvariant(), Logs.Texts(LogType.Error));
    }

    [Fact]
    public void UnresolvedNameCallsBackAtOnceAndAMissingBundleCallsNobody()
    {
        Shelve(Shelf);
        Initialize();
        // Starts as a non-null array, so finding null proves that the callback ran, and with no
        // frame in between that it ran inside LoadAsset.
        object?[]? received = [1];
        Manager.LoadAsset<TextAsset>("nowhere", ["x"], r => received = r, null);
        Assert.Null(received);

        // Deleted after Initialize, so the manifest still lists the bundle: the name resolves and
        // the failure comes later, when the file is loaded. In that case the callback is not
        // called at all, unlike for an unresolved name.
        File.Delete(AppConfig.DataPath + "effect/login");
        var called = false;
        Manager.LoadAsset<TextAsset>("effect/login", [AssetOf("effect/login")], _ => called = true, null);
        Settle();
        Assert.False(called);
        var errors = Logs.Texts(LogType.Error).ToArray();
        Assert.Contains("OnLoadAsset failed!--->>>effect/login", errors);
        Assert.Contains(errors, e => e.Contains("effect/login") && e.Contains("bundle "));
    }

    [Fact]
    public void ABundleThatIsNotTheOneTheManifestListsIsRefusedNamingBothHashes()
    {
        Shelve(Shelf);
        // Must be read before the bundle is rewritten below: it is the hash the manifest holds,
        // while a later FileHash call gives that of the changed file. The error line has to name
        // both.
        var listed = FileHash("scene/login");
        WriteBundle("scene/login", (AssetOf("scene/login"), "TextAsset", "changed after the build"u8.ToArray()));
        Initialize();
        var called = false;
        Manager.LoadAsset<TextAsset>("scene/login", [AssetOf("scene/login")], _ => called = true, null);
        Settle();

        Assert.False(called);
        var errors = Logs.Texts(LogType.Error).ToArray();
        Assert.Contains(errors, e => e.Contains("scene/login") && e.Contains(listed) && e.Contains(FileHash("scene/login")));
        Assert.Contains("OnLoadAsset failed!--->>>scene/login", errors);
        // Nothing else is disturbed: another bundle still loads.
        Manager.LoadAsset<TextAsset>("ui_login", [AssetOf("ui/ui_login")], _ => called = true, null);
        Settle();
        Assert.True(called);
    }

    [Fact]
    public void DebugModeCallsBackAtOnceWithoutReadingAManifest()
    {
        // Has to be set before Initialize, which then reports ready within the call and leaves the
        // manifest list empty.
        AppConfig.DebugMode = true;
        var ready = false;
        Manager.Initialize(ResourceManager.ManifestBundleName, () => ready = true);
        Assert.True(ready);
        Assert.Contains(Logs.Texts(LogType.Information), t => t.StartsWith("ResourceManager:Initialize() m_BaseDownloadingURL:file://", StringComparison.Ordinal));
        // No manifest was read: short names have no manifest entry (debug-mode requests resolve in the source tree).
        Assert.Equal("", Manager.GetRealAssetPath("ui_login"));
        Assert.Empty(Manager.AllManifest);
    }

    [Fact]
    public void AMissingManifestLeavesStartUpWaiting()
    {
        // No bundles were written here, so the manifest load fails. The failure is logged and the
        // ready callback stays uncalled, which means start-up code waiting for it does not go on.
        var ready = false;
        Manager.Initialize(ResourceManager.ManifestBundleName, () => ready = true);
        Settle();
        Assert.False(ready);
        Assert.Contains("OnLoadAsset failed!--->>>StreamingAssets", Logs.Texts(LogType.Error));
    }
}
