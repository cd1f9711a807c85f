/*
 * Covers a vertical scroll view: the mapping between content offset and normalized position,
 * change events, dragging with inertia, and the elastic return at the end. Each test starts from
 * the same list and moves it by setting offsets or by feeding pointer input. Motion after a
 * release needs the driver to advance time.
 */
using System.Numerics;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;

namespace Vemo.Engine.Tests.Ui;

public class ScrollViewTests
{
    /// <summary>A 200 × 200 vertical view whose 200 × 1000 content starts at the top.</summary>
    private static (UiScene Scene, ScrollView View, RectTransform Content) VerticalList()
    {
        var scene = new UiScene();
        var viewImage = scene.Add<Image>(scene.Root, "view", Vector2.Zero, new Vector2(200f, 200f));
        viewImage.SceneObject.AddComponent<Mask>();
        var view = viewImage.SceneObject.AddComponent<ScrollView>();
        var content = UiScene.Rect(view.SceneObject, "content", Vector2.Zero, new Vector2(200f, 1000f));
        // With anchors and pivot at the top centre, the content's Y offset is the distance
        // scrolled: 0 at the top and 1000 - 200 = 800 at the bottom. The numbers in the tests rest
        // on this.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1f);
        view.Content = content;
        view.Horizontal = false;
        return (scene, view, content);
    }

    [Fact]
    public void NormalizedPositionMapsContentOffsetsAndClampsWhenSet()
    {
        var (scene, view, content) = VerticalList();
        using var _ = scene;
        Assert.Equal(1f, view.VerticalNormalizedPosition, 4);

        // The normalized position runs the other way from the offset: 1 - 400 / 800 = 0.5, with 1
        // at the top.
        content.AnchoredPosition = new Vector2(0f, 400f);
        Assert.Equal(0.5f, view.VerticalNormalizedPosition, 4);

        view.VerticalNormalizedPosition = 0f;
        Assert.Equal(800f, content.AnchoredPosition.Y, 3);
        // Values outside 0 to 1 are clamped on writing, so -3 acts as 0 (offset 800) and 7 as 1
        // (offset 0). The content is as wide as the view, so X stays at 0.
        view.VerticalNormalizedPosition = -3f;
        Assert.Equal(800f, content.AnchoredPosition.Y, 3);
        view.NormalizedPosition = new Vector2(0.5f, 7f);
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, content.AnchoredPosition.X, 3);
    }

    [Fact]
    public void ValueChangedReportsEachFrameThePositionMovedAndNotOtherwise()
    {
        var (scene, view, content) = VerticalList();
        using var _ = scene;
        var seen = new List<float>();
        view.OnValueChanged.AddListener(p => seen.Add(p.Y));
        scene.Driver.Frames(2);
        Assert.Empty(seen);

        // One move followed by three frames must give one report, 1 - 200 / 800 = 0.75; the two
        // idle frames add nothing.
        content.AnchoredPosition = new Vector2(0f, 200f);
        scene.Driver.Frames(3);
        Assert.Equal([0.75f], seen);
    }

    [Fact]
    public void ReleasedFlingCoastsWithDecayingVelocityAndStops()
    {
        var (scene, view, content) = VerticalList();
        using var _ = scene;
        var input = (Input.VirtualInput)scene.Driver.Backend.Input;
        // Drag upwards 30 units per frame (canvas units from the top-left): the content follows the pointer.
        input.PressPointer(new Vector2(360f, 690f));
        scene.Driver.Frame();
        // Five moves cover 150 units, but the first only starts the drag, so four moves of 30
        // count and the content ends at 120.
        for (var i = 1; i <= 5; i++)
        {
            input.MovePointer(new Vector2(360f, 690f - 30f * i));
            scene.Driver.Frame();
        }
        Assert.True(view.IsDragging);
        // The drag counts from where it began, one move after the press.
        Assert.Equal(120f, content.AnchoredPosition.Y, 2);
        input.ReleasePointer();
        scene.Driver.Frame();
        Assert.False(view.IsDragging);
        var released = view.Velocity.Y;
        Assert.True(released > 500f);

        // From here no input arrives, so further movement comes from the release velocity alone.
        var before = content.AnchoredPosition.Y;
        scene.Driver.Advance(0.5);
        Assert.True(content.AnchoredPosition.Y > before);
        // Half a second of coasting keeps the deceleration rate's square root of the release speed.
        var expected = released * MathF.Pow(view.DecelerationRate, 0.5f);
        Assert.InRange(view.Velocity.Y, expected * 0.95f, expected * 1.05f);
        scene.Driver.Advance(10);
        // The velocity must become exactly zero rather than merely shrink, and the content must
        // not have passed the bottom end at 800.
        Assert.Equal(0f, view.Velocity.Y);
        Assert.InRange(content.AnchoredPosition.Y, before, 800f);
    }

    [Fact]
    public void ElasticEndSpringsBackAndADisabledViewIgnoresDrags()
    {
        var (scene, view, content) = VerticalList();
        using var _ = scene;
        scene.Driver.Frame();
        // Without inertia the release cannot coast, so the return to 0 below is the elastic
        // spring's work.
        view.Inertia = false;
        // These calls go straight to the event system in window pixels from the bottom left, so a
        // falling Y pulls the content down. The move to -20 starts the drag and the one to -120
        // pulls 100 further.
        scene.Events.ProcessPointer(UiScene.Screen(0f, 0f), pressed: true);
        scene.Events.ProcessPointer(UiScene.Screen(0f, -20f), pressed: true);
        scene.Events.ProcessPointer(UiScene.Screen(0f, -120f), pressed: true);
        // Pulled 100 units down past the top end: it gives way less than the pull.
        Assert.InRange(content.AnchoredPosition.Y, -99f, -1f);
        scene.Events.ProcessPointer(UiScene.Screen(0f, -120f), pressed: false);
        scene.Driver.Advance(2);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);

        view.Enabled = false;
        scene.Events.ProcessPointer(UiScene.Screen(0f, 0f), pressed: true);
        scene.Events.ProcessPointer(UiScene.Screen(0f, 100f), pressed: true);
        scene.Events.ProcessPointer(UiScene.Screen(0f, 100f), pressed: false);
        // OnDrag is also called directly, past the event system, so the disabled view itself has
        // to turn the drag away.
        view.OnDrag(scene.Events.Pointer);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
    }
}
