/*
 * Turns the members TypeMembers selects for a .NET type into two Lua tables: a metatable for
 * instances and a table for the type itself. In both, methods become native entries stored by
 * name, while readable and writable data become integer entry indices in a lookup and a setters
 * table. An __index and a __newindex closure carry those two tables as upvalues and resolve member
 * access through them. Both push methods work by absolute stack slots and leave one new value on
 * the stack. They read the binding's name and member list while building, so both must be set
 * beforehand.
 */
using System.Reflection;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting.Binding;

/// <summary>
/// Builds the Lua side of a type: the instance metatable (methods table, getters, setters, __gc, __tostring,
/// __eq) and the type table (static methods, constants, enum values, nested types, constructor by __call).
/// </summary>
internal static class TypeBinder
{
    /// <summary>Pushes a new instance metatable for <paramref name="binding"/>.</summary>
    public static void PushMetatable(LuaEnv env, nint L, TypeBinding binding)
    {
        EnsureStack(L, 12);
        Type type = binding.Type;
        TypeMembers members = TypeMembers.Of(type, binding.Members);
        string name = binding.Name;

        // One table of methods (functions) and readable data (getter indices): a method lookup is a table lookup.
        lua_createtable(L, 0, members.InstanceMethods.Count + members.InstanceData.Count);
        // Kept as an absolute slot, because negative indices would shift with each value pushed
        // below.
        int lookup = lua_gettop(L);
        foreach ((string method, MethodInfo[] overloads) in members.InstanceMethods)
        {
            LuaPush.PushStringCore(L, method);
            PushCall(env, L, $"{name}.{method}", overloads, type, leading: 1);
            lua_rawset(L, lookup);
        }

        // Getters share the table with the methods: a name maps to a function for a method and to
        // an integer for data. If both use one script name, the getter index, written later, wins.
        bool hasGetters = AddAccessIndices(env, L, lookup, name, members.InstanceData, type, write: false);
        int setters = PushSetters(env, L, name, members.InstanceData, type);

        lua_createtable(L, 0, 9 + members.Operators.Count);
        int metatable = lua_gettop(L);
        Type? sequenceElement = SequenceAccess.ElementOf(type);
        var access = new AccessEntries(name, sequenceElement);
        PushAccessor(env, L, name, lookup, setters, access.NewIndex);
        SetField(L, metatable, "__newindex");
        if (sequenceElement is not null)
        {
            env.PushNative(L, new BoundMember($"{name}.__len", 0, SequenceAccess.Length));
            SetField(L, metatable, "__len");
        }

        // A sequence answers number keys in the entry, so its lookups cannot stop at the methods table.
        if (hasGetters || sequenceElement is not null)
        {
            PushAccessor(env, L, name, lookup, setters, access.Index, NativeEntries.IndexPointer);
            SetField(L, metatable, "__index");
        }
        else
        {
            // Methods only: the table itself is __index; a missing key still names the member.
            lua_createtable(L, 0, 1);
            // Lua calls this fallback with the methods table as first argument, not the instance,
            // because the lookup has already moved on to that table.
            PushAccessor(env, L, name, lookup, setters, access.Index, NativeEntries.IndexPointer);
            SetField(L, -2, "__index");
            lua_setmetatable(L, lookup);
            lua_pushvalue(L, lookup);
            SetField(L, metatable, "__index");
        }

        lua_pushinteger(L, NativeEntries.Key(env.Index, 0));
        lua_pushcclosure(L, NativeEntries.CollectPointer, 1);
        SetField(L, metatable, "__gc");

        env.PushNative(L, new BoundMember($"{name}.__tostring", 0, ToStringOf));
        SetField(L, metatable, "__tostring");
        env.PushNative(L, new BoundMember($"{name}.__eq", 0, EqualsOf));
        SetField(L, metatable, "__eq");
        foreach ((string metamethod, MethodInfo[] overloads) in members.Operators)
        {
            // Lua passes both operands (a unary minus its operand twice), the instance not necessarily first.
            PushCall(env, L, $"{name}.{metamethod}", overloads, type, leading: 0);
            SetField(L, metatable, metamethod);
        }

        LuaPush.PushStringCore(L, name);
        SetField(L, metatable, "__name");
        // The methods table is also kept under a pointer key, which no string key from a script
        // can match.
        lua_pushvalue(L, lookup);
        unsafe
        {
            lua_rawsetp(L, metatable, (void*)LuaEnv.MethodsKey);
        }

        if (typeof(Delegate).IsAssignableFrom(type))
        {
            // d(...) calls d:Invoke(...): the entry already takes self first.
            LuaPush.PushStringCore(L, "Invoke");
            // If a member list leaves Invoke out, this reads nil, and storing nil simply leaves
            // __call unset.
            lua_rawget(L, lookup);
            SetField(L, metatable, "__call");
        }

        // Leave only the metatable.
        lua_rotate(L, lookup, 1);
        // The rotation turned lookup, setters, metatable into metatable, lookup, setters, so the
        // cut at this slot drops the two tables. They stay alive as upvalues of the accessor
        // closures.
        lua_settop(L, lookup);
    }

