using Vemo.Engine.Logging;

namespace Vemo.Engine.Ui;

/// <summary>An event a component raises on the main thread; a throwing listener is logged and the others still run.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Error($"event listener {listener.Method.Name} failed: {e.Message}");
                Log.Exception(e);
            }
        }
    }
}
