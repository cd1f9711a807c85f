using System.Collections;
using Vemo.Engine;

namespace Vemo.Sdk;

/// <summary>How the stand-ins deliver a result "later, on the main thread": a task of the calling thread's loop that waits one frame.</summary>
internal static class MainThreadLater
{
    /// <summary>Runs <paramref name="action"/> on the main thread in the next frame; call it on the main thread.</summary>
    public static void Post(Action action)
    {
        var loop = EngineLoop.Current
            ?? throw new InvalidOperationException("an SDK stand-in was called off the main thread, or before the engine loop exists");
        loop.StartTask(NextFrame(action));
    }

    private static IEnumerator NextFrame(Action action)
    {
        yield return null;
        action();
    }
}
