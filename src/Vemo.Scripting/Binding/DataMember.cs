using System.Reflection;

namespace Vemo.Scripting.Binding;

/// <summary>A field or property as scripts see it; <see cref="Constant"/> is set for literal fields.</summary>
internal sealed record DataMember(string Name, MemberInfo Member, bool CanRead, bool CanWrite, object? Constant);
