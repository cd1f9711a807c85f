using System.Collections;
using System.Runtime.CompilerServices;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// The enumerator bridge (<c>Engine.Enumerator</c>): walks a host sequence with Lua's generic <c>for</c>, and turns a
/// Lua function into a routine a behaviour runs as a stepwise task, its <c>coroutine.yield(wait)</c> being the task's
/// waits. Main thread only.
/// </summary>
public static class ScriptEnumerator
{
    // Makes, for a body, a step function returning (still running, yielded value); one per environment.
    private const string StepperSource = """
        local create, resume, status = coroutine.create, coroutine.resume, coroutine.status
        return function(body)
            local co = create(body)
            return function()
                local ok, value = resume(co)
                if not ok then error(value, 0) end
                return status(co) ~= "dead", value
            end
        end
        """;

    private static readonly ConditionalWeakTable<LuaEnv, LuaFunction> s_steppers = [];

    /// <summary>An iterator for <c>for item in Engine.Enumerator.Each(items) do</c>: the next item, then nil once past the end.</summary>
    [LuaExposed]
    public static Func<object?> Each(IEnumerable items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var enumerator = items.GetEnumerator();
        return () => enumerator.MoveNext() ? enumerator.Current : null;
    }

    /// <summary>
    /// A routine running <paramref name="body"/> as a coroutine: each step resumes it, and what it yields is the wait
    /// before the next step (nil waits one frame). A Lua error in the body ends the routine with that error.
    /// </summary>
    [LuaExposed]
    public static IEnumerator Routine(LuaFunction body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var stepper = s_steppers.GetValue(body.Env, env => (LuaFunction)env.DoString(StepperSource, "=Engine.Enumerator")[0]!);
        return Steps((LuaFunction)stepper.Call(body)[0]!);
    }

    private static IEnumerator Steps(LuaFunction step)
    {
        using (step)
        {
            while (true)
            {
                var results = step.Call();
                if (results is not [true, ..])
                    yield break;
                yield return results.Length > 1 ? results[1] : null;
            }
        }
    }
}
