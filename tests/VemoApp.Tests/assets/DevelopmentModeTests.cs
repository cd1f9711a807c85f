/*
 * Exercises ResourceManager in an editor profile, where assets are served straight from source
 * files, through both C# calls and Lua scripts. The constructor writes a small tree, selects the
 * device, initialises the configuration and then the manager, in that order. Each test makes its
 * requests, runs frames so that the callbacks fire, and then checks the results and the captured
 * error log. The base class resets the host's statics before and after.
 */
using System.Numerics;
using System.Text;
using Vemo.Engine;
using Vemo.Engine.Assets;
using Vemo.Engine.Audio;
using Vemo.Engine.Bundles;
using Vemo.Engine.Logging;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Platform;
using Vemo.Engine.Scene;
using Vemo.Scripting;
using VemoApp.Tests.Script;
using VemoApp.Tests.Support;

namespace VemoApp.Tests.Assets;

/// <summary>
/// An editor profile in development mode over a small source tree: a sprite with a sidecar in a folder spelled in
/// capitals, a template whose button sound lies in another bundle, and the sound. Nothing is built.
/// </summary>
public sealed class DevelopmentModeTests : HostStaticsTest
{
    /// <summary>
    /// The capital in "Table" is deliberate: the bundle for this folder is ui_table, and tests ask
    /// for these paths in lower case too.
    /// </summary>
    private const string Felt = "Assets/AssetBundleRes/ui/Table/felt.png";
    private const string Card = "Assets/AssetBundleRes/ui/Table/card.template.json";
    private const string Tap = "Assets/AssetBundleRes/sound/fx/tap.wav";

    /// <summary>
    /// C# runs field initialisers before the base constructor, so these objects exist before the
    /// statics are reset and must not rely on state set up afterwards.
    /// </summary>
    private readonly TempFolder _repository = new();
    private readonly HeadlessDriver _driver = new();
    private readonly LogCapture _logs = new();
    private readonly LuaEnv _lua = new();
    private readonly ResourceManager _manager;

    public DevelopmentModeTests()
    {
        // Unequal sides, so that swapped width and height would show.
        Write(Felt, Texture2D.Filled(8, 4, new Color32(255, 0, 0, 255)).EncodeToPng());
        Write(Felt + ".sprite.json", """{ "pivot": [0, 1], "border": [1, 1, 2, 1], "pixelsPerUnit": 50 }"""u8.ToArray());
        // The clip is named by an asset path in another folder, which is what makes ui_table
        // depend on sound_fx.
        Write(Card, Encoding.UTF8.GetBytes($$"""
            { "format": "vemo.template", "version": 1, "root": { "name": "card",
              "components": [ { "type": "AudioSource", "settings": { "clip": { "asset": "{{Tap}}" } } } ] } }
            """));
        Write(Tap, LuaSceneShelf.SilentWav());
        // A file in a dot folder, which must not appear among the bundle's assets.
        Write("Assets/AssetBundleRes/ui/Table/.editor/notes.bin", [1, 2, 3]);
        UseDevice(DevicePlatform.WindowsEditor, _repository.Path);
        AppConfig.Init();
        _manager = new SceneObject("GameManager").AddComponent<ResourceManager>();
        var ready = false;
        _manager.Initialize(ResourceManager.ManifestBundleName, () => ready = true);
        // No frame has run yet: in this mode the manager must report ready within the Initialize
        // call.
        Assert.True(ready);
        ExposedClasses.Register(_lua);
    }

