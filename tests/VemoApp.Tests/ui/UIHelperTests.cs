/*
 * Tests the static UIHelper functions that scripts would otherwise do by hand on transforms,
 * layers, paths and pointer events. The transform and layer tests build bare scene objects and
 * read the values back, including calls with null, which are ignored or read as zero. The event
 * tests bind handlers that append text to _calls, drive the pointer through the rig one frame at a
 * time, and compare the whole list, so both the order and the coordinates count.
 */
using System.Numerics;
using Vemo.Engine.Scene;
using Vemo.Engine.Skeleton;
using Vemo.Engine.Ui;
using VemoApp.Tests.Support;

namespace VemoApp.Tests.Ui;

public class UIHelperTests : HostStaticsTest
{
    private readonly UiRig _rig = new();
    private readonly List<string> _calls = new();

    public override void Dispose()
    {
        _rig.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Names that already begin with "Assets/" are kept, even outside the interface folder; others
    /// get the folder put in front. The match is case-sensitive, so "assets/" counts as a relative
    /// name.
    /// </summary>
    [Theory]
    [InlineData("Assets/AssetBundleRes/ui/login/bg.png", "Assets/AssetBundleRes/ui/login/bg.png")]
    [InlineData("Assets/other/x.png", "Assets/other/x.png")]
    [InlineData("login/bg.png", "Assets/AssetBundleRes/ui/login/bg.png")]
    [InlineData("assets/login/bg.png", "Assets/AssetBundleRes/ui/assets/login/bg.png")]
    public void UserInterfacePathsAreCompletedUnlessTheyAreUnderAssets(string name, string path) =>
        Assert.Equal(path, UIHelper.FillUIResPath(name));

    [Fact]
    public void SingleCoordinatesChangeAloneAndAbsentObjectsReadZero()
    {
        var parent = SceneObject.Create("Parent", null);
        parent.Transform.Position = new Vector3(10f, 20f, 30f);
        var t = SceneObject.Create("Child", parent).Transform;
        UIHelper.SetPosition(t, 1f, 2f, 3f);
        UIHelper.SetPositionY(t, 5f);
        Assert.Equal(new Vector3(1f, 5f, 3f), t.Position);
        // Local values are world minus parent here, as the parent is neither turned nor scaled: 1
        // - 10, 5 - 20 and 3 - 30. Setting local Z to 0 then puts world Z at the parent's 30.
        Assert.Equal(new Vector3(-9f, -15f, -27f), t.LocalPosition);
        UIHelper.SetLocalPositionZ(t, 0f);
        Assert.Equal((-9f, -15f, 0f), (UIHelper.GetLocalPositionX(t), UIHelper.GetLocalPositionY(t), UIHelper.GetLocalPositionZ(t)));
        Assert.Equal(30f, UIHelper.GetPositionZ(t));

        var rect = UiRig.Rect(_rig.Canvas, "Rect", new Vector2(4f, 6f), new Vector2(100f, 50f));
        UIHelper.SetAnchoredPositionX(rect, 7f);
        UIHelper.SetSizeDeltaY(rect, 80f);
        Assert.Equal((7f, 6f, 100f, 80f), (UIHelper.GetAnchoredPositionX(rect), UIHelper.GetAnchoredPositionY(rect), UIHelper.GetSizeDeltaX(rect), UIHelper.GetSizeDeltaY(rect)));

        UIHelper.SetPositionX(null, 1f);
        UIHelper.SetSizeDelta(null, 1f, 1f);
        Assert.Equal(0f, UIHelper.GetPositionX(null));
        Assert.Equal(0f, UIHelper.GetAnchoredPositionY(null));
        Assert.Equal(0f, UIHelper.GetRenderBoundsSize(null));
    }

    [Fact]
    public void RotationsScaleAndReparenting()
    {
        var t = SceneObject.Create("Thing", null).Transform;
        UIHelper.SetRotate(t, 0f, 0f, 90f);
        UIHelper.SetRotate(t, 90f, 0f, 0f);
        // The second turn is about the object's own x axis, which the first turned onto the world's y axis.
        var ownY = Vector3.Transform(new Vector3(0f, 1f, 0f), t.Rotation);
        // The first turn takes the object's y axis to (-1, 0, 0), and 90 degrees about the world's
        // y axis takes that to (0, 0, 1). A second turn about the world's x axis would have left
        // it at (-1, 0, 0). The distance check leaves room for rounding.
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 1f), ownY) < 1e-5f, $"own y is {ownY}");
        // Takes the four quaternion components and replaces the rotation instead of adding to it.
        UIHelper.SetLocalRotation(t, 0f, 0f, 0f, 1f);
        Assert.Equal(Quaternion.Identity, t.LocalRotation);

        var parent = SceneObject.Create("Parent", null).Transform;
        parent.Position = new Vector3(50f, 0f, 0f);
        UIHelper.SetLocalScale(t, 3f, 3f, 3f);
        UIHelper.SetParent(t, parent);
        Assert.Same(parent, t.Parent);
        // SetParent also resets the local position and scale, so the scale of 3 set before it is
        // lost and the object sits at its parent's origin.
        Assert.Equal((Vector3.One, Vector3.One), (t.LocalPosition, t.LocalScale));
    }

    [Fact]
    public void LayersReachActiveDescendantsOnlyWithTheFlag()
    {
        var root = SceneObject.Create("Root", null);
        var active = SceneObject.Create("Active", root);
        var inactive = SceneObject.Create("Inactive", root);
        var below = SceneObject.Create("Below", inactive);
        inactive.SetActive(false);

        UIHelper.SetLayer(root, "Effect", false);
        Assert.Equal((3, 0), (root.Layer, active.Layer));
        UIHelper.SetLayer(root, "UI", true);
        // The inactive child stops the walk, so the object below it keeps layer 0 although its own
        // active flag was not changed.
        Assert.Equal([1, 1, 0, 0], new[] { root.Layer, active.Layer, inactive.Layer, below.Layer });
        UIHelper.SetLayer(root, "NoSuchLayer", true);
        // An unknown layer name leaves the layer as it was.
        Assert.Equal(1, root.Layer);
    }

    [Fact]
    public void TheRenderBoundsHeightIsTheSkeletonsDrawnHeightInTheWorld()
    {
        var data = SkeletonDataReader.Read("""
            { "name": "cup", "atlas": "cup.png", "bones": [ { "name": "root" } ],
              "slots": [ { "name": "body", "bone": "root", "attachment": "body", "attachments": { "body": { "region": [0, 0, 8, 4] } } } ] }
            """, "cup.skeleton.json");
        var obj = SceneObject.Create("Cup", null);
        obj.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var skeleton = obj.AddComponent<SceneSkeleton>();
        skeleton.SkeletonData = data;
        skeleton.Initialize(false);
        _rig.Driver.Frame();
        // The drawn region is 8 wide and 4 high; the Y scale of 2 makes the height 8, while the
        // width would be 16.
        Assert.Equal(8f, UIHelper.GetRenderBoundsSize(skeleton), 0.001f);
    }

    private Image Button(string name, Vector2 position)
    {
        var image = UiRig.Rect(_rig.Canvas, name, position, new Vector2(200f, 100f)).SceneObject.AddComponent<Image>();
        return image;
    }

    [Fact]
    public void ABoundClickReplacesTheEarlierOneAndHearsTheObjectAndThePointer()
    {
        var button = Button("Button", Vector2.Zero).SceneObject;
        UIHelper.BindClickEvent(button, (go, x, y) => _calls.Add($"first {go.Name}"));
        UIHelper.BindClickEvent(button, (go, x, y) => _calls.Add($"second {go.Name} {x} {y}"));
        UIHelper.BindClickEvent(null, (go, x, y) => _calls.Add("never"));
        // A null handler is ignored and does not unbind, so the second handler still answers the
        // click below.
        UIHelper.BindClickEvent(button, null);
        _rig.Input.PressPointer(new Vector2(380f, 630f));
        _rig.Driver.Frame();
        _rig.Input.ReleasePointer();
        _rig.Driver.Frame();
        // Screen pixels from the bottom-left: 1280 - 630.
        Assert.Equal(["second Button 380 650"], _calls);
        // Binding twice reuses one listener component, which is why the first handler is replaced
        // and not called as well.
        Assert.Single(button.Components.OfType<ClickTriggerListener>());
    }

    [Fact]
    public void DragAndPointerListenersHearTheirEventsInOrder()
    {
        var target = Button("Target", Vector2.Zero).SceneObject;
        UIHelper.BindDragBeginEvent(target, (go, x, y) => _calls.Add($"begin {y}"));
        UIHelper.BindDragEvent(target, (go, x, y) => _calls.Add($"drag {y}"));
        UIHelper.BindDragEndEvent(target, (go, x, y) => _calls.Add($"end {y}"));
        UIHelper.BindDownEvent(target, (go, x, y) => _calls.Add($"down {y}"));
        UIHelper.BindUpEvent(target, (go, x, y) => _calls.Add($"up {y}"));
        var events = EventTriggerListener.Get(target);
        // Get returns the component already on the object, so handlers assigned through it share
        // one listener.
        Assert.Same(events, EventTriggerListener.Get(target));
        events.onEnter = (go, x, y) => _calls.Add("enter");
        events.onExit = (go, x, y) => _calls.Add("exit");
        events.onSelect = (go, x, y) => _calls.Add($"select {go.Name} {x} {y}");
        events.onUpdateSelect = (go, x, y) => _calls.Add("selected");
        events.onClick = (go, x, y) => _calls.Add("click");

        _rig.Input.MovePointer(new Vector2(360f, 640f));
        _rig.Driver.Frame();
        _rig.Input.PressPointer(new Vector2(360f, 640f));
        _rig.Driver.Frame();
        // Moves 20 up while pressed, enough to start a drag but still inside the 100-high target,
        // so the release also counts as a click.
        _rig.Input.MovePointer(new Vector2(360f, 620f));
        _rig.Driver.Frame();
        _rig.Input.ReleasePointer();
        _rig.Driver.Frame();
        _rig.Input.MovePointer(new Vector2(360f, 100f));
        _rig.Driver.Frame();

        // By frame: the move gives enter; the press gives select, down and selected; the drag
        // gives begin, drag and selected; the release gives up, click, end and selected; leaving
        // gives exit and selected. Select carries no pointer, hence 0 0. The selection outlasts
        // the exit, so "selected" still closes the last frame. Y is counted from the bottom: 1280
        // - 620 = 660.
        Assert.Equal(
            ["enter", "select Target 0 0", "down 640", "selected", "begin 660", "drag 660", "selected", "up 660", "click", "end 660", "selected", "exit", "selected"],
            _calls);
    }
}
