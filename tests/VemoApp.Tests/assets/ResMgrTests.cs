/*
 * Exercises the resource cache on top of bundles written to disk: keyed templates with pooled
 * instances, materials, timelines and indexed scene resources. The constructor writes the bundles,
 * then a manifest with their hashes, starts the resource manager and only then takes a fresh
 * ResMgr, which Dispose resets again. Loads report through callbacks, mostly after some frames, so
 * the tests run frames until a flag or result is set before they assert.
 */
using System.Text;
using Vemo.Engine.Assets;
using Vemo.Engine.Bundles;
using Vemo.Engine.Logging;
using Vemo.Engine.Scene;

namespace VemoApp.Tests.Assets;

public class ResMgrTests : BundleShelf
{
    private const string Card = "Assets/AssetBundleRes/ui/cards/card.template.json";
    private const string Chip = "Assets/AssetBundleRes/ui/cards/chip.template.json";
    private const string Glow = "Assets/AssetBundleRes/ui/cards/glow.material.json";
    private const string Message = ResMgr.MessageTemplatePath;

    private readonly ResMgr _cache;

    public ResMgrTests()
    {
        // note.txt lies in the same bundle so that a load can find an asset of the wrong kind,
        // which is a different case from a missing one.
        WriteBundle("ui_cards",
            (Card, BundleFormat.AssetTypes.Template, Template("card")),
            (Chip, BundleFormat.AssetTypes.Template, Template("chip")),
            (Glow, BundleFormat.AssetTypes.Material, Encoding.UTF8.GetBytes("""{ "shader": "UI/Gray", "color": [1, 0.5, 0, 1] }""")),
            ("Assets/AssetBundleRes/ui/cards/note.txt", BundleFormat.AssetTypes.TextAsset, "not a template"u8.ToArray()));
        WriteBundle("ui_common", (Message, BundleFormat.AssetTypes.Template, Template("messagebox")));
        // The hashes come from the files on disk, so both bundles must be written before this
        // line; a bundle rewritten later would no longer match its entry and would be refused.
        var manifest = new AssetBundleManifest([new ManifestBundle("ui_cards", [], FileHash("ui_cards")), new ManifestBundle("ui_common", [], FileHash("ui_common"))]);
        WriteBundle(ResourceManager.ManifestBundleName,
            (ResourceManager.ManifestAssetName, BundleFormat.AssetTypes.Manifest, Encoding.UTF8.GetBytes(manifest.ToJson())));
        Initialize();
        // The instance is static and would carry templates and pools from one test into the next.
        ResMgr.ResetInstance();
        _cache = ResMgr.GetInstance();
        _cache.Init();
    }

    public override void Dispose()
    {
        ResMgr.ResetInstance();
        base.Dispose();
    }

    private static byte[] Template(string name) => Encoding.UTF8.GetBytes(
        $$"""{ "format": "vemo.template", "version": 1, "root": { "name": "{{name}}", "children": [ { "name": "face" } ] } }""");

    /// <summary>
    /// Makes a callback load look synchronous: it starts the load, runs frames until the callback
    /// has fired and returns what it was given. The separate flag is needed because null is a valid
    /// outcome, so the result alone cannot tell a failed load from one still running.
    /// </summary>
    private SceneObject? Loaded(Action<Action<SceneObject?>> load)
    {
        SceneObject? result = null;
        var done = false;
        load(t =>
        {
            result = t;
            done = true;
        });
        FramesUntil(() => done);
        return result;
    }

    [Fact]
    public void PreloadStoresTheMessageTemplateAndReportsTrue()
    {
        bool? outcome = null;
        _cache.StartPreLoadRes(ok => outcome = ok);
        FramesUntil(() => outcome is not null);
        // The collected log lines become the failure message, so a failed preload shows its cause.
        Assert.True(outcome, string.Join("\n", Logs.Lines.Select(l => l.Text)));
        Assert.True(_cache.HasLoadedTemplate("Message"));
        // The key is Message while the template's root is named messagebox, so this proves which
        // template sits behind the key.
        Assert.Equal("messagebox", _cache.GetTemplate("Message").Name);
    }

