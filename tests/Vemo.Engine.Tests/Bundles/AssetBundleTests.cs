/*
 * Checks the life of an asset bundle: opening it from several kinds of location, loading assets,
 * resolving references between bundles, unloading, and failing on damaged input. Tests write real
 * bundle files through TestBundles, open them with a BundleRequest and then ask the bundle for
 * assets. Loaded bundles are registered for the whole process by name, so tests take unique names
 * and must unload a bundle before opening it again. TreeDecoder stands for assets that become
 * scene objects and may refer to assets in other bundles.
 */
using System.Collections;
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Vemo.Engine.Assets;
using Vemo.Engine.Bundles;
using Vemo.Engine.Scene;

namespace Vemo.Engine.Tests.Bundles;

public sealed class AssetBundleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test has its own helper,
    /// disposed when it ends.
    /// </summary>
    private readonly TestBundles _bundles = new();

    public void Dispose() => _bundles.Dispose();

    [Fact]
    public void A_task_waits_for_the_bundle_and_the_asset_by_any_case_of_its_path()
    {
        var name = _bundles.Unique("ui_login");
        var file = _bundles.WriteTextBundle(name, ("Assets/AssetBundleRes/ui/login/Hello.txt", "hi"), ("Assets/AssetBundleRes/ui/login/b.txt", "b"));
        using var driver = new HeadlessDriver();
        TextAsset? loaded = null;
        AssetBundle? bundle = null;

        // Runs as a task in the loop: each yield holds it until the request is done, so the bundle
        // is read only after opening and the asset only after loading. Setting loaded last is what
        // ends the waiting loop below.
        IEnumerator Load()
        {
            var request = new BundleRequest(file, BundleFormat.ZeroHash, 0);
            yield return request;
            bundle = request.AssetBundle;
            var asset = bundle!.LoadAssetAsync<TextAsset>("Assets/AssetBundleRes/ui/login/HELLO.txt");
            yield return asset;
            loaded = (TextAsset?)asset.Asset;
        }

        driver.Loop.StartTask(Load());
        // The bundle opens on a worker thread: frames run until the task ends or ten real seconds pass.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (loaded is null && clock.Elapsed < TimeSpan.FromSeconds(10))
            driver.Frame();
        // Still null if the ten seconds ran out, so a hang turns into a failed test.
        Assert.NotNull(loaded);
        Assert.Equal("hi", loaded.Text);
        // The name is the file name without extension, in lower case, although the entry was
        // written as Hello.txt.
        Assert.Equal("hello", loaded.Name);
        // Paths come back in lower case and sorted: b.txt is first although it was written second.
        Assert.Equal(["assets/assetbundleres/ui/login/b.txt", "assets/assetbundleres/ui/login/hello.txt"], bundle!.GetAllAssetNames());
        // A second load under another casing returns the same object, not a new decode.
        Assert.Same(loaded, bundle.LoadAssetAsync<TextAsset>("assets/assetbundleres/ui/login/hello.txt").Asset);
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("file")]
    [InlineData("jar")]
    public void Opens_plain_paths_file_urls_and_archive_entries(string form)
    {
        var name = _bundles.Unique("sound_common");
        var file = _bundles.WriteTextBundle(name, ("a.txt", "x"));
        var location = form switch
        {
            "plain" => file,
            "file" => "file://" + file,
            _ => PackageInto(file, "assets/AndroidStreamingAssets/" + name),
        };
        var bundle = TestBundles.Await(new BundleRequest(location, BundleFormat.ZeroHash, 0)).AssetBundle;
        Assert.NotNull(bundle);
        // The name comes from the last part of the location, so all three forms give the same one.
        Assert.Equal(name, bundle.Name);
        Assert.Equal("x", ((TextAsset)bundle.LoadAssetAsync<TextAsset>("a.txt").Asset!).Text);
    }

    [Fact]
    public void Missing_assets_and_unfit_types_give_no_asset_and_no_error()
    {
        var file = _bundles.WriteTextBundle(_bundles.Unique("ui_a"), ("a.txt", "x"));
        var bundle = TestBundles.Await(new BundleRequest(file, BundleFormat.ZeroHash, 0)).AssetBundle!;
        var missing = bundle.LoadAssetAsync<TextAsset>("nope.txt");
        // The asset exists but is a text, not a manifest, so the result is null; asking for object
        // below accepts it.
        var unfit = bundle.LoadAssetAsync<AssetBundleManifest>("a.txt");
        Assert.Null(missing.Asset);
        Assert.Null(missing.Error);
        Assert.Null(unfit.Asset);
        Assert.IsType<TextAsset>(bundle.LoadAssetAsync<object>("a.txt").Asset);
    }

    /// <summary>
    /// Each string picks a case in the switch of the test below, which has no default: a new string
    /// without its own case would leave the bundle intact.
    /// </summary>
    public static TheoryData<string> BadBundles() => ["not a zip", "no index", "missing entry", "crc", "missing file", "jar without entry", "twice", "damaged index"];

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void Bad_bundles_fail_with_an_error_naming_the_location(string fault)
    {
        var name = _bundles.Unique("ui_bad");
        var file = _bundles.WriteTextBundle(name, ("a.txt", "x"));
        var location = file;
        // The successful loads in this class also pass 0, so only the crc case makes the checksum
        // the reason for failure.
        uint crc = 0;
        switch (fault)
        {
            case "not a zip":
                File.WriteAllBytes(file, Encoding.ASCII.GetBytes("PK garbage that is no archive"));
                break;
            case "no index":
                _bundles.DropEntry(file, BundleFormat.IndexEntryName);
                break;
            case "missing entry":
                _bundles.DropEntry(file, "a.txt");
                break;
            case "crc":
                crc = 12345;
                break;
            case "missing file":
                location = file + ".gone";
                break;
            case "jar without entry":
                // The package holds assets/x while the location asks for assets/y, so the archive
                // opens but the entry is missing.
                location = PackageInto(file, "assets/x").Replace("!/assets/x", "!/assets/y");
                break;
            case "twice":
                // This first bundle stays loaded, so the request below must fail because the name
                // is taken.
                Assert.NotNull(TestBundles.Await(new BundleRequest(file, BundleFormat.ZeroHash, 0)).AssetBundle);
                break;
            case "damaged index":
                TestBundles.DamageEntry(file, BundleFormat.IndexEntryName);
                break;
        }

        var request = TestBundles.Await(new BundleRequest(location, BundleFormat.ZeroHash, crc));
        Assert.Null(request.AssetBundle);
        Assert.NotNull(request.Error);
        // The error names what the caller can recognise: the bundle name for a clash, the entry
        // for a package, otherwise the file.
        Assert.Contains(fault switch { "twice" => name, "jar without entry" => "assets/y", _ => Path.GetFileName(file) }, request.Error);
        if (fault == "damaged index")
            Assert.Contains("is damaged", request.Error);
    }

    [Fact]
    public void A_damaged_asset_entry_gives_no_asset_and_an_error_naming_the_bundle()
    {
        // Only a.txt gets damaged. The bundle must still open and b.txt still load, so damage to
        // an entry is found when that entry is read, not at opening.
        var file = _bundles.WriteTextBundle(_bundles.Unique("ui_hurt"), ("a.txt", new string('x', 4000)), ("b.txt", "fine"));
        TestBundles.DamageEntry(file, "a.txt");
        var bundle = TestBundles.Await(new BundleRequest(file, BundleFormat.ZeroHash, 0)).AssetBundle!;

        var hurt = bundle.LoadAssetAsync<TextAsset>("a.txt");

        Assert.Null(hurt.Asset);
        Assert.Contains($"bundle {file} is damaged: entry", hurt.Error);
        Assert.Equal("fine", ((TextAsset)bundle.LoadAssetAsync<TextAsset>("b.txt").Asset!).Text);
    }

    [Fact]
    public void Unload_keeps_or_destroys_loaded_objects_and_frees_the_name()
    {
        var name = _bundles.Unique("ui_t");
        // The empty payload means the tree refers to nothing and decodes without any other bundle.
        var file = _bundles.Write(name, ("t.tree", TreeDecoder.StoredType, []));
        // Must come before the load, since the bundle stores only the type name and a registered
        // decoder has to answer to it.
        AssetDecoders.Register(new TreeDecoder());

        var first = TestBundles.Await(new BundleRequest(file, BundleFormat.ZeroHash, 0)).AssetBundle!;
        var kept = (SceneObject)first.LoadAssetAsync<SceneObject>("t.tree").Asset!;
        // With false the loaded object lives on, but the bundle leaves the loaded list and refuses
        // further loads.
        first.Unload(false);
        Assert.False(kept.IsDestroyed);
        Assert.DoesNotContain(first, AssetBundle.GetAllLoadedAssetBundles());
        Assert.Throws<InvalidOperationException>(() => first.LoadAsset("t.tree", typeof(SceneObject)));

        // Opening the same file again works only because the first unload freed its name; the
        // twice case above shows the refusal.
        var second = TestBundles.Await(new BundleRequest(file, BundleFormat.ZeroHash, 0)).AssetBundle!;
        var destroyed = (SceneObject)second.LoadAssetAsync<SceneObject>("t.tree").Asset!;
        second.Unload(true);
        Assert.True(destroyed.IsDestroyed);
    }

    [Fact]
    public void References_resolve_among_loaded_bundles()
    {
        AssetDecoders.Register(new TreeDecoder());
        var shared = _bundles.Unique("ui_shared");
        var user = _bundles.Unique("ui_user");
        var sharedFile = _bundles.WriteTextBundle(shared, ("assets/assetbundleres/ui/shared/title.txt", "Title"));
        // The payload spells the path with capitals while the shared bundle stores it in lower
        // case, so resolving must ignore case.
        var userFile = _bundles.Write(user, ("box.tree", TreeDecoder.StoredType, Encoding.UTF8.GetBytes("Assets/AssetBundleRes/ui/shared/Title.txt")));

        var userBundle = TestBundles.Await(new BundleRequest(userFile, BundleFormat.ZeroHash, 0)).AssetBundle!;
        Assert.Equal("(unresolved)", ((SceneObject)userBundle.LoadAssetAsync<SceneObject>("box.tree").Asset!).Name);
        // Frees the name and drops the tree already decoded; the tree is resolved again only when
        // it is loaded from a newly opened bundle.
        userBundle.Unload(true);

        // The returned request is not needed; what matters is that the shared bundle is loaded
        // before the tree is decoded.
        TestBundles.Await(new BundleRequest(sharedFile, BundleFormat.ZeroHash, 0));
        userBundle = TestBundles.Await(new BundleRequest(userFile, BundleFormat.ZeroHash, 0)).AssetBundle!;
        Assert.Equal("Title", ((SceneObject)userBundle.LoadAssetAsync<SceneObject>("box.tree").Asset!).Name);
    }

    /// <summary>
    /// Wraps a bundle file as one entry of an outer zip and returns the jar location that points at
    /// it. The inner block closes the stream before the return, because a zip's directory is
    /// written at the end and the package could not be read without it.
    /// </summary>
    private string PackageInto(string bundleFile, string entryName)
    {
        var package = Path.Combine(_bundles.Folder, Guid.NewGuid().ToString("N") + ".pkg");
        using (var zip = new ZipOutputStream(File.Create(package)))
        {
            zip.PutNextEntry(new ZipEntry(entryName));
            zip.Write(File.ReadAllBytes(bundleFile));
        }
        return $"jar:file://{package}!/{entryName}";
    }

    /// <summary>A template-like asset: its payload names a text asset whose text becomes the object's name.</summary>
    private sealed class TreeDecoder : IAssetDecoder
    {
        public const string StoredType = "TestTree";

        public string AssetType => StoredType;

        public Type ResultType => typeof(SceneObject);

        /// <summary>
        /// An empty payload and a reference that finds nothing both give the name (unresolved), so
        /// a missing bundle shows in the object's name and not as an exception.
        /// </summary>
        public object Decode(AssetDecodeContext context)
        {
            var reference = Encoding.UTF8.GetString(context.ReadPayload());
            var title = reference.Length == 0 ? null : context.ResolveReference<TextAsset>(reference);
            return SceneObject.CreateTemplate(title?.Text ?? "(unresolved)");
        }
    }
}
