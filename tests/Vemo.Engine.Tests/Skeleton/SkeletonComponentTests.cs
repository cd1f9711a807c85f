/*
 * Drives a UiSkeleton through a headless frame loop and checks the mesh it builds from the
 * fixture's arm. Frames advance the animation, and Rebuild then turns the current pose into
 * vertices, so each measurement follows a step and a rebuild. The last part checks that
 * SkeletonSystem counts the component only while its object is active.
 */
using Vemo.Engine.Scene;
using Vemo.Engine.Skeleton;
using Vemo.Engine.Ui;

namespace Vemo.Engine.Tests.Skeleton;

public class SkeletonComponentTests
{
    [Fact]
    public void UiSkeletonTurnsEachShownSlotIntoAQuadAroundThePivotAndFollowsTheAnimation()
    {
        using var driver = new HeadlessDriver();
        var obj = new SceneObject("arm");
        obj.AddComponent<RectTransform>();
        var ui = obj.AddComponent<UiSkeleton>();
        ui.SkeletonData = SkeletonFixture.Data();
        ui.Initialize(true);
        ui.AnimationState!.SetAnimation(0, "idle", false);
        driver.Frame();
        ui.Rebuild();

        // Setup pose: the region is 10 × 4 centred 5 units along the upper bone, which sits at x = 5.
        var xs = ui.Mesh.Vertices.Select(v => v.Position.X).ToArray();
        Assert.Equal(4, ui.Mesh.VertexCount);
        Assert.Equal([5f, 15f, 15f, 5f], xs, new FloatComparer());

        // One second brings idle to its last key, where the upper bone has turned by 90 degrees.
        driver.Advance(1.0);
        ui.Rebuild();
        // After a quarter turn the region stands upright above the bone's moved origin (15, -10).
        var ys = ui.Mesh.Vertices.Select(v => v.Position.Y).ToArray();
        // The quad's 10-unit side now runs along y; before the turn its height was 4.
        Assert.InRange(ys.Max() - ys.Min(), 9.9f, 10.1f);
        Assert.Equal(1, SkeletonSystem.For(driver.Loop).Count);

        obj.SetActive(false);
        Assert.Equal(0, SkeletonSystem.For(driver.Loop).Count);
    }

    private sealed class FloatComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;

        /// <summary>
        /// Values within the tolerance must share a hash code, so a constant leaves the decision to
        /// Equals.
        /// </summary>
        public int GetHashCode(float value) => 0;
    }
}
