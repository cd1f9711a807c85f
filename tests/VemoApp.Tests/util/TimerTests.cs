/*
 * Tests Timer on a headless loop whose clock moves in steps of 0.1 seconds. A test registers
 * timers, moves the loop through Run or Frames, and checks the timer's flags, its elapsed time or
 * a list that the callbacks filled. A new timer waits in a queue and joins the running ones at the
 * next step, so whether a frame runs after a registration decides what the calls on all timers
 * reach.
 */
using Vemo.Engine;
using Vemo.Engine.Scene;
using VemoApp.Tests.Support;

namespace VemoApp.Tests.Utilities;

public class TimerTests : HostStaticsTest
{
    private const double Step = 0.1;
    private readonly HeadlessDriver _driver = new();

    /// <summary>
    /// One frame runs before each test, so the first frame a test steps itself has FrameCount 2.
    /// </summary>
    public TimerTests() => _driver.Frame();

    private double Now => _driver.Clock.Now;

    public override void Dispose()
    {
        _driver.Dispose();
        base.Dispose();
    }

    [Fact]
    public void GameTimeStopsWithTheTimeScaleWhileRealTimeGoesOn()
    {
        double? gameDone = null, realDone = null;
        Timer.Register(2f, () => gameDone = Now);
        Timer.Register(2f, () => realDone = Now, useRealTime: true);
        _driver.Time.TimeScale = 0f;

        Run(5);

        Assert.Null(gameDone);
        // A timer completes on a step, so it may end up to one Step late.
        Assert.InRange(realDone!.Value, 2.0, 2.0 + Step + 1e-6);
    }

    [Fact]
    public void APausedTimerKeepsItsElapsedTimeAndFinishesTheRestAfterResume()
    {
        double? done = null;
        var timer = Timer.Register(5f, () => done = Now);
        Run(1);
        timer.Pause();
        var frozen = timer.GetTimeElapsed();
        Run(10);

        Assert.Equal(1f, frozen, 0.11f);
        Assert.Equal(frozen, timer.GetTimeElapsed());
        Assert.True(timer.isPaused);
        var resumedAt = Now;
        timer.Resume();
        _driver.RunUntil(() => done.HasValue, 100, Step);

        // One of the five seconds was used before the pause, so four remain however long the pause
        // was; two steps of slack cover the rounding to frames.
        Assert.InRange(done!.Value - resumedAt, 4.0 - 2 * Step, 4.0 + 2 * Step);
        Assert.Equal(1f, timer.GetRatioComplete());
        Assert.True(timer.isDone);
    }

    [Fact]
    public void ALoopedTimerCompletesOncePerRunUntilCancelledAndKeepsItsElapsedTime()
    {
        var completions = 0;
        var timer = Timer.Register(1f, () => completions++, isLooped: true);
        // Three whole runs fit into 3.05 seconds, and the half second after it falls in the
        // fourth, which the cancel cuts short.
        Run(3.05);
        Assert.Equal(3, completions);
        Assert.False(timer.isDone);

        Run(0.5);
        timer.Cancel();
        var atCancel = timer.GetTimeElapsed();
        Run(3);

        Assert.Equal(3, completions);
        Assert.True(timer.isCancelled && timer.isDone);
        Assert.InRange(atCancel, 0.3f, 0.7f);
        Assert.Equal(atCancel, timer.GetTimeElapsed());
        Assert.Equal(1f - atCancel, timer.GetTimeRemaining());
    }

    [Fact]
    public void ATimerMadeInACallbackStartsNextFrameAndZeroDurationCompletesInItsFirstStep()
    {
        // A step calls update before completion. The inner timer is registered during frame 2, so
        // its own first step comes in frame 3, with an elapsed time of 0.
        var journal = new List<string>();
        Timer.Register(0f, () =>
        {
            journal.Add($"outer done {_driver.Time.FrameCount}");
            Timer.Register(0f, () => journal.Add($"inner done {_driver.Time.FrameCount}"), elapsed => journal.Add($"inner update {elapsed}"));
        }, elapsed => journal.Add($"outer update {elapsed}"));

        _driver.Frames(3, Step);

        Assert.Equal(["outer update 0", "outer done 2", "inner update 0", "inner done 3"], journal);
    }

    [Fact]
    public void AnOwnersDestructionEndsItsTimersWithoutCompletion()
    {
        var owner = new SceneObject("owner").AddComponent<Owner>();
        var completed = false;
        var timer = owner.AttachTimer(1f, () => completed = true);
        Run(0.5);
        owner.SceneObject.Destroy();
        Run(2);

        Assert.False(completed);
        Assert.True(timer.isDone);
        // Losing the owner makes a timer done without marking it cancelled, so isDone alone does
        // not prove that the callback ran.
        Assert.False(timer.isCancelled);
    }

    [Fact]
    public void CancelAllCancelsRunningTimersAndDropsThoseNotYetStepped()
    {
        var ran = new List<string>();
        var running = Timer.Register(1f, () => ran.Add("running"));
        Run(0.2);
        // No frame runs between this registration and the cancel, so the timer is still queued. It
        // is dropped with its flags untouched: it never runs, yet reads as neither cancelled nor
        // done.
        var queued = Timer.Register(0.5f, () => ran.Add("queued"), _ => ran.Add("queued update"));
        Timer.CancelAllRegisteredTimers();
        Run(2);

        Assert.Empty(ran);
        Assert.True(running.isCancelled);
        Assert.False(queued.isCancelled);
        Assert.False(queued.isDone);
    }

    [Fact]
    public void PauseAllAndResumeAllReachOnlyRunningTimers()
    {
        var running = Timer.Register(5f, null);
        Run(0.2);
        // Still queued when the pause comes, so it is not reached and stays unpaused.
        var queued = Timer.Register(5f, null);
        Timer.PauseAllRegisteredTimers();
        Assert.True(running.isPaused);
        Assert.False(queued.isPaused);
        Timer.ResumeAllRegisteredTimers();
        Assert.False(running.isPaused);
    }

    [Fact]
    public void AThrowingCallbackEndsThatFramesStepAndLaterTimersRunNextFrame()
    {
        var afterFrames = new List<long>();
        var failures = 0;
        // Registered first, so it steps before the other timer. Its exception cuts frame 2 short,
        // and the second timer is updated in frames 3 and 4 alone. It counts as completed despite
        // the throw, so it does not run again.
        var failing = Timer.Register(0f, () =>
        {
            failures++;
            throw new InvalidOperationException("script error");
        });
        Timer.Register(5f, null, _ => afterFrames.Add(_driver.Time.FrameCount));

        _driver.Frames(3, Step);

        Assert.True(failing.isCompleted);
        Assert.Equal(1, failures);
        Assert.Equal([3L, 4L], afterFrames);
    }

    [Fact]
    public void ADestroyedManagerStopsItsTimersAndTheNextRegistrationMakesANewOne()
    {
        var completed = false;
        Timer.Register(1f, () => completed = true);
        Run(0.1);
        // The manager is an ordinary scene object found by name; destroying it takes its timers
        // along, and their callbacks stay silent.
        var managerObject = _driver.Loop.Find("TimerManager")!;
        managerObject.Destroy();
        Run(2);
        Assert.False(completed);

        Timer.Register(0.5f, () => completed = true);
        Run(1);
        Assert.True(completed);
        Assert.NotSame(managerObject, _driver.Loop.Find("TimerManager"));
    }

    private void Run(double seconds) => _driver.Advance(seconds, Step);

    /// <summary>
    /// An empty component that serves as the owner of a timer.
    /// </summary>
    private sealed class Owner : Behaviour;
}
