/*
 * Checks lifetime and thread ownership between the host and a Lua state, for handles that C# holds
 * on Lua values and for C# objects that Lua holds. The tests read LiveReferences, PendingReleases
 * and Objects.Count around each step, since a release may happen at once or wait in a queue until
 * Tick. Two helpers create objects that must be unreachable once they return, and OnWorkerThread
 * runs an action away from the owner thread and hands back its exception.
 */
using System.Runtime.CompilerServices;
using Vemo.Scripting.Tests.Fixtures;

namespace Vemo.Scripting.Tests;

public sealed class HandleTests : IDisposable
{
    private readonly LuaEnv _env = TestEnv.Create();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void A_script_cannot_dispose_the_environment_it_runs_in()
    {
        _env.SetGlobal("env", _env);

        LuaException refused = Assert.Throws<LuaException>(() => _env.DoString("env:Dispose()"));

        Assert.Contains("running a script and cannot be disposed from inside that script", refused.Message);
        Assert.False(_env.IsRunning);
        // The refusal must leave the state usable, so a second script still runs.
        Assert.Equal(2L, _env.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void Tick_releases_the_lua_side_of_collected_handles_and_delegates()
    {
        // Weak values let the table show whether a function is still alive without keeping it
        // alive itself.
        _env.DoString("weak = setmetatable({}, { __mode = 'v' }) function f() end");
        // Taken after the setup script, so later counts show just the handles that DropHandles
        // makes.
        int baseline = _env.LiveReferences;
        DropHandles();
        Assert.True(_env.LiveReferences > baseline);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        // At least two: the LuaFunction handle and the reference behind the Action.
        Assert.True(_env.PendingReleases >= 2, "finalizers only enqueue");
        // The function outlives its managed handle here, because its Lua reference stays until
        // Tick releases it.
        Assert.Equal(1L, _env.Eval("#weak"));

        _env.Tick();
        Assert.Equal(0, _env.PendingReleases);
        Assert.Equal(baseline, _env.LiveReferences);
        Assert.Equal(0L, _env.Eval("(function() collectgarbage() collectgarbage() return #weak end)()"));
    }

    [Fact]
    public void Dispose_releases_at_once_on_the_owner_thread_and_at_the_next_tick_elsewhere()
    {
        int baseline = _env.LiveReferences;
        var here = (LuaFunction)_env.Eval("function() end")!;
        var there = (LuaTable)_env.Eval("{}")!;

        here.Dispose();
        // Two handles were taken and one was released at once, which leaves one above the
        // baseline.
        Assert.Equal(baseline + 1, _env.LiveReferences);
        // Null means Dispose threw nothing on the worker; its release is queued, as the next count
        // shows.
        Assert.Null(OnWorkerThread(there.Dispose));
        Assert.Equal(1, _env.PendingReleases);
        _env.Tick();

        Assert.Equal(baseline, _env.LiveReferences);
        Assert.True(here.IsReleased && there.IsReleased);
        Assert.Throws<ObjectDisposedException>(() => here.Call());
    }

    [Fact]
    public void Gc_of_a_userdata_lets_the_host_object_go()
    {
        WeakReference host = PushFreshObject();
        Assert.Equal(1, _env.Objects.Count);

        // Lua calls a finalizer in one collection and frees the object in a later one, hence two
        // runs.
        _env.DoString("held = nil collectgarbage() collectgarbage()");
        GC.Collect();

        Assert.Equal(0, _env.Objects.Count);
        Assert.False(host.IsAlive);
    }

    [Fact]
    public void An_object_pushed_again_after_its_userdata_was_collected_gets_a_working_one()
    {
        var calculator = new Calculator(3);
        _env.SetGlobal("held", calculator);
        _env.DoString("held = nil collectgarbage() collectgarbage()");
        // The same instance goes in again after its userdata is gone, so a stale entry for it
        // would show up as a failing call or a second object.
        _env.SetGlobal("held", calculator);

        Assert.Equal(4L, _env.Eval("held:Increment(1)"));
        Assert.Equal(1, _env.Objects.Count);
    }

    [Fact]
    public void Calls_from_another_thread_are_refused_without_touching_the_state()
    {
        var function = (LuaFunction)_env.Eval("function() return 1 end")!;

        // The worker's exception comes back as a value, so its type and message can be checked on
        // the test thread.
        var direct = Assert.IsType<InvalidOperationException>(OnWorkerThread(() => _env.DoString("return 1")));
        var call = Assert.IsType<InvalidOperationException>(OnWorkerThread(() => function.Call()));

        Assert.Contains("belongs to managed thread", direct.Message);
        Assert.Contains("belongs to managed thread", call.Message);
        Assert.Equal(new object?[] { 1L }, function.Call());
    }

    [Fact]
    public void A_disposed_env_refuses_further_use()
    {
        var env = new LuaEnv();
        env.Dispose();

        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
        // A second Dispose must pass without an exception.
        env.Dispose();
    }

    [Fact]
    public void Typed_invoke_converts_arguments_and_result()
    {
        var add = (LuaFunction)_env.Eval("function(a, b) return a + b end")!;

        Assert.Equal(5.5, add.Invoke<double, double, double>(2, 3.5));
        Assert.Equal("ab", ((LuaFunction)_env.Eval("function(a, b) return a .. b end")!).Invoke<string, string, string>("a", "b"));
        // Lua computes 3 without trouble; the failure comes from turning that number into a bool.
        // In the next line Lua itself fails, as "x" cannot be added to.
        Assert.Throws<InvalidCastException>(() => add.Invoke<double, double, bool>(1, 2));
        Assert.Throws<LuaException>(() => add.Invoke<string, double, double>("x", 1));
    }

    [Fact]
    public void Delegates_take_no_handles_for_results_they_do_not_return()
    {
        _env.DoString("function many() return 7, {}, function() end end");
        var action = _env.GetGlobal<Action>("many");
        var first = _env.GetGlobal<Func<int>>("many");
        // Read after both delegates exist, so their own references are in the baseline and just
        // the results of the calls could raise it.
        int baseline = _env.LiveReferences;

        action();
        Assert.Equal(7, first());
        Assert.Equal(baseline, _env.LiveReferences);
    }

    /// <summary>Runs <paramref name="action"/> on a new thread (the test thread stays the env's owner) and returns what it threw.</summary>
    private static Exception? OnWorkerThread(Action action)
    {
        Exception? thrown = null;
        var worker = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                // Caught here because an exception that leaves a thread's start method ends the
                // whole process.
                thrown = e;
            }
        });
        worker.Start();
        // Join also guarantees that the write to thrown is visible here; the limit turns a
        // deadlock into a failed test.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)), "worker thread did not finish");
        return thrown;
    }

    /// <summary>
    /// Kept out of line so that no stack slot or register of the calling test still holds a handle
    /// when it collects.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DropHandles()
    {
        _env.DoString("weak[1] = function() end");
        _ = (LuaFunction)_env.Eval("weak[1]")!;
        _ = _env.GetGlobal<Action>("f");
    }

    /// <summary>
    /// Kept out of line for the same reason: the caller gets a weak reference, and the script
    /// global is left as the object's holder.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference PushFreshObject()
    {
        var calculator = new Calculator();
        _env.SetGlobal("held", calculator);
        return new WeakReference(calculator);
    }
}
