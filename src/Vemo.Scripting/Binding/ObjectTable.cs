namespace Vemo.Scripting.Binding;

/// <summary>
/// The .NET objects that userdata stand for, by slot. Reference objects are also indexed by identity so the
/// same live object is pushed as the same userdata. Owner thread only (the env's thread, including __gc).
/// </summary>
internal sealed class ObjectTable
{
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    private object?[] _items = new object?[64];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _used;

    /// <summary>Objects currently held for Lua.</summary>
    public int Count { get; private set; }

    public object? this[int slot] => (uint)slot < (uint)_used ? _items[slot] : null;

    public bool TryGetSlot(object value, out int slot) => _slotOf.TryGetValue(value, out slot);

    /// <summary>Takes a slot for <paramref name="value"/>; tracked objects replace any older slot in the identity index.</summary>
    public int Add(object value, bool trackIdentity)
    {
        int slot;
        if (_freeCount > 0)
        {
            slot = _free[--_freeCount];
        }
        else
        {
            if (_used == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
            }

            slot = _used++;
        }

        _items[slot] = value;
        if (trackIdentity)
        {
            _slotOf[value] = slot;
        }

        Count++;
        return slot;
    }

    /// <summary>Drops the slot; the identity entry goes only if it still points here (a newer userdata may own it).</summary>
    public void Free(int slot)
    {
        object? value = this[slot];
        if (value is null)
        {
            return;
        }

        _items[slot] = null;
        if (_slotOf.TryGetValue(value, out int current) && current == slot)
        {
            _slotOf.Remove(value);
        }

        if (_freeCount == _free.Length)
        {
            Array.Resize(ref _free, _free.Length * 2);
        }

        _free[_freeCount++] = slot;
        Count--;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _slotOf.Clear();
        _freeCount = 0;
        _used = 0;
        Count = 0;
    }
}
