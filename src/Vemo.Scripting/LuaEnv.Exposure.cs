using System.Reflection;
using Vemo.Scripting.Binding;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting;

public sealed partial class LuaEnv
{
    /// <summary>
    /// Makes <paramref name="type"/> visible to scripts as <c>Host.name</c> (or <c>Engine.name</c>): static members,
    /// constructor, constants, enum values and nested types. A dotted name creates the tables in between. With
    /// <paramref name="members"/>, only those members are bound, as <see cref="BindOnly"/> says; without, every public
    /// member that is not <see cref="LuaHiddenAttribute">hidden</see>.
    /// </summary>
    public void Expose(Type type, string name, LuaGlobalTable table = LuaGlobalTable.Host, IEnumerable<string>? members = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (type.ContainsGenericParameters)
        {
            throw new ArgumentException($"{type} is an open generic type and cannot be exposed", nameof(type));
        }

        CheckUsable();
        string root = table == LuaGlobalTable.Host ? "Host" : "Engine";
        if (members is not null)
        {
            BindOnly(type, members, $"{root}.{name}");
        }

        nint L = CurrentState;
        EnsureStack(L, 6);
        int bottom = lua_gettop(L);
        PushReference(L, table == LuaGlobalTable.Host ? _hostRef : _engineRef);
        string[] parts = name.Split('.');
        for (int k = 0; k < parts.Length - 1; k++)
        {
            LuaPush.PushStringCore(L, parts[k]);
            lua_rawget(L, -2);
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_pop(L, 1);
                lua_createtable(L, 0, 4);
                LuaPush.PushStringCore(L, parts[k]);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }

            lua_remove(L, -2);
        }

        LuaPush.PushStringCore(L, parts[^1]);
        PushTypeTable(L, type, $"{root}.{name}");
        lua_rawset(L, -3);
        lua_settop(L, bottom);
    }

    /// <summary>
    /// Binds only <paramref name="members"/> of <paramref name="type"/>: its static and instance methods, fields and
    /// properties of those names, declared or inherited. Constructors, nested types and enum values stay bound. The
    /// list belongs to the type, since its type table and all its instances share one binding, so it must come before
    /// the type is first exposed or pushed; giving the same list again does nothing.
    /// </summary>
    /// <exception cref="ArgumentException">A name is not a public, bindable member of the type.</exception>
    /// <exception cref="InvalidOperationException">The type already has another list, or is already bound with all its members.</exception>
    public void BindOnly(Type type, IEnumerable<string> members)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.ContainsGenericParameters)
        {
            throw new ArgumentException($"{type} is an open generic type and cannot be bound", nameof(type));
        }

        CheckUsable();
        BindOnly(type, members, type.FullName ?? type.Name);
    }

    /// <summary>
    /// True when <paramref name="type"/> declares what scripts see of it with <see cref="LuaExposedAttribute"/> (on the
    /// type or on one of its public members).
    /// </summary>
    public static bool DeclaresExposure(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return TypeMembers.DeclaresExposure(type);
    }

    /// <summary>
    /// The names of the methods, fields and properties scripts see of <paramref name="type"/> when it is bound without a
    /// member list: its marked members when it <see cref="DeclaresExposure">declares them</see>, else all it offers.
    /// </summary>
    public static IReadOnlyList<string> ScriptFacingMembers(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return TypeMembers.BoundNames(type).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
    }

    private void BindOnly(Type type, IEnumerable<string> members, string shownName)
    {
        ArgumentNullException.ThrowIfNull(members);
        var list = members.ToHashSet(StringComparer.Ordinal);
        TypeBinding binding = BindingOf(type);
        if (binding.Members is { } existing)
        {
            if (!existing.SetEquals(list))
            {
                throw new InvalidOperationException(
                    $"{shownName}: {type.FullName} already has another member list ({string.Join(", ", existing.Order(StringComparer.Ordinal))})");
            }

            return;
        }

        if (binding.IsBuilt)
        {
            throw new InvalidOperationException(
                $"{shownName}: {type.FullName} is already bound with all its members; give its member list before it is first exposed or pushed");
        }

        CheckListable(type, list, shownName);
        binding.Members = list;
    }

    private static void CheckListable(Type type, HashSet<string> list, string shownName)
    {
        HashSet<string> listable = TypeMembers.ListableNames(type);
        List<string> unknown = list.Where(m => !listable.Contains(m)).Order(StringComparer.Ordinal).ToList();
        if (unknown.Count == 0)
        {
            return;
        }

        const BindingFlags Any = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.FlattenHierarchy;
        string Reason(string member) => type.GetMember(member, Any).Length == 0
            ? $"'{member}' is not a public member of {type.FullName}"
            : $"'{member}' of {type.FullName} cannot be bound (marked [LuaHidden], an event, or a signature scripts cannot use)";
        throw new ArgumentException($"{shownName} lists members scripts cannot reach: {string.Join("; ", unknown.Select(Reason))}", "members");
    }
}