    [Fact]
    public void PoolsAreStacksAndAReplacedTemplatesIdleInstancesGoFirst()
    {
        Loaded(cb => _cache.LoadTemplate(Card, "card", cb));
        var a = _cache.GetPooledObject("card")!;
        var b = _cache.GetPooledObject("card")!;
        // The test deactivates both itself; b goes back last and therefore comes out first, active
        // again.
        a.SetActive(false);
        b.SetActive(false);
        _cache.UnusePooledObject("card", a);
        _cache.UnusePooledObject("card", b);
        var kept = _cache.GetPooledObject("card")!;
        // This object was never made from the template and is still active, yet the pool takes it.
        // It lies above a, so the next request returns it and leaves a as the one idle instance.
        var left = SceneObject.Create("left active", null);
        _cache.UnusePooledObject("card", left);

        Assert.Same(b, kept);
        Assert.True(kept.ActiveSelf);
        Assert.Same(left, _cache.GetPooledObject("card"));
        Assert.True(left.ActiveSelf);

        // The second template replaces the first; the first's idle instance still comes out before new ones.
        Loaded(cb => _cache.LoadTemplate(Chip, "card", cb));
        // The pool belongs to the key and not to the template, so a survives the replacement. Once
        // it is taken the pool is empty, and the next request builds a new instance from chip.
        Assert.Same(a, _cache.GetPooledObject("card"));
        Assert.Equal("chip", _cache.GetPooledObject("card")!.Name);
        Assert.Null(_cache.GetPooledObject("nothing"));
        Assert.Contains(Logs.Texts(LogType.Error), t => t.Contains("nothing"));
    }

    [Fact]
    public void WrongKindsAreRefusedWithTheirTexts()
    {
        Assert.Null(Loaded(cb => _cache.LoadTemplate("Assets/AssetBundleRes/ui/cards/note.txt", "note", cb)));
        Assert.Contains("cannot find template object in Assets/AssetBundleRes/ui/cards/note.txt", Logs.Texts(LogType.Error));
        Assert.False(_cache.HasLoadedTemplate("note"));
        // After the refused load nothing is stored under the key, and asking for it throws instead
        // of returning null.
        Assert.Throws<KeyNotFoundException>(() => _cache.GetTemplate("note"));

        TimelineAsset? timeline = null;
        var done = false;
        // The flag is set together with the value because the expected timeline is null and could
        // not end the wait.
        _cache.LoadPlayable(Card, "intro", t => (timeline, done) = (t, true));
        FramesUntil(() => done);
        Assert.Null(timeline);
        Assert.Contains("cannot find palyable in " + Card, Logs.Texts(LogType.Error));
    }

    [Fact]
    public void MaterialsComeBackAsDistinctCopies()
    {
        Material? stored = null;
        _cache.LoadMaterial(Glow, "glow", m => stored = m);
        FramesUntil(() => stored is not null);
        var first = _cache.GetMeterial("glow");
        var second = _cache.GetMeterial("glow");
        // Each request gives its own copy with equal values, so a caller who recolours one leaves
        // the stored material and the other copies as they were.
        Assert.NotSame(first, second);
        Assert.NotSame(stored, first);
        Assert.Equal(stored!.Color, first!.Color);
        Assert.Equal("UI/Gray", first.Shader.Name);
        Assert.Throws<KeyNotFoundException>(() => _cache.GetMeterial("never"));
    }

    [Fact]
    public void SceneResourcesReportOnceEachAndASecondLoadDestroysOnlyIdleInstances()
    {
        var reports = new List<bool>();
        // With nothing to load the report comes inside the call, before any frame runs.
        _cache.LoadSceneRes([], reports.Add);
        Assert.Equal([true], reports);
        Assert.Null(_cache.GetSceneRes(0));

        reports.Clear();
        // The batch gives one report, false as soon as one path fails. Results keep the index of
        // their path: 0 and 2 are usable although 1 is null.
        _cache.LoadSceneRes([Card, "Assets/AssetBundleRes/ui/cards/missing.template.json", Chip], reports.Add);
        FramesUntil(() => Manager.PendingLoadCount == 0 && reports.Count > 0);
        // Extra frames give a second report the chance to arrive, so the next assertion really
        // shows that there is just one.
        Driver.Frames(3);
        Assert.Equal([false], reports);
        Assert.Null(_cache.GetSceneRes(1));

        var handedOut = _cache.GetSceneRes(0)!;
        var idle = _cache.GetSceneRes(2)!;
        // Here the cache itself deactivates the returned object, and the next request for index 2
        // hands the same one back.
        _cache.UnuseSceneObject(2, idle);
        Assert.False(idle.ActiveSelf);
        Assert.Same(idle, _cache.GetSceneRes(2));
        // Returned once more so that it is idle when the next load starts; handedOut is
        // deliberately left with the caller.
        _cache.UnuseSceneObject(2, idle);

        _cache.LoadSceneRes([Chip], reports.Add);
        Driver.Frame();
        Assert.True(idle.IsDestroyed);
        Assert.False(handedOut.IsDestroyed);
        // The list was not cleared, so the earlier false is still its first entry and the new
        // report is the second.
        FramesUntil(() => reports.Count == 2);
        Assert.Equal([false, true], reports);
    }

    [Fact]
    public void TemplateInstancesAreNamedAfterTheirFile()
    {
        SceneObject? instance = null;
        Manager.LoadTemplateInstanceWithAction(Card, o => instance = o);
        FramesUntil(() => instance is not null);
        Assert.Equal("card", instance!.Name);
        Assert.NotNull(instance.FindChild("face"));
        Assert.NotNull(instance.Loop);
    }
}
