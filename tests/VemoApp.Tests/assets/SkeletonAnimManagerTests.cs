/*
 * Tests playing, trimming, stopping and loading skeleton animations through the manager component.
 * Script callbacks are Lua functions from Counter that raise a global, which Count reads back, so
 * a test can tell how often each one ran. Playback tests build a ready component from CupJson with
 * Skeleton<T>; the loading test writes the same JSON into a bundle instead. Time moves only when a
 * test advances the Driver.
 */
using System.Text;
using Vemo.Engine.Assets;
using Vemo.Engine.Bundles;
using Vemo.Engine.Scene;
using Vemo.Engine.Skeleton;
using Vemo.Engine.Ui;
using Vemo.Scripting;

namespace VemoApp.Tests.Assets;

public class SkeletonAnimManagerTests : BundleShelf
{
    private const string CupPath = "Assets/AssetBundleRes/npc/cup/cup.skeleton.json";

    /// <summary>
    /// The last key sets the length: idle runs 1 second and shake 3 seconds. The completion and
    /// trimming tests rely on these lengths, so changing a key time changes what they prove.
    /// </summary>
    private const string CupJson = """
    {
      "name": "cup",
      "atlas": "cup.png",
      "bones": [ { "name": "root" }, { "name": "lid", "parent": "root", "y": 10 } ],
      "slots": [ { "name": "lid", "bone": "lid", "attachment": "lid", "attachments": { "lid": { "region": [0, 0, 8, 4] } } } ],
      "animations": {
        "idle": { "bones": { "lid": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 10 } ] } } },
        "shake": { "bones": { "lid": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 3, "angle": 30 } ] } } }
      }
    }
    """;

    private readonly LuaEnv _lua = new();
    private readonly SkeletonAnimManager _manager;

    public SkeletonAnimManagerTests()
    {
        _manager = Root.AddComponent<SkeletonAnimManager>();
    }

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Running the chunk sets the global to 0 and returns a closure that raises it. Asking twice
    /// for the same name would reset the count, so each callback in a test needs its own name.
    /// </summary>
    private LuaFunction Counter(string name) =>
        (LuaFunction)_lua.DoString($"{name} = 0; return function() {name} = {name} + 1 end")[0]!;

    private long Count(string name) => Convert.ToInt64(_lua.GetGlobal(name));

    private static SkeletonData Cup() => SkeletonDataReader.Read(CupJson, "cup.skeleton.json");

    /// <summary>
    /// Builds a component that can play at once. The data must be assigned before Initialize, and a
    /// UiSkeleton gets its RectTransform first.
    /// </summary>
    private T Skeleton<T>() where T : Behaviour, ISkeletonComponent, new()
    {
        var obj = SceneObject.Create(typeof(T).Name, Root);
        if (typeof(T) == typeof(UiSkeleton))
            obj.AddComponent<RectTransform>();
        var component = obj.AddComponent<T>();
        component.SkeletonData = Cup();
        component.Initialize(true);
        return component;
    }

    [Fact]
    public void CompleteOnALoopingAnimationCallsTheScriptOnce()
    {
        var ui = Skeleton<UiSkeleton>();
        _manager.PlayGraphicComplete(ui, Counter("done"), 0, "idle", true);
        // Passes the end of the 1-second idle three times, yet the script is called once.
        Driver.Advance(3.5);
        Assert.Equal(1, Count("done"));
    }

    [Fact]
    public void TheFirstHandlerClearsTheSecondRegistrationAndStaysSubscribed()
    {
        var a = Skeleton<SceneSkeleton>();
        var b = Skeleton<SceneSkeleton>();
        _manager.PlayAnimEnd(a, Counter("endA"), 0, "idle", true);
        _manager.PlayAnimEnd(b, Counter("endB"), 0, "idle", true);
        Driver.Frame();

        // Replacing idle on a ends it and raises endA only; b keeps playing, so endB stays at 0.
        _manager.PlayAnim(a, 0, "shake", false);
        Driver.Frame();
        Assert.Equal((1, 0), (Count("endA"), Count("endB")));

        // The second handler was not removed from B: its component is not A.
        _manager.PlayAnim(b, 0, "shake", false);
        Driver.Frame();
        Assert.Equal((1, 1), (Count("endA"), Count("endB")));

        // Ending shake on a raises endA a second time, which shows that its handler was not
        // removed after the first call.
        _manager.PlayAnim(a, 0, "idle", true);
        Driver.Frame();
        Assert.Equal((2, 1), (Count("endA"), Count("endB")));
    }

