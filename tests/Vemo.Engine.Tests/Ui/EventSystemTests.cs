/*
 * Checks how pointer input becomes events: which graphic a raycast hits, which object handles the
 * event, when a press turns into a drag, and how selection moves. The tests feed positions and
 * button states to ProcessPointer in sequence, and EventRecorder components write the resulting
 * calls to a shared journal. Each call is compared with the state left by the one before, so the
 * sequence of calls is part of each test. UiScene.Screen converts positions measured from the
 * canvas centre.
 */
using System.Numerics;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;

namespace Vemo.Engine.Tests.Ui;

public class EventSystemTests
{
    [Fact]
    public void RaycastTakesTheTopmostTargetAndHonoursRaycastTargetMasksAndSiblingOrder()
    {
        using var scene = new UiScene();
        var back = scene.Add<Image>(scene.Root, "back", Vector2.Zero, new Vector2(200f, 200f));
        var front = scene.Add<Image>(scene.Root, "front", Vector2.Zero, new Vector2(100f, 100f));
        var clipper = scene.Add<Image>(scene.Root, "clipper", new Vector2(300f, 0f), new Vector2(50f, 50f));
        clipper.SceneObject.AddComponent<Mask>();
        var clipped = scene.Add<Image>(clipper.SceneObject, "clipped", Vector2.Zero, new Vector2(200f, 200f));

        Assert.Same(front, scene.Canvases.Raycast(UiScene.Screen(0f, 0f)));
        // The point (80, 80) is outside the front image, which reaches 50 units from the centre,
        // but inside the back one, which reaches 100.
        Assert.Same(back, scene.Canvases.Raycast(UiScene.Screen(80f, 80f)));
        // An image that is no raycast target lets the pointer through to what lies behind it.
        front.RaycastTarget = false;
        Assert.Same(back, scene.Canvases.Raycast(UiScene.Screen(0f, 0f)));
        front.RaycastTarget = true;
        // Later siblings lie on top, so the larger image now covers the front one for raycasts as
        // well.
        back.SceneObject.SetAsLastSibling();
        Assert.Same(back, scene.Canvases.Raycast(UiScene.Screen(0f, 0f)));

        Assert.Same(clipped, scene.Canvases.Raycast(UiScene.Screen(310f, 10f)));
        // The clipped image reaches up to y = 100, but its mask ends at y = 25, so the hidden part
        // takes no hits.
        Assert.Null(scene.Canvases.Raycast(UiScene.Screen(300f, 80f)));
        Assert.Null(scene.Canvases.Raycast(UiScene.Screen(-359f, -630f)));
    }

    [Fact]
    public void EventsBubbleToTheNearestHandlerAndClickNeedsPressAndReleaseOnTheSameTarget()
    {
        using var scene = new UiScene();
        var panel = scene.Add<Image>(scene.Root, "panel", Vector2.Zero, new Vector2(400f, 400f));
        // The button has no graphic of its own. The pointer hits the label inside it, and the
        // events climb from there to the recorder on the button.
        var button = SceneObject.Create("button", panel.SceneObject);
        button.AddComponent<RectTransform>().SizeDelta = new Vector2(100f, 100f);
        var journal = new List<string>();
        var recorder = (EventRecorder)button.AddComponent(new EventRecorder { Journal = journal });
        var label = scene.Add<Image>(button, "label", Vector2.Zero, new Vector2(80f, 40f));
        var outer = panel.SceneObject.AddComponent(new EventRecorder { Journal = journal, Tag = "panel" });

        scene.Events.ProcessPointer(UiScene.Screen(0f, 0f), pressed: false);
        scene.Events.ProcessPointer(UiScene.Screen(0f, 0f), pressed: true);
        // A move of 2 units stays below the drag threshold of 10 and on the same label, so the
        // release still counts as a click.
        scene.Events.ProcessPointer(UiScene.Screen(2f, 0f), pressed: false);
        Assert.Equal(["panel:enter", "button:enter", "button:select", "button:down", "button:up", "button:click"], journal);
        Assert.Same(button, scene.Events.SelectedObject);

        journal.Clear();
        scene.Events.ProcessPointer(UiScene.Screen(0f, 0f), pressed: true);
        // This is outside the button, which ends at x = 50, but still on the panel, which ends at
        // x = 200. The panel therefore records neither an exit nor a new enter.
        scene.Events.ProcessPointer(UiScene.Screen(150f, 0f), pressed: true);
        scene.Events.ProcessPointer(UiScene.Screen(150f, 0f), pressed: false);
        // Dragging starts on the button (the nearest drag handler); the release elsewhere is no click.
        Assert.Equal(["button:down", "button:exit", "button:begin-drag", "button:drag", "button:up", "button:end-drag"], journal);

        journal.Clear();
        // A disabled handler is passed over, so the same press now climbs on to the panel, which
        // also becomes the selected object.
        recorder.Enabled = false;
        scene.Events.ProcessPointer(UiScene.Screen(0f, 0f), pressed: true);
        scene.Events.ProcessPointer(UiScene.Screen(0f, 0f), pressed: false);
        Assert.Equal(["panel:select", "panel:down", "panel:up", "panel:click"], journal);
        Assert.NotNull(label);
        Assert.NotNull(outer);
    }

