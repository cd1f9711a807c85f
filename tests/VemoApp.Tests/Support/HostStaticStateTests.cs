/*
 * Guards the reset between tests: reflection lists the static fields of the host assembly, and any
 * that can change must belong to a type in StaticState.Owners. A new mutable static therefore
 * fails here until its type is listed.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace VemoApp.Tests.Support;

public class HostStaticStateTests
{
    [Fact]
    public void EveryStaticFieldOfTheHostHasItsOwnerInTheResetRoutine()
    {
        var owners = StaticState.Owners.ToHashSet();
        var uncovered =
            from type in typeof(AppConfig).Assembly.GetTypes()
            where type.GetCustomAttribute<CompilerGeneratedAttribute>() is null && !IsNestedInCompilerGenerated(type)
            from field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            where !field.IsLiteral && !IsFixedData(field) && !owners.Contains(type.IsGenericType ? type.GetGenericTypeDefinition() : type)
            select $"{type.FullName}.{field.Name}";

        // The message names each uncovered field with its type.
        Assert.True(!uncovered.Any(), "not reset by StaticState: " + string.Join(", ", uncovered));
    }

    /// <summary>
    /// Climbs through the declaring types, because a type nested in a generated one need not carry
    /// the attribute itself.
    /// </summary>
    private static bool IsNestedInCompilerGenerated(Type type) =>
        type.DeclaringType is { } outer && (outer.GetCustomAttribute<CompilerGeneratedAttribute>() is not null || IsNestedInCompilerGenerated(outer));

    /// <summary>A read-only static is fixed data (a table, a lock, options) unless it holds a collection things are added to.</summary>
    private static bool IsFixedData(FieldInfo field) =>
        field.IsInitOnly && (field.FieldType.IsArray || !typeof(System.Collections.ICollection).IsAssignableFrom(field.FieldType));
}