    [Fact]
    public void TrimmingMakesTrackZeroLoopBetweenItsTimes()
    {
        var scene = Skeleton<SceneSkeleton>();
        _manager.PlayAnim(scene, 0, "shake", false);
        // Limits the running entry to the span from 1 to 2 seconds of the 3-second shake and makes
        // it loop, although it was started without looping.
        _manager.SetPlayAnim(scene, 1.0f, 2.0f, false);
        var entry = scene.AnimationState!.GetCurrent(0)!;
        var seen = new List<float>();
        for (var i = 0; i < 150; i++)
        {
            Driver.Frame();
            seen.Add(entry.AnimationTime);
        }
        Assert.True(entry.Loop);
        Assert.All(seen, t => Assert.InRange(t, 1f, 2f));
        Assert.Contains(seen, t => t > 1.9f);
        // The early samples also lie near 1 because playback starts there. Skipping 70 of them
        // means a low value can only come from wrapping round after the end of the span.
        Assert.Contains(seen.Skip(70), t => t < 1.1f);
    }

    [Fact]
    public void LoadsMatchByTheAssetsOwnNameAndRefuseADuplicatePendingName()
    {
        WriteBundle("npc_cup",
            (CupPath, BundleFormat.AssetTypes.SkeletonData, Encoding.UTF8.GetBytes(CupJson)),
            ("Assets/AssetBundleRes/npc/cup/cup.png", BundleFormat.AssetTypes.Texture2D,
                Texture2D.Filled(8, 4, new Vemo.Engine.Mathematics.Color32(255, 0, 0, 255)).EncodeToPng()));
        var manifest = new AssetBundleManifest([new ManifestBundle("npc_cup", [], FileHash("npc_cup"))]);
        WriteBundle(ResourceManager.ManifestBundleName, (ResourceManager.ManifestAssetName, BundleFormat.AssetTypes.Manifest, Encoding.UTF8.GetBytes(manifest.ToJson())));
        Initialize();

        var wrong = SceneObject.Create("wrong", Root).AddComponent<SceneSkeleton>();
        // The asset at this path calls itself cup, so a request for dice finds no match: no data
        // is set, no callback runs and the name stays pending.
        _manager.LoadSkeletonAnimDataAsset(wrong, CupPath, "dice", Counter("wrongLoaded"));
        Settle();
        Assert.Null(wrong.SkeletonData);
        Assert.Equal(0, Count("wrongLoaded"));
        Assert.Contains("dice", _manager.PendingLoads);
        // The name is still pending from the unmatched request, so a second request for it throws.
        Assert.Throws<InvalidOperationException>(() => _manager.LoadSkeletonAnimDataAsset(wrong, CupPath, "dice", null));

        var obj = SceneObject.Create("ui", Root);
        obj.AddComponent<RectTransform>();
        var right = obj.AddComponent<UiSkeleton>();
        _manager.LoadSkeletonDataAsset(right, CupPath, "cup", Counter("loaded"));
        Settle();
        Assert.Equal("cup", right.SkeletonData!.Name);
        Assert.Equal(8, right.SkeletonData.Atlas!.Width);
        // Loading assigns the data and calls the script but does not initialise the component, so
        // there is no animation state yet.
        Assert.Null(right.AnimationState);
        Assert.Equal(1, Count("loaded"));
        Assert.DoesNotContain("cup", _manager.PendingLoads);
    }

    [Fact]
    public void StoppingFadesTheTrackOutAndAbsentComponentsAreIgnored()
    {
        var scene = Skeleton<SceneSkeleton>();
        _manager.PlayAnim(scene, 0, "idle", true);
        Driver.Advance(0.5);
        // The fade takes 0.25 seconds and the test advances 0.5, so the track is empty by then and
        // the lid has returned from idle's rotation to its setup angle of 0.
        _manager.StopAnim(scene, 0, 0.25f);
        Driver.Advance(0.5);
        Assert.Null(scene.AnimationState!.GetCurrent(0));
        Assert.Equal(0f, scene.Skeleton!.FindBone("lid")!.Rotation, 3);

        // A null component is accepted by each of these calls without an exception, and the script
        // callback stays uncalled.
        _manager.PlayGraphic(null, 0, "idle", true);
        _manager.PlayAnimEnd(null, Counter("never"), 0, "idle", true);
        _manager.SetPlayGraphic(null, 0, 1, true);
        Assert.Equal(0, Count("never"));
    }
}
