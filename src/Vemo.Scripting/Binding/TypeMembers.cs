using System.Reflection;

namespace Vemo.Scripting.Binding;

/// <summary>What of a type scripts can see: public, not hidden, with signatures that can cross the boundary.</summary>
internal sealed class TypeMembers
{
    private const BindingFlags Public = BindingFlags.Public | BindingFlags.FlattenHierarchy;

    private TypeMembers(Type type)
    {
        InstanceMethods = Methods(type, BindingFlags.Instance);
        StaticMethods = Methods(type, BindingFlags.Static);
        InstanceData = Data(type, BindingFlags.Instance);
        StaticData = Data(type, BindingFlags.Static);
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

    public static TypeMembers Of(Type type) => new(type);

    private static List<(string, MethodInfo[])> Methods(Type type, BindingFlags scope)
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
