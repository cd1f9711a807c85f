using System.Reflection;

namespace Vemo.Scripting.Binding;

/// <summary>
/// What of a type scripts can see: public, not hidden, with signatures that can cross the boundary, and, when the
/// type has a member list, named in it, or else, when the type declares its script-facing members with
/// <see cref="LuaExposedAttribute"/>, marked (constructors and nested types are never restricted).
/// </summary>
internal sealed class TypeMembers
{
    private const BindingFlags Public = BindingFlags.Public | BindingFlags.FlattenHierarchy;

    private static readonly Dictionary<string, string> s_metamethods = new(StringComparer.Ordinal)
    {
        ["op_Addition"] = "__add",
        ["op_Subtraction"] = "__sub",
        ["op_Multiply"] = "__mul",
        ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod",
        ["op_UnaryNegation"] = "__unm",
        ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
    };

    private TypeMembers(Type type, IReadOnlySet<string>? only, bool markedOnly)
    {
        Func<string, bool> listed = only is null ? _ => true : only.Contains;
        Func<MemberInfo, bool> shown = markedOnly ? IsMarked : _ => true;
        // A static class never has instances, so what it inherits from object is out of reach anyway.
        // An enumeration's values reach scripts as integers, so only its values and Name are bound, not what it inherits.
        bool hasInstances = !(type.IsAbstract && type.IsSealed) && !type.IsEnum;
        InstanceMethods = hasInstances ? Methods(type, BindingFlags.Instance, shown).Where(m => listed(m.Name)).ToList() : [];
        StaticMethods = type.IsEnum ? [] : Methods(type, BindingFlags.Static, shown).Where(m => listed(m.Name)).ToList();
        InstanceData = hasInstances ? Data(type, BindingFlags.Instance).Where(d => shown(d.Member) && listed(d.Name)).ToList() : [];
        StaticData = Data(type, BindingFlags.Static).Where(d => shown(d.Member) && listed(d.Name)).ToList();
        Operators = OperatorsOf(type, shown);
        Constructors = type.IsAbstract
            ? []
            : type.GetConstructors(BindingFlags.Public | BindingFlags.Instance).Where(c => Visible(c) && Bindable(c)).ToArray();
        NestedTypes = type.GetNestedTypes(BindingFlags.Public).Where(t => Visible(t) && !t.ContainsGenericParameters).ToArray();
    }

    public IReadOnlyList<(string Name, MethodInfo[] Overloads)> InstanceMethods { get; }

    public IReadOnlyList<(string Name, MethodInfo[] Overloads)> StaticMethods { get; }

    /// <summary>Fields and properties of instances.</summary>
    public IReadOnlyList<DataMember> InstanceData { get; }

    /// <summary>Static fields and properties, constants included.</summary>
    public IReadOnlyList<DataMember> StaticData { get; }

    public ConstructorInfo[] Constructors { get; }

    /// <summary>Arithmetic and comparison operators by the Lua metamethod they become (<c>__add</c>, <c>__lt</c>, ...).</summary>
    public IReadOnlyList<(string Metamethod, MethodInfo[] Overloads)> Operators { get; }

    public Type[] NestedTypes { get; }

    /// <summary>
    /// The members of <paramref name="type"/> to bind: only those in <paramref name="only"/>; without a list, the marked
    /// ones of a type that <see cref="DeclaresExposure">declares them</see>, else all it offers.
    /// </summary>
    public static TypeMembers Of(Type type, IReadOnlySet<string>? only) => new(type, only, only is null && DeclaresExposure(type));

    /// <summary>True when the type or one of its public members carries <see cref="LuaExposedAttribute"/>.</summary>
    public static bool DeclaresExposure(Type type)
    {
        const BindingFlags Any = Public | BindingFlags.Static | BindingFlags.Instance;
        return type.IsDefined(typeof(LuaExposedAttribute), false) ||
               type.GetMembers(Any).Any(m => m.MemberType is MemberTypes.Method or MemberTypes.Property or MemberTypes.Field && IsMarked(m));
    }

    /// <summary>The names of the methods, fields and properties bound of <paramref name="type"/> without a member list.</summary>
    public static IEnumerable<string> BoundNames(Type type)
    {
        TypeMembers all = Of(type, only: null);
        return all.InstanceMethods.Select(m => m.Name).Concat(all.StaticMethods.Select(m => m.Name))
            .Concat(all.InstanceData.Select(d => d.Name)).Concat(all.StaticData.Select(d => d.Name));
    }

