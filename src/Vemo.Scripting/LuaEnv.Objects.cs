using System.Globalization;
using Vemo.Scripting.Binding;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting;

public sealed unsafe partial class LuaEnv
{
    // Owner thread only: one binding per .NET type met, by type and by the id kept in its type table.
    private readonly Dictionary<Type, TypeBinding> _bindings = [];
    private readonly List<TypeBinding> _bindingsById = [];

    /// <summary>Pushes a value as scripts see it (see docs/scripting.md for the conversions).</summary>
    public void PushValue(KeraLua.Lua lua, object? value)
    {
        ArgumentNullException.ThrowIfNull(lua);
        CheckUsable();
        EnsureStack(lua.Handle, 2);
        LuaPush.PushObject(this, lua.Handle, value);
    }

    /// <summary>The value at <paramref name="index"/> of <paramref name="lua"/> as .NET sees it.</summary>
    public object? ToValue(KeraLua.Lua lua, int index)
    {
        ArgumentNullException.ThrowIfNull(lua);
        CheckUsable();
        return ToValue(lua.Handle, index);
    }

    internal object? ToValue(nint L, int index)
    {
        switch (lua_type(L, index))
        {
            case LUA_TBOOLEAN:
                return lua_toboolean(L, index) != 0;
            case LUA_TNUMBER:
                int ok;
                if (lua_isinteger(L, index) != 0)
                {
                    return lua_tointegerx(L, index, &ok);
                }

                return lua_tonumberx(L, index, &ok);
            case LUA_TSTRING:
                return LuaArgs.ReadStringCore(L, index);
            case LUA_TTABLE:
                return new LuaTable(this, ReferenceAt(L, index));
            case LUA_TFUNCTION:
                return new LuaFunction(this, ReferenceAt(L, index));
            case LUA_TUSERDATA:
                return ObjectAt(L, index);
            default:
                return null;
        }
    }

    /// <summary>The .NET object behind a userdata of this env, or null for anything else.</summary>
    internal object? ObjectAt(nint L, int index)
    {
        // Non-null from lua_touserdata means full or light userdata; only a full one has a length.
        var reference = (ObjectRef*)lua_touserdata(L, index);
        if (reference is null || lua_rawlen(L, index) != (ulong)sizeof(ObjectRef))
        {
            return null;
        }

        return reference->Magic == Magic ? Objects[reference->Slot] : null;
    }

    /// <summary>The type a type table stands for, or null when the table is not one.</summary>
    internal Type? TypeOfTable(nint L, int index)
    {
        if (lua_type(L, index) != LUA_TTABLE)
        {
            return null;
        }

        lua_rawgetp(L, index, (void*)TypeKey);
        int ok;
        long id = lua_tointegerx(L, -1, &ok);
        lua_pop(L, 1);
        return ok != 0 && id >= 0 && id < _bindingsById.Count ? _bindingsById[(int)id].Type : null;
    }

    /// <summary>Pushes <paramref name="value"/> as userdata: the existing one for a live reference object, a new copy for a struct.</summary>
    internal void PushUserdata(nint L, object value)
    {
        Type type = value.GetType();
        bool byReference = !type.IsValueType;
        if (byReference && Objects.TryGetSlot(value, out int existing))
        {
            PushReference(L, _objectCacheRef);
            if (lua_rawgeti(L, -1, existing) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }

            lua_pop(L, 2);
        }

        TypeBinding binding = MetatableOf(L, type);

        // Allocate first: the collector may run here and free slots; the slot is taken only afterwards.
        var reference = (ObjectRef*)lua_newuserdatauv(L, (nuint)sizeof(ObjectRef), 0);
        int slot = Objects.Add(value, byReference);
        reference->Slot = slot;
        reference->Magic = Magic;
        PushReference(L, binding.MetatableRef);
        lua_setmetatable(L, -2);
        if (byReference)
        {
            PushReference(L, _objectCacheRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, slot);
            lua_pop(L, 1);
        }
    }

