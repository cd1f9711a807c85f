/*
 * Builds small content trees with ContentBuilder and checks both the files on disk and what the
 * host reads back from them. A typical test writes sources into its SourceTree, calls Build, then
 * opens the manifest or single bundles through BundleLoading, or compares the text lists. The tree
 * and loader belong to one test, but the script cipher table in Util is static and the engine
 * keeps one open bundle per name, so tests must not overlap. Where a test builds twice into one
 * folder, it captures the first result before the second build.
 */
using System.Text;
using Vemo.Content.Build;
using Vemo.Engine.Assets;
using Vemo.Engine.Bundles;
using VemoApp;

namespace Vemo.Content.Tests;

public sealed class BuildTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test and each theory row, so sources written by one
    /// test are not seen by another.
    /// </summary>
    private readonly SourceTree _tree = new();
    private readonly BundleLoading _loading = new();

    public void Dispose()
    {
        // The loader goes first because the bundles it opened lie in the tree's output. One test
        // has already disposed it by now, so a second Dispose must be harmless.
        _loading.Dispose();
        _tree.Dispose();
    }

    /// <summary>
    /// Repeated calls with the same outName build into the same folder, which the up-to-date and
    /// failure tests depend on; another outName gives a separate output. Pass a progress object
    /// only to read its notes afterwards.
    /// </summary>
    private BuildResult Build(ContentPlatform platform = ContentPlatform.Android, string outName = "out", NullProgress? progress = null) =>
        ContentBuilder.Build(new BuildOptions(_tree.Game, platform, _tree.Out(outName)), progress ?? new NullProgress());

    [Fact]
    public void Dependencies_come_from_references_and_the_manifest_answers_them_transitively()
    {
        // Sets up a chain over three bundles: the board template uses the glow material, which
        // uses the logo in ui_login.
        _tree.Write("Assets/AssetBundleRes/effect/glow/glow.material.json", """{ "shader": "UI/Default", "mainTexture": "Assets/AssetBundleRes/ui/login/logo.png" }""");
        _tree.Write("Assets/AssetBundleRes/scene/board/board.template.json", """{ "name": "Board", "material": "Assets/AssetBundleRes/effect/glow/glow.material.json" }""");

        var result = Build();
        var manifest = _loading.Manifest(result.PlatformDir);
        var all = manifest.GetAllAssetBundles();
        // The order counts: names run alphabetically, except that a dependency precedes its user.
        // That is why ui_login comes first, pulled ahead by effect_glow.
        Assert.Equal(["ui_login", "effect_glow", "npc_dicecup", "scene_board", "sound_common", "sound_sounds", "ui_common", "ui_game"], all);
        Assert.Equal(["effect_glow"], manifest.GetDirectDependencies("scene_board"));
        // The chain is followed to its end, deepest dependency first, whereas the direct list
        // above stops at effect_glow.
        Assert.Equal(["ui_login", "effect_glow"], manifest.GetAllDependencies("scene_board"));
        // A bundle's manifest hash is the MD5 of its finished file, so it can be recomputed from
        // disk.
        foreach (var name in all)
            Assert.Equal(FileDigest.Md5Hex(Path.Combine(result.PlatformDir, name)), manifest.GetAssetBundleHash(name));
    }

    [Fact]
    public void Every_asset_kind_round_trips_through_build_and_load()
    {
        _tree.Write("Assets/AssetBundleRes/npc/guide/Lines.txt", "hello");
        _tree.Write("Assets/AssetBundleRes/npc/guide/guide.skeleton.json", """{ "name": "guide", "atlas": "guide.png", "bones": [] }""");
        _tree.Write("Assets/AssetBundleRes/npc/guide/guide.png", Generation.GameGenerator.Panel());
        _tree.Write("Assets/AssetBundleRes/npc/guide/wave.timeline.json", """{ "tracks": [] }""");
        _tree.Write("Assets/AssetBundleRes/effect/glow/glow.material.json",
            """{ "shader": "UI/Gray", "mainTexture": "Assets/AssetBundleRes/ui/login/logo.png", "color": [1, 0.5, 0.25, 1] }""");
        var result = Build();

        var guide = _loading.Open(Path.Combine(result.PlatformDir, "npc_guide"));
        Assert.Equal(BundleFormat.AssetTypes.SkeletonData, guide.GetAssetType("Assets/AssetBundleRes/npc/guide/guide.skeleton.json"));
        // Asked for in lower case, while the skeleton above is asked for in its source spelling;
        // lookup has to accept both.
        Assert.Equal(BundleFormat.AssetTypes.Timeline, guide.GetAssetType("assets/assetbundleres/npc/guide/wave.timeline.json"));
        Assert.Equal("hello", ((TextAsset)guide.LoadAssetAsync<TextAsset>("Assets/AssetBundleRes/npc/guide/Lines.txt").Asset!).Text);

        var common = _loading.Open(Path.Combine(result.PlatformDir, "ui_common"));
        var panelPath = "Assets/AssetBundleRes/ui/common/panel.png";
        var texture = Assert.IsType<Texture2D>(common.LoadAssetAsync<Texture2D>(panelPath).Asset);
        Assert.Equal((64, 64, "panel"), (texture.Width, texture.Height, texture.Name));
        // The same path gives a texture or a sprite depending on the type requested, and the
        // sprite must wrap the very texture object already loaded.
        var sprite = Assert.IsType<Sprite>(common.LoadAssetAsync<Sprite>(panelPath).Asset);
        Assert.Same(texture, sprite.Texture);
        Assert.Equal(new System.Numerics.Vector4(20, 20, 20, 20), sprite.Border);
        Assert.Equal(BundleFormat.AssetTypes.Template, common.GetAssetType("assets/assetbundleres/ui/common/messagebox.template.json"));

        // The glow material's texture lives in this bundle, so it is opened too; the Assert.Same
        // below proves that the reference resolves to this bundle's object and not to a second
        // copy.
        var login = _loading.Open(Path.Combine(result.PlatformDir, "ui_login"));
        var glow = _loading.Open(Path.Combine(result.PlatformDir, "effect_glow"));
        var material = Assert.IsType<Material>(glow.LoadAssetAsync<Material>("Assets/AssetBundleRes/effect/glow/glow.material.json").Asset);
        Assert.Equal("UI/Gray", material.Shader.Name);
        Assert.Same(login.LoadAssetAsync<Texture2D>("Assets/AssetBundleRes/ui/login/logo.png").Asset, material.MainTexture);
        // B is the third number of the colour array; 0.25 is exact in a float, so no tolerance is
        // needed.
        Assert.Equal(0.25f, material.Color.B);

        var sound = _loading.Open(Path.Combine(result.PlatformDir, "sound_common"));
        Assert.Equal(BundleFormat.AssetTypes.AudioClip, sound.GetAssetType("assets/assetbundleres/sound/common/click.wav"));
    }

    [Fact]
    public void A_skeleton_with_comments_builds_as_its_loader_reads_it()
    {
        // Strict JSON forbids comments, so the build must read past this one and still find the
        // atlas name after it.
        _tree.Write("Assets/AssetBundleRes/npc/guide/guide.skeleton.json", """{ "name": "guide", /* beside it */ "atlas": "guide.png", "bones": [] }""");
        _tree.Write("Assets/AssetBundleRes/npc/guide/guide.png", Generation.GameGenerator.Panel());
        var result = Build();

        var guide = _loading.Open(Path.Combine(result.PlatformDir, "npc_guide"));
        Assert.Equal(BundleFormat.AssetTypes.SkeletonData, guide.GetAssetType("Assets/AssetBundleRes/npc/guide/guide.skeleton.json"));
    }

    [Fact]
    public void Files_list_is_byte_exact_and_omits_the_lists()
    {
        _tree.Write("assetpack/video/intro.bin", [1, 2, 3]);
        var result = Build();
        var bytes = File.ReadAllBytes(Path.Combine(result.PlatformDir, "files.txt"));
        // GetString keeps a byte-order mark as a character, so a list that began with one would
        // fail the comparison below.
        var text = Encoding.UTF8.GetString(bytes);

        // The expected list is rebuilt from the folder itself: one "/path|md5|length" line per
        // file, with forward slashes, in ordinal order, each ended by CR LF. Neither list names
        // itself or the other.
        var expected = new StringBuilder();
        foreach (var file in Directory.EnumerateFiles(result.PlatformDir, "*", SearchOption.AllDirectories)
                     .Select(f => Path.GetRelativePath(result.PlatformDir, f).Replace('\\', '/'))
                     .Where(f => f is not "files.txt" and not "files2.txt")
                     .Order(StringComparer.Ordinal))
        {
            var full = Path.Combine(result.PlatformDir, file);
            var md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(full)));
            expected.Append($"/{file}|{md5}|{new FileInfo(full).Length}\r\n");
        }
        Assert.Equal(expected.ToString(), text);
        // With the CR LF pairs removed, a leftover line feed would mean a line ended without its
        // carriage return.
        Assert.DoesNotContain("\n", text.Replace("\r\n", ""));
        Assert.Equal(result.Files, text.Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Length);
        // Pack files are listed here by path alone, without digest or size, and relative to the
        // assetpack folder.
        Assert.Equal("/video/intro.bin\r\n", File.ReadAllText(Path.Combine(result.PlatformDir, "files2.txt")));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(result.OutDir, "assetpack", "video", "intro.bin")));
    }

    [Fact]
    public void Scripts_are_enciphered_under_digest_names_and_read_back_by_the_host_loader()
    {
        _tree.Write("Lua/Game/Board.lua", "return 'board'");
        var result = Build();
        var lua = Path.Combine(result.PlatformDir, "lua");
        Assert.False(File.Exists(Path.Combine(lua, "Game", "Board.lua")));
        Assert.True(File.Exists(Path.Combine(lua, "Game", ScriptFileFormat.DigestFileName("Board"))));

        // The loader needs the table the tree's scripts were enciphered with. It is given the
        // plain path and module name, though only the digest-named file exists on disk.
        Util.ScriptCipherTable = Convert.FromHexString(SourceTree.CipherTableHex);
        try
        {
            Assert.Equal("return 'board'"u8.ToArray(), Util.GetLuaFileBytes(Path.Combine(lua, "Game", "Board.lua"), "Game.Board"));
            // Once the table is replaced, the same call must answer null rather than bytes or an
            // exception.
            Util.ScriptCipherTable = Convert.FromHexString("0000000000000000");
            Assert.Null(Util.GetLuaFileBytes(Path.Combine(lua, "Game", "Board.lua"), "Game.Board"));
        }
        finally
        {
            // The table is static and outlives the test, so it is cleared even when an assertion
            // fails.
            Util.ScriptCipherTable = null;
        }
    }

    [Fact]
    public void With_encryption_off_scripts_are_copied_as_they_are()
    {
        // Encryption is chosen when the tree is created, so this test needs a tree of its own
        // instead of the shared field.
        using var plain = new SourceTree(encrypt: false);
        plain.Write("Lua/Game/Board.lua", "return 'board'");
        var result = ContentBuilder.Build(new BuildOptions(plain.Game, ContentPlatform.Ios, plain.Out()), new NullProgress());
        Assert.EndsWith("IOSStreamingAssets", result.PlatformDir);
        Assert.Equal("return 'board'", File.ReadAllText(Path.Combine(result.PlatformDir, "lua", "Game", "Board.lua")));
    }

    [Fact]
    public void A_changed_asset_rebuilds_only_its_bundle_and_changes_only_its_hash()
    {
        var first = Build();
        var before = _loading.Manifest(first.PlatformDir);
        // Copied into a dictionary now, since the loader behind this manifest is disposed before
        // the rebuild.
        var hashes = before.GetAllAssetBundles().ToDictionary(n => n, before.GetAssetBundleHash);
        _loading.Dispose();

        // Nothing was written since the first build, so this one must find its output current.
        Assert.True(Build().UpToDate);
        _tree.Write("Assets/AssetBundleRes/ui/login/notes.txt", "changed");
        var second = Build();
        Assert.False(second.UpToDate);
        Assert.Equal(1, second.BundlesRebuilt);

        // The field's loader is already disposed, so the new manifest is opened through a fresh
        // one.
        using var loading = new BundleLoading();
        var after = loading.Manifest(second.PlatformDir);
        foreach (var (name, hash) in hashes)
        {
            if (name == "ui_login")
                Assert.NotEqual(hash, after.GetAssetBundleHash(name));
            else
                Assert.Equal(hash, after.GetAssetBundleHash(name));
        }
    }

    [Fact]
    public void Identical_sources_build_identical_bytes()
    {
        var a = Build(outName: "a");
        var b = Build(outName: "b");
        // files.txt holds the digest and length of each file apart from the lists, so equal lists
        // mean equal contents.
        Assert.Equal(File.ReadAllBytes(Path.Combine(a.PlatformDir, "files.txt")), File.ReadAllBytes(Path.Combine(b.PlatformDir, "files.txt")));
    }

    [Fact]
    public void Android_package_serves_bundles_through_archive_urls_and_windows_uses_its_data_folder()
    {
        var android = Build();
        var package = Path.Combine(android.OutDir, "VemoApp.pkg");
        // The part after "!" is a path inside the package, the same URL form that
        // Util.AppContentPath gives on Android.
        var bundle = _loading.Open($"jar:file://{package}!/assets/AndroidStreamingAssets/ui_login");
        Assert.Contains("assets/assetbundleres/ui/login/logo.png", bundle.GetAllAssetNames());

        var windows = Build(ContentPlatform.Windows, "win");
        Assert.Equal(Path.Combine(windows.OutDir, "VemoApp_Data", "StreamingAssets", "WindowsStreamingAssets"), windows.PlatformDir);
        Assert.True(File.Exists(Path.Combine(windows.PlatformDir, "files.txt")));
    }

    [Fact]
    public void Assets_outside_the_roots_are_reported_and_skipped()
    {
        _tree.Write("Assets/AssetBundleRes/fonts/main.txt", "x");
        var progress = new NullProgress();
        var result = Build(progress: progress);
        // A file outside the known roots earns a note and the build still returns, unlike an
        // unknown kind inside a root, which throws.
        Assert.Contains(progress.Notes, n => n.Contains("Assets/AssetBundleRes/fonts/main.txt"));
        Assert.DoesNotContain(File.ReadAllText(Path.Combine(result.PlatformDir, "files.txt")), "fonts");
    }

    /// <summary>
    /// Each row gives a source path, its content and a text the error must contain. The value
    /// "cycle" also steers the test: it adds the second file and drops the file name check.
    /// </summary>
    public static TheoryData<string, string, string> BadSources() => new()
    {
        { "Assets/AssetBundleRes/ui/login/model.fbx", "binary", "unknown asset kind" },
        { "Assets/AssetBundleRes/ui/login/box.template.json", "{ broken", "not valid JSON" },
        { "Assets/AssetBundleRes/ui/login/box.template.json", """{ "sprite": "Assets/AssetBundleRes/ui/login/gone.png" }""", "gone.png" },
        { "Assets/AssetBundleRes/ui/login/bad.png", "not an image", "not a readable PNG" },
        { "Assets/AssetBundleRes/ui/common/loop.template.json", """{ "a": "Assets/AssetBundleRes/ui/login/loop.template.json" }""", "cycle" },
        { "Assets/AssetBundleRes/npc/a/a.skeleton.json", """{ "atlas": "a.png" }""", "atlas image a.png" },
        { "Assets/AssetBundleRes/npc/a/a.skeleton.json", """{ "atlas": 3 }""", "names no atlas image" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_bad_source_fails_naming_it_and_leaves_the_previous_output_alone(string relative, string content, string expected)
    {
        var good = Build();
        var list = File.ReadAllBytes(Path.Combine(good.PlatformDir, "files.txt"));
        // Closes the loop: the row's template in ui/common refers to this one in ui/login, which
        // refers back.
        if (expected == "cycle")
            _tree.Write("Assets/AssetBundleRes/ui/login/loop.template.json", """{ "a": "Assets/AssetBundleRes/ui/common/loop.template.json" }""");
        _tree.Write(relative, content);

        var e = Assert.Throws<ContentException>(() => Build());
        Assert.Contains(expected, e.Message);
        if (expected != "cycle")
            Assert.Contains(Path.GetFileName(relative), e.Message);
        // The failed build used the same output folder, so the list must still match the bytes
        // saved before it.
        Assert.Equal(list, File.ReadAllBytes(Path.Combine(good.PlatformDir, "files.txt")));
        // A failed build must also leave no temporary output folder behind in the tree's root.
        Assert.Empty(Directory.GetDirectories(_tree.Root, ".out.tmp-*"));
    }
}