    /// <summary>Pushes a new type table for <paramref name="binding"/>; nested types get their own bindings.</summary>
    public static void PushTypeTable(LuaEnv env, nint L, TypeBinding binding)
    {
        // Nested types are pushed while this table and a key are still on the stack, so each call
        // reserves its own room.
        EnsureStack(L, 12);
        Type type = binding.Type;
        TypeMembers members = TypeMembers.Of(type, binding.Members);
        string name = binding.Name;

        lua_createtable(L, 0, members.StaticMethods.Count + members.NestedTypes.Length + 4);
        int table = lua_gettop(L);
        lua_pushinteger(L, binding.Id);
        unsafe
        {
            lua_rawsetp(L, table, (void*)LuaEnv.TypeKey);
        }

        foreach ((string method, MethodInfo[] overloads) in members.StaticMethods)
        {
            LuaPush.PushStringCore(L, method);
            PushCall(env, L, $"{name}.{method}", overloads, type, leading: 0);
            lua_rawset(L, table);
        }

        if (type.IsEnum)
        {
            AddEnumMembers(env, L, table, binding);
        }
        else
        {
            foreach (DataMember constant in members.StaticData.Where(d => d.Constant is not null))
            {
                LuaPush.PushStringCore(L, constant.Name);
                LuaPush.PushObject(env, L, constant.Constant);
                lua_rawset(L, table);
            }
        }

        foreach (Type nested in members.NestedTypes)
        {
            LuaPush.PushStringCore(L, nested.Name);
            env.PushTypeTable(L, nested, $"{name}.{nested.Name}");
            lua_rawset(L, table);
        }

        // Changeable statics must stay out of the type table: Lua consults __index and __newindex
        // only for absent keys, so a stored copy would go stale and writes would miss the setter.
        // A constant whose value is null also lands here and is read through a getter.
        List<DataMember> data = type.IsEnum ? [] : members.StaticData.Where(d => d.Constant is null).ToList();
        lua_createtable(L, 0, data.Count);
        int getters = lua_gettop(L);
        AddAccessIndices(env, L, getters, name, data, type, write: false);
        int setters = PushSetters(env, L, name, data, type);

        lua_createtable(L, 0, 6);
        int metatable = lua_gettop(L);
        var access = new AccessEntries(name);
        PushAccessor(env, L, name, getters, setters, access.NewIndex);
        SetField(L, metatable, "__newindex");
        PushAccessor(env, L, name, getters, setters, access.Index, NativeEntries.IndexPointer);
        SetField(L, metatable, "__index");
        // The constructor entry is on the stack only when this returns true; otherwise nothing was
        // pushed and there is nothing to store.
        if (PushConstructor(env, L, name, type, members))
        {
            SetField(L, metatable, "__call");
        }

        env.PushNameOf(L, name);
        SetField(L, metatable, "__tostring");
        LuaPush.PushStringCore(L, name);
        SetField(L, metatable, "__name");
        lua_setmetatable(L, table);
        // Drops the getters and setters tables, which the two accessor closures still hold.
        lua_settop(L, table);
    }

