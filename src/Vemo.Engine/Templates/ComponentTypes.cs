using System.Collections.Concurrent;
using Vemo.Engine.Scene;

namespace Vemo.Engine.Templates;

/// <summary>
/// Finds component types by the name templates use: the full type name, or the plain name when only one loaded
/// component type has it. Types of assemblies loaded later are found on the next miss.
/// </summary>
public static class ComponentTypes
{
    // Filled by Register and by successful lookups, read by Resolve; templates may be read off the main thread.
    private static readonly ConcurrentDictionary<string, Type> Registered = new(StringComparer.Ordinal);

    /// <summary>Makes a type known under its plain and full names ahead of any scan.</summary>
    public static void Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type", nameof(type));
        Registered[type.Name] = type;
        Registered[type.FullName!] = type;
    }

    /// <summary>The component type of that name; throws naming the candidates when the name is unknown or ambiguous.</summary>
    public static Type Resolve(string name)
    {
        if (Registered.TryGetValue(name, out var known))
            return known;
        var matches = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic)
            .SelectMany(SafeTypes)
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && (t.FullName == name || t.Name == name))
            .Distinct()
            .ToList();
        return matches.Count switch
        {
            1 => Registered.GetOrAdd(name, matches[0]),
            0 => throw new KeyNotFoundException($"unknown component type '{name}'"),
            _ => throw new KeyNotFoundException(
                $"component type name '{name}' is ambiguous ({string.Join(", ", matches.Select(t => t.FullName))}); use the full name"),
        };
    }

    private static IEnumerable<Type> SafeTypes(System.Reflection.Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (System.Reflection.ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null)!;
        }
    }
}