    [Theory]
    [InlineData(9.9f, false)]
    [InlineData(10f, true)]
    public void DragBeginsOnlyPastTheThresholdThenDragsAndEndsInOrder(float distance, bool drags)
    {
        using var scene = new UiScene();
        var journal = new List<string>();
        var target = scene.Add<Image>(scene.Root, "target", Vector2.Zero, new Vector2(300f, 300f));
        target.SceneObject.AddComponent(new EventRecorder { Journal = journal, Tag = "t" });

        scene.Events.ProcessPointer(UiScene.Screen(0f, 0f), pressed: true);
        scene.Events.ProcessPointer(UiScene.Screen(distance, 0f), pressed: true);
        // The pointer has not moved since the last call, so the drag gets no second entry.
        scene.Events.ProcessPointer(UiScene.Screen(distance, 0f), pressed: true);
        scene.Events.ProcessPointer(UiScene.Screen(distance, 0f), pressed: false);

        // A drag on the pressed object itself still clicks when released over it.
        var expected = drags
            ? new[] { "t:enter", "t:select", "t:down", "t:begin-drag", "t:drag", "t:up", "t:click", "t:end-drag" }
            : ["t:enter", "t:select", "t:down", "t:up", "t:click"];
        // On release the order is up, click, end-drag, so a click handler runs while the drag has
        // not yet been ended.
        Assert.Equal(expected, journal);
    }

    [Fact]
    public void SelectionMovesWithPressesAndUpdateSelectedRunsEveryFrame()
    {
        using var scene = new UiScene();
        var journal = new List<string>();
        var a = scene.Add<Image>(scene.Root, "a", new Vector2(-100f, 0f), new Vector2(50f, 50f));
        a.SceneObject.AddComponent(new EventRecorder { Journal = journal, Tag = "a", RecordsUpdates = true });
        var b = scene.Add<Image>(scene.Root, "b", new Vector2(100f, 0f), new Vector2(50f, 50f));
        b.SceneObject.AddComponent(new EventRecorder { Journal = journal, Tag = "b", RecordsUpdates = true });

        scene.Events.ProcessPointer(UiScene.Screen(-100f, 0f), pressed: true);
        scene.Events.ProcessPointer(UiScene.Screen(-100f, 0f), pressed: false);
        // Each frame updates the selected object once, hence two update entries for a and none for
        // b.
        scene.Driver.Frames(2);
        scene.Events.ProcessPointer(UiScene.Screen(100f, 0f), pressed: true);
        // Drops the pointer events, leaving only selection. No frame runs after the press on b, so
        // b is selected but not yet updated.
        journal.RemoveAll(e => e.EndsWith("enter") || e.EndsWith("exit") || e.EndsWith("down") || e.EndsWith("up") || e.EndsWith("click"));
        // The old object hears of its loss before the new one is told that it is selected.
        Assert.Equal(["a:select", "a:update-selected", "a:update-selected", "a:deselect", "b:select"], journal);
    }
}