    /// <summary>
    /// Stores each enum value that is not hidden directly under its name, then adds the Name
    /// function. Only static fields are read, which leaves out the instance field holding an enum's
    /// underlying value.
    /// </summary>
    private static void AddEnumMembers(LuaEnv env, nint L, int table, TypeBinding binding)
    {
        Type type = binding.Type;
        foreach (FieldInfo field in type.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.IsDefined(typeof(LuaHiddenAttribute), false))
            {
                continue;
            }

            LuaPush.PushStringCore(L, field.Name);
            LuaPush.PushObject(env, L, field.GetValue(null));
            lua_rawset(L, table);
        }

        // Written after the values, so the function takes this key even if an enum value has the
        // same name.
        LuaPush.PushStringCore(L, "Name");
        env.PushNative(L, new BoundMember($"{binding.Name}.Name", 0, (e, state) => EnumName(e, state, type)));
        lua_rawset(L, table);
    }

    /// <summary>
    /// Maps a number to its enum name and a string to itself when it matches a name exactly, case
    /// included. The Lua type is tested without coercion, so the string "1" is looked up as a name,
    /// not as a number. Other types raise an argument error.
    /// </summary>
    private static int EnumName(LuaEnv env, nint L, Type type)
    {
        string? name = null;
        int luaType = lua_type(L, 1);
        if (luaType == LUA_TNUMBER)
        {
            // Enum.IsDefined rejects an integer whose type differs from the enum's underlying
            // type, so the 64-bit number is first turned into an enum value. With only 1 and 2
            // defined, 3 gives no name, even for a flags enum.
            object value = Enum.ToObject(type, LuaArgs.ReadInt64(env, L, 1));
            name = Enum.IsDefined(type, value) ? Enum.GetName(type, value) : null;
        }
        else if (luaType == LUA_TSTRING)
        {
            string text = LuaArgs.ReadStringCore(L, 1);
            name = Enum.GetNames(type).Contains(text, StringComparer.Ordinal) ? text : null;
        }
        else
        {
            throw new LuaArgumentException(1, env.DescribeType(type), env.DescribeValue(L, 1));
        }

        LuaPush.PushString(env, L, name);
        return 1;
    }

    /// <summary>
    /// Pushes one entry and returns true, or pushes nothing and returns false when the type cannot
    /// be constructed. An abstract class ends up in the second case because its constructor list is
    /// empty.
    /// </summary>
    private static bool PushConstructor(LuaEnv env, nint L, string name, Type type, TypeMembers members)
    {
        bool isStaticClass = type.IsAbstract && type.IsSealed;
        if (isStaticClass || type.IsEnum || type.IsInterface || typeof(Delegate).IsAssignableFrom(type))
        {
            return false;
        }

        ConstructorInfo[] constructors = members.Constructors;
        // A struct can be created without arguments even if reflection lists no such constructor.
        // All is true for an empty list, so a struct with no constructors counts too.
        bool defaultStruct = type.IsValueType && constructors.All(c => c.GetParameters().Length > 0);
        if (constructors.Length == 0 && !defaultStruct)
        {
            return false;
        }

        if (constructors.Length == 0)
        {
            env.PushNative(L, new BoundMember(name, 1, () => InvokerCompiler.ForDefaultStruct(type)));
            return true;
        }

        if (!defaultStruct)
        {
            PushCall(env, L, name, constructors, type, leading: 1);
            return true;
        }

        var set = new OverloadSet(constructors, type, firstArgument: 2);
        LuaInvoker plain = InvokerCompiler.ForDefaultStruct(type);
        // __call passes the type table in slot 1, so a stack top of 1 means no arguments. For a
        // struct with only a (int, int) constructor, T() takes the default value, while T(3, 4)
        // has a top of 3 and goes to the overloads.
        env.PushNative(L, new BoundMember(name, 1, (e, state) => lua_gettop(state) == 1 ? plain(e, state) : set.Invoke(e, state)));
        return true;
    }

    /// <summary>Pushes the entry for a method group; <paramref name="leading"/> is 1 when self or the type table comes first.</summary>
    private static void PushCall(LuaEnv env, nint L, string qualified, MethodBase[] overloads, Type selfType, int leading)
    {
        // Callers must pass at least one overload; the grouped lists and the constructor check
        // guarantee it.
        MethodBase single = overloads[0];
        // A lone signature without optional or params parameters needs no overload choice, so it
        // gets a directly compiled call.
        bool simple = overloads.Length == 1 &&
                      single.GetParameters().All(p => !p.IsOptional && !InvokerCompiler.IsParams(p));
        if (simple)
        {
            env.PushNative(L, new BoundMember(qualified, leading, () => InvokerCompiler.ForCall(single, selfType)));
            return;
        }

        // With leading 1 the script's arguments start at slot 2, after self or the type table;
        // with 0 they start at slot 1.
        var set = new OverloadSet(overloads, selfType, firstArgument: leading + 1);
        env.PushNative(L, new BoundMember(qualified, leading, set.Invoke));
    }

    /// <summary>Adds name → getter (or setter) entry index to the table at <paramref name="table"/>; true when any was added.</summary>
    private static bool AddAccessIndices(LuaEnv env, nint L, int table, string name, IReadOnlyList<DataMember> data, Type type, bool write)
    {
        bool any = false;
        foreach (DataMember member in data)
        {
            // Read-only data gets no setter index and write-only data no getter index, so a type
            // with only write-only properties returns false for getters.
            if (write ? !member.CanWrite : !member.CanRead)
            {
                continue;
            }

            MemberInfo info = member.Member;
            Func<LuaInvoker> compile = write
                ? () => InvokerCompiler.ForSetter(info, type)
                : () => InvokerCompiler.ForGetter(info, type);

            // A setter runs as __newindex(object, key, value): the value is argument #1 after two slots.
            int index = env.AddMember(new BoundMember($"{name}.{member.Name}", write ? 2 : 0, compile));
            LuaPush.PushStringCore(L, member.Name);
            lua_pushinteger(L, index);
            lua_rawset(L, table);
            any = true;
        }

        return any;
    }

    /// <summary>Pushes the table of name → setter entry index; returns its index.</summary>
    private static int PushSetters(LuaEnv env, nint L, string name, IReadOnlyList<DataMember> data, Type type)
    {
        // Created even when nothing is writable, since the accessors expect two upvalues.
        lua_createtable(L, 0, data.Count);
        int table = lua_gettop(L);
        AddAccessIndices(env, L, table, name, data, type, write: true);
        return table;
    }

    /// <summary>Pushes an __index or __newindex entry over the given lookup and setters tables.</summary>
    private static void PushAccessor(LuaEnv env, nint L, string name, int lookup, int setters, LuaInvoker access, nint entry = 0)
    {
        // The closure consumes the values it captures, so copies are pushed and the originals stay
        // in their slots for the next accessor. The order is fixed: lookup first, setters second.
        lua_pushvalue(L, lookup);
        lua_pushvalue(L, setters);
        env.PushNative(L, new BoundMember(name, 0, access), upvalues: 2, entry);
    }

    private static int ToStringOf(LuaEnv env, nint L)
    {
        object? value = env.ObjectAt(L, 1);
        LuaPush.PushString(env, L, value?.ToString() ?? "(released object)");
        return 1;
    }

    /// <summary>
    /// A released object reads as null and equals nothing, not even another released one.
    /// </summary>
    private static int EqualsOf(LuaEnv env, nint L)
    {
        object? a = env.ObjectAt(L, 1);
        object? b = env.ObjectAt(L, 2);
        lua_pushboolean(L, a is not null && a.Equals(b) ? 1 : 0);
        return 1;
    }

    /// <summary>
    /// Pops the value on top into the table under the key, without running metamethods.
    /// </summary>
    private static void SetField(nint L, int table, string key)
    {
        // Resolved before the key is pushed: with a top of 5, -2 means slot 4, but after the push
        // it would mean slot 5.
        int absolute = lua_absindex(L, table);
        LuaPush.PushStringCore(L, key);
        // lua_rawset wants the key below the value, while callers push the value first.
        lua_insert(L, -2);
        lua_rawset(L, absolute);
    }

    private static void EnsureStack(nint L, int slots)
    {
        if (lua_checkstack(L, slots) == 0)
        {
            throw new InvalidOperationException("Lua stack overflow while binding a type");
        }
    }
}
