/*
 * Checks that editing the list of frame systems while a phase runs takes effect only the next time
 * that phase runs. Journal systems record their names, and a hook lets one of them edit the loop
 * from inside its own run.
 */
namespace Vemo.Engine.Tests.Scene;

public class FrameSystemTests
{
    [Fact]
    public void SystemsAddedOrRemovedDuringAPhaseChangeOnlyLaterPhases()
    {
        using var driver = new HeadlessDriver();
        var journal = new List<string>();
        var late = new JournalSystem("late", journal);
        var second = new JournalSystem("second", journal);
        var first = new JournalSystem("first", journal)
        {
            OnRun = loop =>
            {
                loop.RemoveSystem(FramePhase.Animation, second);
                loop.AddSystem(FramePhase.Animation, late);
            },
        };
        driver.Loop.AddSystem(FramePhase.Animation, first);
        driver.Loop.AddSystem(FramePhase.Animation, second);

        driver.Frame();
        // second was removed before its turn yet still runs, and late was added but waits.
        Assert.Equal(["first", "second"], journal);
        journal.Clear();

        // Without this, the next frame would add late a second time.
        first.OnRun = null;
        driver.Frame();
        Assert.Equal(["first", "late"], journal);
        journal.Clear();

        driver.Loop.RemoveSystem(FramePhase.Animation, first);
        // late is registered under Animation, so removing it from Render must leave it running.
        driver.Loop.RemoveSystem(FramePhase.Render, late);
        driver.Frame();
        Assert.Equal(["late"], journal);
    }

    private sealed class JournalSystem(string name, List<string> journal) : IFrameSystem
    {
        public Action<EngineLoop>? OnRun { get; set; }

        public void Run(EngineLoop loop)
        {
            journal.Add(name);
            OnRun?.Invoke(loop);
        }
    }
}