    /// <summary>
    /// The names of <paramref name="type"/> a member list may hold: its bindable methods, fields and properties,
    /// its nested types and enum values (those two are bound whatever the list says).
    /// </summary>
    public static HashSet<string> ListableNames(Type type)
    {
        var all = new TypeMembers(type, only: null, markedOnly: false);
        var names = new HashSet<string>(StringComparer.Ordinal);
        names.UnionWith(all.InstanceMethods.Select(m => m.Name));
        names.UnionWith(all.StaticMethods.Select(m => m.Name));
        names.UnionWith(all.InstanceData.Select(d => d.Name));
        names.UnionWith(all.StaticData.Select(d => d.Name));
        names.UnionWith(all.NestedTypes.Select(t => t.Name));
        if (type.IsEnum)
        {
            names.UnionWith(type.GetFields(BindingFlags.Public | BindingFlags.Static).Where(Visible).Select(f => f.Name));
        }

        return names;
    }

    private static List<(string Metamethod, MethodInfo[] Overloads)> OperatorsOf(Type type, Func<MemberInfo, bool> shown)
    {
        return type.GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.IsSpecialName && s_metamethods.ContainsKey(m.Name) && !m.IsGenericMethodDefinition && shown(m) && Visible(m) &&
                        Bindable(m) && Converters.IsSupported(m.ReturnType))
            .GroupBy(m => s_metamethods[m.Name], StringComparer.Ordinal)
            .Select(g => (g.Key, g.ToArray()))
            .ToList();
    }

    private static List<(string Name, MethodInfo[] Overloads)> Methods(Type type, BindingFlags scope, Func<MemberInfo, bool> shown)
    {
        return type.GetMethods(Public | scope)
            .Where(m => shown(m) && !m.IsSpecialName && !m.IsGenericMethodDefinition && Visible(m) && Bindable(m) && Converters.IsSupported(m.ReturnType == typeof(void) ? typeof(int) : m.ReturnType))
            .GroupBy(ScriptName, StringComparer.Ordinal)
            .Select(g => (g.Key, MostDerived(g)))
            .ToList();
    }

    /// <summary>One method per signature: an override or a `new` method hides the base one.</summary>
    private static MethodInfo[] MostDerived(IEnumerable<MethodInfo> overloads)
    {
        return overloads
            .GroupBy(m => string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName ?? p.ParameterType.Name)))
            .Select(g => g.OrderByDescending(m => Depth(m.DeclaringType)).First())
            .ToArray();
    }

    private static int Depth(Type? type)
    {
        int depth = 0;
        for (; type is not null; type = type.BaseType)
        {
            depth++;
        }

        return depth;
    }

    private static List<DataMember> Data(Type type, BindingFlags scope)
    {
        var members = new List<DataMember>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (PropertyInfo p in type.GetProperties(Public | scope).OrderByDescending(p => Depth(p.DeclaringType)))
        {
            if (p.GetIndexParameters().Length > 0 || !Visible(p) || !Converters.IsSupported(p.PropertyType) || !seen.Add(p.Name))
            {
                continue;
            }

            bool canRead = p.GetMethod is { IsPublic: true };
            bool canWrite = p.SetMethod is { IsPublic: true };
            members.Add(new DataMember(ScriptName(p), p, canRead, canWrite, Constant: null));
        }

        foreach (FieldInfo f in type.GetFields(Public | scope).OrderByDescending(f => Depth(f.DeclaringType)))
        {
            if (!Visible(f) || !Converters.IsSupported(f.FieldType) || !seen.Add(f.Name))
            {
                continue;
            }

            object? constant = f.IsLiteral ? f.GetRawConstantValue() : null;
            members.Add(new DataMember(ScriptName(f), f, CanRead: true, CanWrite: !f.IsInitOnly && !f.IsLiteral, constant));
        }

        return members;
    }

    private static bool Bindable(MethodBase method) =>
        method.GetParameters().All(p => Converters.IsSupported(p.ParameterType));

    private static string ScriptName(MemberInfo member) =>
        (Attribute.GetCustomAttribute(member, typeof(LuaExposedAttribute), true) as LuaExposedAttribute)?.Name ?? member.Name;

    // Attribute.IsDefined, unlike MemberInfo.IsDefined, follows overridden properties to their base declaration.
    private static bool IsMarked(MemberInfo member) => Attribute.IsDefined(member, typeof(LuaExposedAttribute), true);

    private static bool Visible(MemberInfo member) => !member.IsDefined(typeof(LuaHiddenAttribute), true);
}
