/*
 * Checks how a rectangle's size and position follow from its anchors, pivot, offset and parent,
 * and how a canvas is fitted into a window of another shape. The rectangle tests set properties
 * and read the results back at once, without stepping a frame, so derived values must be current
 * after each setter.
 */
using System.Numerics;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;

namespace Vemo.Engine.Tests.Ui;

public class RectTransformTests
{
    // Parent 400 × 200 centred on its pivot: local x -200..200, y -100..100.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, /*rect*/ -50f, -25f, 100f, 50f, /*pos*/ 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 0f, 0f, 100f, 50f, -190f, -80f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, -200f, -100f, 400f, 200f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, -190f, -80f, 380f, 160f, 0f, 0f)]
    [InlineData(0.5f, 1f, 0.5f, 1f, 0.5f, 1f, 0f, -10f, 100f, 30f, -50f, -30f, 100f, 30f, 0f, 90f)]
    [InlineData(0f, 0.5f, 0f, 0.5f, 0f, 0.5f, 5f, 0f, 60f, 60f, 0f, -30f, 60f, 60f, -195f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 1f, 0f, 0f, 0f, 0f, 50f, -400f, 0f, 400f, 50f, 200f, -100f)]
    public void RectAndLocalPositionFollowAnchorsPivotAndSize(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float rectX, float rectY, float rectW, float rectH, float localX, float localY)
    {
        using var driver = new HeadlessDriver();
        var parent = new SceneObject("parent").AddComponent<RectTransform>();
        parent.SizeDelta = new Vector2(400f, 200f);
        var child = SceneObject.Create("child", parent.SceneObject).AddComponent<RectTransform>();
        child.AnchorMin = new Vector2(minX, minY);
        child.AnchorMax = new Vector2(maxX, maxY);
        child.Pivot = new Vector2(pivotX, pivotY);
        child.AnchoredPosition = new Vector2(posX, posY);
        child.SizeDelta = new Vector2(sizeX, sizeY);

        // Size is the anchor span times the parent size plus SizeDelta, and the rectangle starts
        // at minus pivot times size. With anchors 0 to 1 and SizeDelta (-20, -40) that gives 380 ×
        // 160 from (-190, -80). The local position is the anchor point, taken at the pivot's share
        // of the span, plus the offset: top anchor 100 and offset -10 give y = 90.
        Assert.Equal(new Mathematics.Rect(rectX, rectY, rectW, rectH), child.Rect);
        Assert.Equal(new Vector3(localX, localY, 0f), child.LocalPosition);
    }

    [Fact]
    public void ChildrenFollowTheirParentsResizeAndLocalPositionWritesBackTheAnchoredPosition()
    {
        using var driver = new HeadlessDriver();
        var parent = new SceneObject("parent").AddComponent<RectTransform>();
        parent.SizeDelta = new Vector2(400f, 200f);
        var child = SceneObject.Create("child", parent.SceneObject).AddComponent<RectTransform>();
        child.AnchorMin = child.AnchorMax = new Vector2(1f, 1f);
        child.SizeDelta = new Vector2(20f, 20f);

        // The child hangs on the parent's top right corner, which moves from x = 200 to x = 300
        // when the width grows to 600.
        parent.SizeDelta = new Vector2(600f, 200f);
        Assert.Equal(new Vector3(300f, 100f, 0f), child.LocalPosition);

        // Writing the local position solves for the offset from the anchor at (300, 100): 250 -
        // 300 = -50 and 90 - 100 = -10. The depth of 3 has no place in the offset but shows up in
        // the corners below.
        child.LocalPosition = new Vector3(250f, 90f, 3f);
        Assert.Equal(new Vector2(-50f, -10f), child.AnchoredPosition);

        Span<Vector3> corners = stackalloc Vector3[4];
        parent.Transform.LocalPosition = new Vector3(1000f, 0f, 0f);
        child.GetWorldCorners(corners);
        // The pivot is now at (1250, 90, 3) in the world and the child is 20 × 20, so corner 0 is
        // the lower left and corner 2 the upper right, each 10 units away.
        Assert.Equal(new Vector3(1240f, 80f, 3f), corners[0]);
        Assert.Equal(new Vector3(1260f, 100f, 3f), corners[2]);
    }

    [Fact]
    public void CanvasLetterboxesTheReferenceResolutionIntoTheWindow()
    {
        using var scene = new UiScene();
        scene.Canvases.ScreenSize = new Vector2(1080f, 1000f);
        // The smaller ratio wins: 1080 / 720 is 1.5, but 1000 / 1280 is 0.78125. The canvas is
        // then 562.5 pixels wide, leaving a bar of 258.75 on either side.
        Assert.Equal(1000f / 1280f, scene.Canvas.ScaleFactor, 5);
        var area = scene.Canvas.ScreenArea;
        Assert.Equal(720f * 1000f / 1280f, area.Width, 3);
        Assert.Equal((1080f - area.Width) / 2f, area.X, 3);
        Assert.Equal(0f, area.Y, 3);
        Assert.Equal(new Vector2(540f, 500f), scene.Canvas.CanvasToScreen(Vector2.Zero));
    }
}