    public override void Dispose()
    {
        _driver.Dispose();
        // The list of loaded bundles is global, so only those located in this test's repository
        // are unloaded.
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles().Where(b => b.Location.Contains(_repository.Path, StringComparison.Ordinal)))
            bundle.Unload(true);
        _lua.Dispose();
        _logs.Dispose();
        _repository.Dispose();
        base.Dispose();
    }

    private void Write(string assetPath, byte[] bytes)
    {
        // Asset paths are relative to the "game" folder under the repository root.
        var file = _repository.File("game/" + assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    private void Frames(int count = 5)
    {
        for (var i = 0; i < count; i++)
            _driver.Frame();
    }

    private string[] Errors => [.. _logs.Texts(LogType.Error)];

    [Fact]
    public void AScriptLoadsASpriteATemplateAndASoundByAssetPathFromTheSourceTree()
    {
        // Compared again at the end to show that loading writes nothing into the source tree.
        var before = TreeSnapshot();
        // The sprite and audio callbacks get a list, whose first item is at index 1 in Lua, while
        // the template callback gets the instance itself.
        _lua.DoString($$"""
            local rm = Host.ResourceManager.GetInstance()
            got = {}
            rm:LoadSprite("{{Felt}}", function(objs) got.sprite = objs[1] end)
            rm:LoadTemplateInstance("{{Card}}", function(card) got.card = card end)
            rm:LoadAudioClip("{{Tap}}", nil, function(objs) got.tap = objs[1] end)
            """, "dev.lua");
        Frames();

        var sprite = Assert.IsType<Sprite>(_lua.DoString("return got.sprite")[0]);
        Assert.Equal((8, 4), (sprite.Texture.Width, sprite.Texture.Height));
        // These values come from the sidecar file beside the image.
        Assert.Equal((new Vector2(0, 1), 50f, new Vector4(1, 1, 2, 1)), (sprite.Pivot, sprite.PixelsPerUnit, sprite.Border));
        var card = Assert.IsType<SceneObject>(_lua.DoString("return got.card")[0]);
        Assert.Equal("card", card.Name);
        var tap = Assert.IsType<AudioClip>(_lua.DoString("return got.tap")[0]);
        // The template's sound came through its bundle, loaded first as a dependency: the same clip object.
        Assert.Same(tap, card.GetComponent<AudioSource>()!.Clip);
        Assert.Equal(["sound_fx"], _manager.SourceTree.GetAllDependencies("ui_table"));
        Assert.Empty(Errors);
        Assert.Equal(before, TreeSnapshot());
    }

    [Fact]
    public void ARequestByShortNameResolvesInAnyLetterCaseAndServesTheBundlesAssets()
    {
        object?[]? result = null;
        // A missing asset leaves null in its own slot and doesn't fail the rest of the request.
        _manager.LoadAsset<Sprite>("UI_Table", [Felt.ToLowerInvariant(), "assets/assetbundleres/ui/table/absent.png"], r => result = r, null);
        Frames();

        Assert.NotNull(result);
        Assert.IsType<Sprite>(result[0]);
        Assert.Null(result[1]);
        var bundle = _manager.GetLoadedAssetBundle("ui_table")!;
        // One request takes one reference, however many assets it names.
        Assert.Equal(1, bundle.m_ReferencedCount);
        // Hidden editor files and sidecars are not assets.
        Assert.Equal([Card.ToLowerInvariant(), Felt.ToLowerInvariant()], bundle.m_AssetBundle.GetAllAssetNames());
        Assert.Empty(Errors);
    }

    /// <summary>
    /// A null asset stands for the felt sprite's path, so in those rows only the bundle name is at
    /// fault.
    /// </summary>
    [Theory]
    [InlineData("ui_nosuch", null, "no bundle ui_nosuch: the source tree at")]
    [InlineData("nosuch", null, "no bundle nosuch: a bundle name starts with one of ui_, scene_")]
    [InlineData("ui_..", null, "bundle name 'ui_..' is refused: it holds a '..' piece")]
    [InlineData("ui_.editor", null, "bundle name 'ui_.editor' is refused: it names a hidden folder")]
    [InlineData("sound_fx/../../../../etc", null, "bundle name 'sound_fx/../../../../etc' is refused: it holds a '/'")]
    [InlineData("ui_table", "assets/assetbundleres/ui/table/../../../../../etc/passwd", "asset path 'assets/assetbundleres/ui/table/../../../../../etc/passwd' is refused: it holds a '..' piece")]
    [InlineData("ui_table", "/etc/passwd", "asset path '/etc/passwd' is refused: it is an absolute path")]
    public void AnUnknownOrEscapingRequestFailsWithAMessageAndNoResult(string bundle, string? asset, string message)
    {
        // Failure is reported by a callback with null, so result starts as an empty array and
        // called shows that the callback ran.
        var called = false;
        object?[]? result = [];
        _manager.LoadAsset<object>(bundle, [asset ?? Felt.ToLowerInvariant()], r =>
        {
            called = true;
            result = r;
        }, null);
        // select('#', ...) counts nil arguments too, so 0 proves that the script was called with
        // no arguments at all, not with a nil.
        var script = (LuaFunction)_lua.DoString("return function(...) scriptArgs = select('#', ...) end")[0]!;
        _manager.LoadAsset<object>(bundle, [asset ?? Felt.ToLowerInvariant()], null, script);
        Frames();

        Assert.True(called);
        Assert.Null(result);
        Assert.Equal(0L, _lua.DoString("return scriptArgs")[0]);
        // Only the start is compared, since a message may go on with details such as the temporary
        // path.
        Assert.Contains(Errors, e => e.StartsWith("ResourceManager: " + message, StringComparison.Ordinal));
        Assert.Equal(0, _manager.LoadedBundleCount);
    }

    [Fact]
    public void ResMgrPreloadsItsMessageTemplateFromTheSourceTree()
    {
        // Written after the manager was initialised, so the source tree must also serve files that
        // are added later.
        Write(ResMgr.MessageTemplatePath, """{ "format": "vemo.template", "version": 1, "root": { "name": "MessageBox" } }"""u8.ToArray());
        // Drops any earlier singleton, so that the preload starts from an empty cache; the reset
        // at the end does the same for later tests.
        ResMgr.ResetInstance();
        var cache = ResMgr.GetInstance();
        cache.Init();
        bool? outcome = null;
        cache.StartPreLoadRes(ok => outcome = ok);
        Frames();

        // A null outcome fails as well, and the logged errors become the failure message.
        Assert.True(outcome, string.Join("\n", Errors));
        Assert.Equal("MessageBox", cache.GetTemplate("Message").Name);
        ResMgr.ResetInstance();
    }

    /// <summary>
    /// Lists each entry with its length and last write time, so even a rewrite of equal size shows.
    /// Sorting is needed because enumeration order isn't guaranteed.
    /// </summary>
    private string TreeSnapshot() => string.Join("\n", Directory.EnumerateFileSystemEntries(_repository.Path, "*", SearchOption.AllDirectories)
        .Order(StringComparer.Ordinal).Select(f => f + " " + (File.Exists(f) ? new FileInfo(f).Length + " " + File.GetLastWriteTimeUtc(f).Ticks : "dir")));
}
