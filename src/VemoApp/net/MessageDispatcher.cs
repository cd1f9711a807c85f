namespace VemoApp;

/// <summary>Handlers per message id, called in the order they were added. Single-threaded.</summary>
public sealed class MessageDispatcher
{
    private readonly Dictionary<uint, List<Action<object>>> _msgCallbacks = [];

    /// <summary>Appends <paramref name="callback"/>; a callback added twice runs twice.</summary>
    public void Add(uint msgid, Action<object> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!_msgCallbacks.TryGetValue(msgid, out var handlers))
        {
            handlers = [];
            _msgCallbacks.Add(msgid, handlers);
        }
        handlers.Add(callback);
    }

    /// <summary>Removes the last occurrence of <paramref name="callback"/>; the id's entry stays even when it empties.</summary>
    public void Remove(uint msgid, Action<object> callback)
    {
        if (!_msgCallbacks.TryGetValue(msgid, out var handlers))
            return;
        int last = handlers.LastIndexOf(callback);
        if (last >= 0)
            handlers.RemoveAt(last);
    }

    /// <summary>Calls the id's handlers with <paramref name="msg"/>; a handler's error stops the rest and reaches the caller.</summary>
    public void Invoke(uint msgid, object msg)
    {
        if (!_msgCallbacks.TryGetValue(msgid, out var handlers) || handlers.Count == 0)
            return;
        // A snapshot, so a handler may add or remove handlers of this id while they run.
        foreach (var handler in handlers.ToArray())
            handler(msg);
    }
}
