using System.Reflection;

namespace Vemo.Scripting.Binding;

/// <summary>
/// What of a type scripts can see: public, not hidden, with signatures that can cross the boundary, and, when the
/// type has a member list, named in it (constructors and nested types are never restricted).
/// </summary>
internal sealed class TypeMembers
{
    private const BindingFlags Public = BindingFlags.Public | BindingFlags.FlattenHierarchy;

    private TypeMembers(Type type, IReadOnlySet<string>? only)
    {
        Func<string, bool> listed = only is null ? _ => true : only.Contains;
        InstanceMethods = Methods(type, BindingFlags.Instance).Where(m => listed(m.Name)).ToList();
        StaticMethods = Methods(type, BindingFlags.Static).Where(m => listed(m.Name)).ToList();
        InstanceData = Data(type, BindingFlags.Instance).Where(d => listed(d.Name)).ToList();
        StaticData = Data(type, BindingFlags.Static).Where(d => listed(d.Name)).ToList();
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

    public Type[] NestedTypes { get; }

    /// <summary>The members of <paramref name="type"/> to bind: all it offers, or only those in <paramref name="only"/>.</summary>
    public static TypeMembers Of(Type type, IReadOnlySet<string>? only) => new(type, only);

    /// <summary>
    /// The names of <paramref name="type"/> a member list may hold: its bindable methods, fields and properties,
    /// its nested types and enum values (those two are bound whatever the list says).
    /// </summary>
    public static HashSet<string> ListableNames(Type type)
    {
        var all = new TypeMembers(type, only: null);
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

    private static List<(string Name, MethodInfo[] Overloads)> Methods(Type type, BindingFlags scope)
    {
        return type.GetMethods(Public | scope)
            .Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition && Visible(m) && Bindable(m) && Converters.IsSupported(m.ReturnType == typeof(void) ? typeof(int) : m.ReturnType))
            .GroupBy(m => m.Name, StringComparer.Ordinal)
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
            members.Add(new DataMember(p.Name, p, canRead, canWrite, Constant: null));
        }

        foreach (FieldInfo f in type.GetFields(Public | scope).OrderByDescending(f => Depth(f.DeclaringType)))
        {
            if (!Visible(f) || !Converters.IsSupported(f.FieldType) || !seen.Add(f.Name))
            {
                continue;
            }

            object? constant = f.IsLiteral ? f.GetRawConstantValue() : null;
            members.Add(new DataMember(f.Name, f, CanRead: true, CanWrite: !f.IsInitOnly && !f.IsLiteral, constant));
        }

        return members;
    }

    private static bool Bindable(MethodBase method) =>
        method.GetParameters().All(p => Converters.IsSupported(p.ParameterType));

    private static bool Visible(MemberInfo member) => !member.IsDefined(typeof(LuaHiddenAttribute), true);
}
