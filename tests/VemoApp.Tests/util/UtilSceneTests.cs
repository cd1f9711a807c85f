/*
 * Exercises the Util helpers that walk and change the scene tree. The constructor builds one small
 * tree for each test, and the HeadlessDriver stands in for the running engine. Destruction takes
 * effect only when the driver runs a frame, so tests call Frame before they check what is gone.
 */
using Vemo.Engine;
using Vemo.Engine.Scene;

namespace VemoApp.Tests.Utilities;

public class UtilSceneTests : IDisposable
{
    private readonly HeadlessDriver _driver = new();
    private readonly SceneObject _root;
    private readonly SceneObject _panel;

    public UtilSceneTests()
    {
        // The tree is UICanvas with the children Panel and Footer; Panel holds Header, which holds
        // Title.
        _root = new SceneObject("UICanvas");
        _panel = SceneObject.Create("Panel", _root);
        SceneObject.Create("Title", SceneObject.Create("Header", _panel));
        SceneObject.Create("Footer", _root);
    }

    public void Dispose() => _driver.Dispose();

    [Fact]
    public void ChildAndPeerFollowSlashPaths()
    {
        Assert.Equal("Title", Util.Child(_panel, "Header/Title")?.Name);
        Assert.Equal("Title", Util.Child(_panel.Transform, "Header/Title")?.Name);
        Assert.Null(Util.Child(_panel, "Header/Missing"));
        // The cast picks an overload, since a bare null would fit more than one.
        Assert.Null(Util.Child((SceneObject?)null, "Header"));

        // Peer looks the path up from the parent, so a sibling is found by name and a path may
        // begin with Panel itself.
        Assert.Equal("Footer", Util.Peer(_panel, "Footer")?.Name);
        Assert.Equal("Title", Util.Peer(_panel.Transform, "Panel/Header/Title")?.Name);
        // The root has no parent, so here the path begins with the root's own name.
        Assert.Equal("Panel", Util.Peer(_root, "UICanvas/Panel")?.Name);
    }

    [Fact]
    public void ClearChildDestroysEveryChildAtTheEndOfTheFrame()
    {
        Util.ClearChild(_root.Transform);
        Util.ClearChild(null);
        // Both children are still listed until the frame ends, so callers must not expect an empty
        // list straight after ClearChild.
        Assert.Equal(2, _root.Children.Count);
        _driver.Frame();
        Assert.Empty(_root.Children);
    }

    [Fact]
    public void AddReplacesComponentsOfTheTypeAndGetFindsThemByPath()
    {
        var header = Util.Child(_panel, "Header")!;
        var first = Util.Add<Marker>(header)!;
        _driver.Frame();
        var second = Util.Add<Marker>(header.Transform)!;
        _driver.Frame();

        Assert.True(first.IsDestroyed);
        Assert.Same(second, Util.Get<Marker>(_panel, "Header"));
        Assert.Same(second, Util.Get<Marker>(_panel.Transform, "Header"));
        Assert.Null(Util.Get<Marker>(_panel, "Nowhere"));
        Assert.Null(Util.Add<Marker>((SceneObject?)null));

        var anchor = _panel.AddComponent<Marker>();
        Assert.Same(second, Util.Get<Marker>(anchor, "Header"));
        // Starting from a component, a missing path raises an error that names it; starting from a
        // SceneObject, the same lookup gives null.
        var error = Assert.Throws<InvalidOperationException>(() => Util.Get<Marker>(anchor, "Nowhere"));
        Assert.Contains("'Nowhere'", error.Message);
    }

    private sealed class Marker : Behaviour;
}
