/*
 * Takes the sample dice cup from source to a playing skeleton: build the generated game, open its
 * npc bundle, load the skeleton data and play "shake" under a headless driver. The driver advances
 * the time, so no window or real waiting is needed.
 */
using Vemo.Content.Build;
using Vemo.Content.Generation;
using Vemo.Engine;
using Vemo.Engine.Scene;
using Vemo.Engine.Skeleton;
using Vemo.Engine.Ui;

namespace Vemo.Content.Tests;

public sealed class SkeletonBundleTests : IDisposable
{
    private readonly SourceTree _tree = new();
    private readonly BundleLoading _loading = new();

    public void Dispose()
    {
        // Unloads the bundles before the tree that holds their files is deleted.
        _loading.Dispose();
        _tree.Dispose();
    }

    [Fact]
    public void The_sample_dice_cup_loads_with_its_atlas_and_rolls_its_dice_once_per_shake()
    {
        var result = ContentBuilder.Build(new BuildOptions(_tree.Game, ContentPlatform.Android, _tree.Out()), new NullProgress());
        var bundle = _loading.Open(Path.Combine(result.PlatformDir, "npc_dicecup"));
        var data = Assert.IsType<SkeletonData>(bundle.LoadAssetAsync<SkeletonData>(DiceCupSkeleton.Folder + "dicecup.skeleton.json").Asset);
        Assert.Equal("dicecup", data.Name);
        Assert.Equal(160, data.Atlas!.Width);

        using var driver = new HeadlessDriver();
        var obj = new SceneObject("cup");
        obj.AddComponent<RectTransform>();
        var cup = obj.AddComponent<UiSkeleton>();
        cup.SkeletonData = data;
        cup.Initialize(true);
        var rolls = 0;
        // Subscribed before the animation is set, so no event is missed; events other than "roll"
        // add 0.
        cup.AnimationState!.UserEvent += (_, e) => rolls += e.Data.Name == "roll" ? 1 : 0;
        cup.AnimationState.SetAnimation(0, "shake", false);
        // The animation does not loop, so the two seconds must yield one roll and leave the cup
        // upright, within three decimals.
        driver.Advance(2.0);
        Assert.Equal(1, rolls);
        Assert.Equal(0f, cup.Skeleton!.FindBone("cup")!.Rotation, 3);
    }
}
