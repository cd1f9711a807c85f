/*
 * Finds by reflection which members of a component type count as settings, and copies their values
 * between two instances. The list is built on the first request for a type and then served from a
 * shared cache. Instantiating a scene object copies each cloned component this way, after the
 * whole clone structure exists and before creation callbacks run, so the map already holds every
 * counterpart and setters act on a component not yet created.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Vemo.Engine.Scene;

/// <summary>
/// The settings of a component type: its public instance fields and public read-write properties, in declaration
/// order from the base type down, minus <see cref="RuntimeStateAttribute"/> members. Cloning copies them; templates
/// set them. Found once per type by reflection.
/// </summary>
internal sealed class ComponentSettings
{
    private static readonly ConcurrentDictionary<Type, ComponentSettings> Cache = new();

    private ComponentSettings(IReadOnlyList<Setting> members) => Members = members;

    public IReadOnlyList<Setting> Members { get; }

    public static ComponentSettings For(Type type) => Cache.GetOrAdd(type, Build);

    /// <summary>
    /// Case is ignored and the first match wins, so a base type's member comes before a derived
    /// one; null means no such setting.
    /// </summary>
    public Setting? Find(string name)
    {
        foreach (var member in Members)
        {
            if (string.Equals(member.Name, name, StringComparison.OrdinalIgnoreCase))
                return member;
        }
        return null;
    }

    /// <summary>Copies every setting from one component to another of the same type, remapping references through <paramref name="map"/>.</summary>
    public void Copy(Component source, Component target, IReadOnlyDictionary<object, object> map)
    {
        foreach (var member in Members)
            member.Set(target, Remap(member.Get(source), member.Type, map));
    }

    /// <summary>
    /// References missing from the map point outside the cloned tree and are kept as they are.
    /// </summary>
    private static object? Remap(object? value, Type type, IReadOnlyDictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            // A new array keeps the clone from sharing the source's: [child, outsider, null]
            // becomes [clone of child, outsider, null].
            case Array array when IsReferenceElement(array.GetType().GetElementType()!):
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++)
                    copy.SetValue(Remap(array.GetValue(i), array.GetType().GetElementType()!, map), i);
                return copy;
            }
            // This tests the member's declared type, so a list held in a member declared as an
            // interface falls to the default case.
            case IList list when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) &&
                                 IsReferenceElement(type.GetGenericArguments()[0]):
            {
                var copy = (IList)Activator.CreateInstance(type)!;
                foreach (var item in list)
                    copy.Add(Remap(item, type.GetGenericArguments()[0], map));
                return copy;
            }
            default:
                // Other values pass through unchanged, so a reference type such as a List<int>
                // ends up shared by source and clone.
                return value;
        }
    }

    private static bool IsReferenceElement(Type type) => typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type);

    private static ComponentSettings Build(Type type)
    {
        var chain = new List<Type>();
        // Inserting at the front puts base types first, so Behaviour's Enabled precedes a
        // subclass's own settings.
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            chain.Insert(0, t);
        var members = new List<Setting>();
        foreach (var t in chain)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            // Reflection promises no order; sorting by token fixes one, with a type's fields ahead
            // of its properties.
            foreach (var member in t.GetMembers(flags).OrderBy(m => m.MetadataToken))
            {
                if (member.IsDefined(typeof(RuntimeStateAttribute), inherit: true))
                    continue;
                switch (member)
                {
                    case FieldInfo field when !field.IsInitOnly && !field.IsLiteral:
                        members.Add(new Setting(field.Name, field.FieldType, field.GetValue, field.SetValue));
                        break;
                    // An overridden property is already listed from its base type, whose accessors
                    // dispatch to the override, so it is not added twice.
                    case PropertyInfo property when property.GetIndexParameters().Length == 0 &&
                                                    property.GetMethod is { IsPublic: true } && property.SetMethod is { IsPublic: true } &&
                                                    members.All(m => m.Name != property.Name):
                        members.Add(new Setting(property.Name, property.PropertyType, property.GetValue, property.SetValue));
                        break;
                }
            }
        }
        return new ComponentSettings(members);
    }

    /// <summary>One setting: its name, type and accessors.</summary>
    internal sealed record Setting(string Name, Type Type, Func<object?, object?> Get, Action<object?, object?> Set);
}
