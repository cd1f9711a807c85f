using static Vemo.Scripting.Modules.ModuleLuaApi;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting.Modules;

/// <summary>
/// .NET objects a module hands to scripts as userdata of one metatable: the userdata holds a slot into
/// this list and a tag, and its __gc (the module calls <see cref="Collect"/>) frees the slot. Owner thread
/// of the env only.
/// </summary>
internal sealed unsafe class ModuleUserdata<T>
    where T : class
{
    private readonly long _tag;
    private readonly int _userValues;
    private readonly List<T?> _objects = [];
    private readonly Stack<int> _freeSlots = new();

    /// <param name="userValues">How many user values each userdata carries (set by the module after the push).</param>
    public ModuleUserdata(long tag, int userValues = 0)
    {
        _tag = tag;
        _userValues = userValues;
    }

    /// <summary>Registry reference of the metatable every such userdata gets; set once by the module.</summary>
    public int MetatableRef { get; set; }

    /// <summary>Pushes a new userdata standing for <paramref name="value"/>.</summary>
    public void Push(nint L, T value)
    {
        LuaEnv.EnsureStack(L, 3);
        var box = (long*)lua_newuserdatauv(L, 16, _userValues);
        int slot;
        if (_freeSlots.Count > 0)
        {
            slot = _freeSlots.Pop();
            _objects[slot] = value;
        }
        else
        {
            slot = _objects.Count;
            _objects.Add(value);
        }
        box[0] = slot;
        box[1] = _tag;
        lua_rawgeti(L, LUA_REGISTRYINDEX, MetatableRef);
        lua_setmetatable(L, -2);
    }

    /// <summary>The object the value at <paramref name="index"/> stands for, or null when it is not one of ours.</summary>
    public T? At(nint L, int index)
    {
        if (lua_type(L, index) != LUA_TUSERDATA || lua_rawlen(L, index) != 16 || lua_getmetatable(L, index) == 0)
            return null;
        LuaEnv.EnsureStack(L, 2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, MetatableRef);
        var ours = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        if (!ours)
            return null;
        var box = (long*)lua_touserdata(L, index);
        return box[1] == _tag && box[0] >= 0 && box[0] < _objects.Count ? _objects[(int)box[0]] : null;
    }

    /// <summary>__gc of the userdata at <paramref name="index"/>: frees its slot; returns the object it held.</summary>
    public T? Collect(nint L, int index)
    {
        if (lua_type(L, index) != LUA_TUSERDATA || lua_rawlen(L, index) != 16)
            return null;
        var box = (long*)lua_touserdata(L, index);
        if (box[1] != _tag || box[0] < 0 || box[0] >= _objects.Count || _objects[(int)box[0]] is not { } value)
            return null;
        _objects[(int)box[0]] = null;
        _freeSlots.Push((int)box[0]);
        box[1] = 0;
        return value;
    }

    /// <summary>The userdata's address, for tostring.</summary>
    public static string Address(nint L, int index) => $"0x{lua_topointer(L, index):x}";
}
