/*
 * Checks what SceneObject.Instantiate copies and when the copies come to life. One test clones a
 * live tree and compares settings, activity and references; the other instantiates an inert
 * template and uses ChildProbe to see when OnCreate runs. References to objects inside the cloned
 * tree must point at the copies, while references to objects outside it stay as they are.
 */
using System.Numerics;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;

namespace Vemo.Engine.Tests.Templates;

public class InstantiateTests
{
    [Fact]
    public void CloneCopiesTreeAndSettingsAndRemapsReferencesInsideTheTree()
    {
        using var driver = new HeadlessDriver();
        // Lies outside the cloned tree, so the viewport reference to it must survive the clone
        // unchanged.
        var outside = new SceneObject("outside").AddComponent<RectTransform>();
        var source = new SceneObject("list");
        source.AddComponent<RectTransform>().SizeDelta = new Vector2(300f, 400f);
        source.Layer = 5;
        var view = source.AddComponent<ScrollView>();
        var content = SceneObject.Create("content", source);
        var contentRect = content.AddComponent<RectTransform>();
        contentRect.AnchoredPosition = new Vector2(0f, 25f);
        var hidden = SceneObject.Create("hidden", content);
        hidden.SetActive(false);
        var label = hidden.AddComponent<Text>();
        label.Value = "hello";
        label.Color = Color.Red;
        view.Content = contentRect;
        view.Viewport = outside;
        view.Horizontal = false;
        view.Enabled = false;

        var clone = SceneObject.Instantiate(source);

        Assert.NotSame(source, clone);
        // The clone keeps its source's name and, with no parent given, becomes a second root of
        // the loop.
        Assert.Equal(["list", "list"], driver.Loop.Roots.Where(r => r.Name == "list").Select(r => r.Name));
        Assert.Equal(5, clone.Layer);
        var cloneView = clone.GetComponent<ScrollView>()!;
        var cloneContent = clone.FindChild("content")!;
        // Comparing with the clone's own child proves the remapping; a plain copy of the reference
        // would still point at the source's content.
        Assert.Same(cloneContent.Transform, cloneView.Content);
        Assert.Same(outside, cloneView.Viewport);
        Assert.False(cloneView.Horizontal);
        Assert.False(cloneView.Enabled);
        Assert.Equal(new Vector2(0f, 25f), ((RectTransform)cloneContent.Transform).AnchoredPosition);
        Assert.Equal(new Vector2(300f, 400f), ((RectTransform)clone.Transform).SizeDelta);
        var cloneHidden = clone.FindChild("content/hidden")!;
        Assert.False(cloneHidden.ActiveSelf);
        var cloneLabel = cloneHidden.GetComponent<Text>()!;
        Assert.Equal("hello", cloneLabel.Value);
        Assert.Equal(Color.Red, cloneLabel.Color);

        // The clone is independent of its source.
        cloneLabel.Value = "changed";
        // Changing the copy and reading the source shows that the two labels share no state.
        Assert.Equal("hello", label.Value);
    }

    [Fact]
    public void ComponentsOfAnInstanceAreCreatedAfterTheWholeTreeExistsAndTemplatesStayInert()
    {
        using var driver = new HeadlessDriver();
        var template = SceneObject.CreateTemplate("item");
        var probe = template.AddComponent<ChildProbe>();
        var child = SceneObject.CreateTemplate("child");
        child.SetParent(template, worldPositionStays: false);
        // Adding a component to a template does not run its OnCreate, unlike on a live object.
        Assert.False(probe.Created);

        var parent = new SceneObject("content");
        var instance = SceneObject.Instantiate(template, parent);

        // OnCreate ran on the copy only, so the template's probe is still untouched.
        Assert.False(probe.Created);
        var live = instance.GetComponent<ChildProbe>()!;
        Assert.True(live.Created);
        // The child already hangs on the instance when OnCreate runs, so a component may look up
        // its children there.
        Assert.Equal(1, live.ChildrenAtCreate);
        Assert.Same(parent, instance.Parent);
        Assert.True(instance.ActiveInHierarchy);
        driver.Frame();
        // One frame gives one update on the instance and none on the template, which takes no part
        // in the loop.
        Assert.Equal(1, live.Updates);
        Assert.Equal(0, probe.Updates);
    }

    private sealed class ChildProbe : Behaviour
    {
        public bool Created { get; private set; }

        public int ChildrenAtCreate { get; private set; }

        public int Updates { get; private set; }

        protected override void OnCreate()
        {
            Created = true;
            // Stored at this moment because a count read later could not tell whether the child
            // came before or after OnCreate.
            ChildrenAtCreate = SceneObject.Children.Count;
        }

        protected internal override void OnUpdate() => Updates++;
    }
}
