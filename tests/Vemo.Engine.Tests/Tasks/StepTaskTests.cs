/*
 * Checks how step tasks, written as iterators and started on a component, are resumed by the frame
 * loop. The tests start a routine through a Host, step a HeadlessDriver by frames or seconds, and
 * compare what the routine recorded with the expected frame or time. They cover the wait kinds,
 * the tie between a task and its owner, and an exception thrown inside a routine. Order matters: a
 * routine runs up to its first yield within StartTask, and goes on only when the driver steps.
 */
using System.Collections;
using Vemo.Engine.Scene;
using Vemo.Engine.Tasks;

namespace Vemo.Engine.Tests.Tasks;

public class StepTaskTests
{
    private sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// The test completes this operation by hand, so it decides in which frame the waiting task may
    /// go on.
    /// </summary>
    private sealed class Operation : IAsyncOperation
    {
        public bool IsDone { get; set; }

        public float Progress => IsDone ? 1 : 0;
    }

    [Fact]
    public void EveryWaitKindResumesAtItsFrame()
    {
        using var driver = new HeadlessDriver();
        var host = new SceneObject("h").AddComponent<Host>();
        var journal = new List<string>();
        var op = new Operation();
        var flag = false;

        IEnumerator Nested()
        {
            journal.Add($"nested@{driver.Time.FrameCount}");
            yield return null;
            journal.Add($"nested-end@{driver.Time.FrameCount}");
        }

        IEnumerator Routine()
        {
            journal.Add($"begin@{driver.Time.FrameCount}");
            yield return null;
            journal.Add($"frame@{driver.Time.FrameCount}");
            // Taken at the moment the wait begins, so the entry below holds the waited time and
            // not the total game time.
            var waitFrom = driver.Time.GameTime;
            yield return new WaitSeconds(0.5f);
            journal.Add($"seconds@{driver.Time.GameTime - waitFrom:0.0}");
            yield return WaitEndOfFrame.Instance;
            journal.Add($"endofframe:{driver.Loop.InEndOfFramePhase}");
            yield return new WaitUntil(() => flag);
            journal.Add("until");
            yield return op;
            journal.Add("operation");
            yield return Nested();
            journal.Add($"after-nested@{driver.Time.FrameCount}");
        }

        driver.Frame();
        var task = host.StartTask(Routine());
        // No frame has run since StartTask, so this entry shows that the first part runs at once,
        // still in frame 1.
        Assert.Equal(["begin@1"], journal);
        driver.Frame();
        Assert.Equal("frame@2", journal[^1]);
        // Five steps of 0.1 make up the half second. The end-of-frame wait that follows is met
        // within the last of these frames, so both entries appear.
        driver.Advance(0.5, 0.1);
        Assert.Equal(["begin@1", "frame@2", "seconds@0.5", "endofframe:True"], journal);
        // The flag is still false here, so these frames add nothing and the next entry must come
        // from setting it.
        driver.Frames(3);
        flag = true;
        driver.Frame();
        Assert.Equal("until", journal[^1]);
        op.IsDone = true;
        driver.Frame();
        var frame = driver.Time.FrameCount;
        // The finished operation and the start of the nested routine fall in the same frame:
        // starting a nested routine costs no extra frame.
        Assert.Equal(["operation", $"nested@{frame}"], journal[^2..]);
        driver.Frame();
        // The outer routine also resumes in the very frame in which the nested one ends.
        Assert.Equal([$"nested-end@{frame + 1}", $"after-nested@{frame + 1}"], journal[^2..]);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void RealtimeWaitIgnoresTimeScaleAndTasksStopWithTheirOwner()
    {
        using var driver = new HeadlessDriver();
        var obj = new SceneObject("h");
        var host = obj.AddComponent<Host>();
        var realtimeDone = false;
        var gameDone = false;

        IEnumerator Realtime()
        {
            yield return new WaitSecondsRealtime(1f);
            realtimeDone = true;
        }

        IEnumerator Game()
        {
            yield return new WaitSeconds(1f);
            gameDone = true;
        }

        driver.Frame();
        // Game time stands still from here on, so only the realtime wait can run out.
        driver.Time.TimeScale = 0f;
        host.StartTask(Realtime());
        var game = host.StartTask(Game());
        driver.Advance(1.1);
        Assert.True(realtimeDone);
        Assert.False(gameDone);

        // The owner goes before time runs again. The two seconds that follow would be enough for
        // the one-second game wait, so gameDone staying false shows that the task was stopped and
        // not merely late.
        obj.Destroy();
        driver.Time.TimeScale = 1f;
        driver.Advance(2);
        Assert.False(gameDone);
        Assert.True(game.IsStopped);
    }

    [Fact]
    public void AFailingTaskEndsAndIsLoggedWithoutStoppingTheFrame()
    {
        using var driver = new HeadlessDriver();
        var host = new SceneObject("h").AddComponent<Host>();
        // Other tests log from their own threads at the same time.
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // A named local function lets the same handler be removed again in the finally block.
        void OnLog(Vemo.Engine.Logging.LogMessage m) => errors.Enqueue(m.Text);
        Vemo.Engine.Logging.Log.MessageReceived += OnLog;
        try
        {
            IEnumerator Failing()
            {
                yield return null;
                // Thrown after the first yield, so it surfaces while the driver steps a frame and
                // not inside StartTask. If it escaped the loop, the Frames call would fail the
                // test.
                throw new InvalidOperationException("boom");
            }

            var task = host.StartTask(Failing());
            driver.Frames(2);
            Assert.True(task.IsDone);
            // Searches the whole queue, because messages from other tests may sit beside this one.
            Assert.Contains(errors, e => e.Contains("boom"));
        }
        finally
        {
            // The event is static and outlives the test, so a handler left behind would go on
            // collecting messages.
            Vemo.Engine.Logging.Log.MessageReceived -= OnLog;
        }
    }
}