    /// <summary>
    /// Pushes the table the instance methods of <paramref name="type"/> are looked up in (what <c>obj:Name()</c> finds
    /// first), building the type's binding if needed. A function stored in it is a method of every instance.
    /// </summary>
    public void PushMethodTable(KeraLua.Lua lua, Type type)
    {
        ArgumentNullException.ThrowIfNull(lua);
        ArgumentNullException.ThrowIfNull(type);
        CheckUsable();
        nint L = lua.Handle;
        EnsureStack(L, 12);
        TypeBinding binding = MetatableOf(L, type);
        PushReference(L, binding.MetatableRef);
        lua_rawgetp(L, -1, (void*)MethodsKey);
        lua_remove(L, -2);
    }

    private TypeBinding MetatableOf(nint L, Type type)
    {
        TypeBinding binding = BindingOf(type);
        if (binding.MetatableRef == 0)
        {
            TypeBinder.PushMetatable(this, L, binding);
            binding.MetatableRef = PopReference(L);
        }

        return binding;
    }

    /// <summary>Pushes the type table of <paramref name="type"/>, building it (named <paramref name="name"/>) on first use.</summary>
    internal void PushTypeTable(nint L, Type type, string? name = null)
    {
        TypeBinding binding = BindingOf(type);
        if (binding.TypeTableRef == 0)
        {
            if (name is not null)
            {
                binding.Name = name;
            }

            TypeBinder.PushTypeTable(this, L, binding);
            binding.TypeTableRef = PopReference(L);
        }

        PushReference(L, binding.TypeTableRef);
    }

    /// <summary>How an expected parameter type reads in an error message.</summary>
    internal string DescribeType(Type type)
    {
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            return DescribeType(underlying) + " or nil";
        }

        if (type.IsEnum)
        {
            return $"{NameOf(type)} (integer or name)";
        }

        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean: return "boolean";
            case TypeCode.SByte:
            case TypeCode.Byte:
            case TypeCode.Int16:
            case TypeCode.UInt16:
            case TypeCode.Int32:
            case TypeCode.UInt32:
            case TypeCode.Int64:
            case TypeCode.UInt64:
                return $"integer ({type.Name})";
            case TypeCode.Single:
            case TypeCode.Double:
            case TypeCode.Decimal:
                return $"number ({type.Name})";
            case TypeCode.Char: return "string of one character";
            case TypeCode.String: return "string";
        }

        if (type == typeof(byte[]))
        {
            return "string (bytes)";
        }

        if (type == typeof(object))
        {
            return "any value";
        }

        if (type == typeof(Type))
        {
            return "type";
        }

        if (type == typeof(LuaTable))
        {
            return "table";
        }

        if (type == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(type))
        {
            return "function";
        }

        if (type.IsArray)
        {
            return $"table of {DescribeType(type.GetElementType()!)}";
        }

        if (Converters.ListElement(type) is { } element)
        {
            return $"table of {DescribeType(element)}";
        }

        if (Converters.DictionaryTypes(type) is var (key, value))
        {
            return $"table of {DescribeType(key)} to {DescribeType(value)}";
        }

        return NameOf(type);
    }

    /// <summary>How a Lua argument reads in an error message.</summary>
    internal string DescribeValue(nint L, int index)
    {
        switch (lua_type(L, index))
        {
            case LUA_TNONE: // a missing argument reads as nil
            case LUA_TNIL:
                return "nil";
            case LUA_TBOOLEAN:
                return "boolean";
            case LUA_TNUMBER:
                int ok;
                return lua_isinteger(L, index) != 0
                    ? $"integer {lua_tointegerx(L, index, &ok)}"
                    : $"number {lua_tonumberx(L, index, &ok).ToString(CultureInfo.InvariantCulture)}";
            case LUA_TSTRING:
                return "string";
            case LUA_TTABLE:
                return TypeOfTable(L, index) is { } type ? $"type {NameOf(type)}" : "table";
            case LUA_TFUNCTION:
                return "function";
            case LUA_TUSERDATA:
                return ObjectAt(L, index) is { } value ? NameOf(value.GetType()) : "userdata";
            default:
                return "thread";
        }
    }

    private string NameOf(Type type) => _bindings.TryGetValue(type, out TypeBinding? binding) ? binding.Name : type.Name;

    private TypeBinding BindingOf(Type type)
    {
        if (!_bindings.TryGetValue(type, out TypeBinding? binding))
        {
            binding = new TypeBinding(type, _bindingsById.Count, type.FullName ?? type.Name);
            _bindings.Add(type, binding);
            _bindingsById.Add(binding);
        }

        return binding;
    }
}
