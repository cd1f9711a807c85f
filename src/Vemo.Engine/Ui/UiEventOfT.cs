using Vemo.Engine.Logging;

namespace Vemo.Engine.Ui;

/// <summary>An event with one argument, raised on the main thread; a throwing listener is logged and the others still run.</summary>
public sealed class UiEvent<T>
{
    // Replaced (never changed in place) whenever a listener comes or goes, so raising the event walks a stable array
    // without copying it: a scroll view raises its event every frame it moves.
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener) => _listeners = [.. _listeners, listener];

    public void RemoveListener(Action<T> listener)
    {
        var at = Array.IndexOf(_listeners, listener);
        if (at >= 0)
            _listeners = [.. _listeners.AsSpan(0, at), .. _listeners.AsSpan(at + 1)];
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        foreach (var listener in _listeners)
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Log.Error($"event listener {listener.Method.Name} failed: {e.Message}");
                Log.Exception(e);
            }
        }
    }
}
