using Vemo.Engine.Logging;

namespace Vemo.Engine.Ui;

/// <summary>An event with one argument, raised on the main thread; a throwing listener is logged and the others still run.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var listener in _listeners.ToArray())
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
