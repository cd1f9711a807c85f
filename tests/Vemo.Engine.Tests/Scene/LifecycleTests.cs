/*
 * Checks the order of behaviour callbacks, deferred destruction, lookup by path, scene loading and
 * reparenting. A HeadlessDriver steps the engine by hand, and behaviours write into a journal list
 * that the tests compare and clear after each stage, so every assertion covers only what happened
 * since the last one.
 */
using Vemo.Engine.Scene;

namespace Vemo.Engine.Tests.Scene;

public class LifecycleTests
{
    [Fact]
    public void CallbacksRunInFrameOrderAcrossCreationDisableAndDestroy()
    {
        using var driver = new HeadlessDriver();
        var journal = new List<string>();
        var obj = new SceneObject("root");
        obj.AddComponent(new RecordingBehaviour { Journal = journal });

        // Create and enable run inside AddComponent, before any frame; start waits for the first
        // frame.
        Assert.Equal(["b:create", "b:enable"], journal);
        journal.Clear();

        driver.Frame(0.02);
        // The first frame has no elapsed time, so no fixed step yet.
        Assert.Equal(["b:start", "b:update", "b:late"], journal);
        journal.Clear();

        driver.Frame(0.02);
        Assert.Equal(["b:fixed", "b:update", "b:late"], journal);
        journal.Clear();

        obj.SetActive(false);
        driver.Frame(0.02);
        obj.SetActive(true);
        // The frame in between adds nothing, since an inactive object gets no updates, and
        // enabling again does not bring a second create.
        Assert.Equal(["b:disable", "b:enable"], journal);
        journal.Clear();

        driver.Loop.SetApplicationPaused(true);
        // Destroy only marks the object: it still gets a full frame of callbacks, then disable and
        // destroy follow at the end of that frame.
        obj.Destroy();
        Assert.Equal(["b:pause=True"], journal);
        journal.Clear();
        Assert.False(obj.IsDestroyed);
        driver.Frame(0.02);
        Assert.Equal(["b:fixed", "b:update", "b:late", "b:disable", "b:destroy"], journal);
        Assert.True(obj.IsDestroyed);
        Assert.Null(driver.Loop.Find("root"));
    }

    [Fact]
    public void DestroyDuringIterationIsDeferredAndAddedBehavioursStartNextFrame()
    {
        using var driver = new HeadlessDriver();
        var journal = new List<string>();
        var a = new SceneObject("a").AddComponent<DestroyingBehaviour>();
        var victim = new SceneObject("victim");
        victim.AddComponent(new RecordingBehaviour { Journal = journal, Tag = "v" });
        a.Victim = victim;
        a.Journal = journal;
        // Drops the victim's create and enable entries, which were written during setup.
        journal.Clear();

        driver.Frame();
        // The destroyer was created first, so its update runs before the victim's. The new object
        // gets create and enable at once, but its start waits for the next frame, while the victim
        // still finishes this one.
        Assert.Equal(["v:start", "late-born:create", "late-born:enable", "v:update", "v:late", "v:disable", "v:destroy"], journal);
        journal.Clear();
        driver.Frame();
        Assert.Equal(["late-born:start", "late-born:update", "late-born:late"], journal);
    }

    [Fact]
    public void FindsByPathAndKeepsSurvivorsAcrossSceneLoads()
    {
        using var driver = new HeadlessDriver();
        var loop = driver.Loop;
        loop.RegisterScene("next", l => new SceneObject("fresh"));
        var keep = new SceneObject("UICanvas");
        var top = SceneObject.Create("Top", keep);
        var view = SceneObject.Create("LoadingView", top);
        // Path lookup must find inactive objects too.
        view.SetActive(false);
        new SceneObject("doomed");
        keep.MarkSurvivesSceneLoad();

        Assert.Same(view, loop.Find("UICanvas/Top/LoadingView"));
        Assert.Same(view, keep.FindChild("Top/LoadingView"));
        Assert.Null(loop.Find("UICanvas/Top/Missing"));

        // The load is followed by a frame before its result is checked; doomed is then gone, and
        // the surviving root comes before the new one.
        loop.LoadScene("next");
        driver.Frame();
        Assert.Equal(["UICanvas", "fresh"], loop.Roots.Select(r => r.Name));
    }

    [Fact]
    public void ReparentingKeepsWorldPositionOnlyWhenAsked()
    {
        using var driver = new HeadlessDriver();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new(10, 0, 0);
        parent.Transform.LocalScale = new(2, 2, 1);
        var child = new SceneObject("c");
        child.Transform.LocalPosition = new(4, 0, 0);

        child.SetParent(parent, worldPositionStays: true);
        Assert.Equal(new System.Numerics.Vector3(4, 0, 0), child.Transform.Position);
        // Keeping world x = 4 under a parent at 10 with scale 2 needs a local x of (4 - 10) / 2 =
        // -3.
        Assert.Equal(-3f, child.Transform.LocalPosition.X, 4);

        // Without the world position kept, the local -3 is carried over unchanged through both
        // moves.
        child.SetParent(null, worldPositionStays: false);
        child.SetParent(parent, worldPositionStays: false);
        Assert.Equal(10f + 2f * -3f, child.Transform.Position.X, 4);

        var second = SceneObject.Create("second", parent);
        // c already holds index 0.
        Assert.Equal(1, second.SiblingIndex);
        child.SetAsLastSibling();
        Assert.Equal(["second", "c"], parent.Children.Select(c => c.Name));
    }

    private sealed class DestroyingBehaviour : Behaviour
    {
        public SceneObject? Victim { get; set; }

        public List<string> Journal { get; set; } = new();

        /// <summary>
        /// Acts once: clearing Victim makes later updates return early, so only one late-born
        /// object appears.
        /// </summary>
        protected internal override void OnUpdate()
        {
            if (Victim is null)
                return;
            Victim.Destroy();
            Victim = null;
            new SceneObject("late-born").AddComponent(new RecordingBehaviour { Journal = Journal, Tag = "late-born" });
        }
    }
}
