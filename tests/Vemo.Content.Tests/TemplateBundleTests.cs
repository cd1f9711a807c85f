/*
 * Follows the message box template from the built bundles into scene objects. Its sound lives in
 * another bundle, sound_common, so the tests load it with that dependency open, without it, and
 * inside a task that spreads the loads over frames. The first two open bundles through
 * BundleLoading; the task makes its own requests, and BundleLoading's Dispose still unloads
 * whatever stays loaded if that test fails midway.
 */
using System.Collections;
using Vemo.Content.Build;
using Vemo.Engine;
using Vemo.Engine.Audio;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;

namespace Vemo.Content.Tests;

public sealed class TemplateBundleTests : IDisposable
{
    private readonly SourceTree _tree = new();
    private readonly BundleLoading _loading = new();

    public void Dispose()
    {
        // Bundles go first, while their files still exist.
        _loading.Dispose();
        _tree.Dispose();
    }

    [Fact]
    public void The_message_box_loads_with_its_sprites_and_its_sound_from_the_dependency_bundle()
    {
        var result = ContentBuilder.Build(new BuildOptions(_tree.Game, ContentPlatform.Android, _tree.Out()), new NullProgress());
        var manifest = _loading.Manifest(result.PlatformDir);
        // The manifest is what tells a loader which bundles to open first; here it must name
        // exactly one.
        Assert.Equal(["sound_common"], manifest.GetAllDependencies("ui_common"));

        _loading.Open(Path.Combine(result.PlatformDir, "sound_common"));
        var common = _loading.Open(Path.Combine(result.PlatformDir, "ui_common"));
        var box = Assert.IsType<SceneObject>(common.LoadAssetAsync<SceneObject>("Assets/AssetBundleRes/ui/common/messagebox.template.json").Asset);
        Assert.Equal("MessageBox", box.Name);
        Assert.Equal("panel", box.GetComponent<Image>()!.Sprite!.Name);
        var button = box.FindChild("OkButton")!;
        Assert.Equal(ImageType.Sliced, button.GetComponent<Image>()!.Type);
        // The clip comes from sound_common, so a non-null Clip shows that the reference was
        // resolved across bundles.
        Assert.Equal("click", button.GetComponent<AudioSource>()!.Clip!.Name);
        Assert.Equal("OK", button.FindChild("Label")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void A_template_whose_dependency_is_not_loaded_fails_naming_the_missing_asset()
    {
        var result = ContentBuilder.Build(new BuildOptions(_tree.Game, ContentPlatform.Android, _tree.Out()), new NullProgress());
        // Opening the bundle itself works without its dependency; the failure appears when the
        // template is loaded.
        var common = _loading.Open(Path.Combine(result.PlatformDir, "ui_common"));
        var request = common.LoadAssetAsync<SceneObject>("Assets/AssetBundleRes/ui/common/messagebox.template.json");
        // A failed load gives a null Asset and puts the reason in Error; it does not throw.
        Assert.Null(request.Asset);
        Assert.Contains("click.wav", request.Error);
    }

    [Fact]
    public void A_task_yields_the_loads_in_frames_and_instantiates_the_template()
    {
        var result = ContentBuilder.Build(new BuildOptions(_tree.Game, ContentPlatform.Android, _tree.Out()), new NullProgress());
        using var driver = new HeadlessDriver();
        SceneObject? instance = null;

        // Yielding a request hands control back to the loop, and the task goes on once the request
        // is done. That is why AssetBundle and Asset can be read straight after each yield.
        IEnumerator Load()
        {
            var sound = new Vemo.Engine.Bundles.BundleRequest(Path.Combine(result.PlatformDir, "sound_common"), Vemo.Engine.Bundles.BundleFormat.ZeroHash, 0);
            yield return sound;
            var ui = new Vemo.Engine.Bundles.BundleRequest("file://" + Path.Combine(result.PlatformDir, "ui_common"), Vemo.Engine.Bundles.BundleFormat.ZeroHash, 0);
            yield return ui;
            // The lower-case name must find the same asset as the mixed-case one used in the other
            // tests.
            var asset = ui.AssetBundle!.LoadAssetAsync<SceneObject>("assets/assetbundleres/ui/common/messagebox.template.json");
            yield return asset;
            // Both bundles are unloaded before the template is instantiated. Passing false has to
            // keep the loaded assets usable, or the copy would lose its parts.
            sound.AssetBundle!.Unload(false);
            ui.AssetBundle.Unload(false);
            instance = SceneObject.Instantiate((SceneObject)asset.Asset!, null);
        }

        driver.Loop.StartTask(Load());
        // Bundles open on worker threads, so frames run until the task ends or ten real seconds pass.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (instance is null && clock.Elapsed < TimeSpan.FromSeconds(10))
            driver.Frame();
        // Also catches a task that failed or never finished, since instance is set by its last
        // step.
        Assert.NotNull(instance);
        Assert.Equal("OK", instance.FindChild("OkButton/Label")!.GetComponent<Text>()!.Value);
    }
}
