using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// One script-facing class: the name scripts see and the global table it sits in. What scripts see of a <c>Host</c>
/// class is declared beside its members with <see cref="LuaExposedAttribute"/>; an engine type shows its whole public
/// surface.
/// </summary>
/// <param name="Name">The name under <see cref="Table"/>.</param>
/// <param name="Type">The class.</param>
/// <param name="Table">The global table: <c>Host</c> for the system's classes, <c>Engine</c> for engine types.</param>
public sealed record ExposedClass(string Name, Type Type, LuaGlobalTable Table = LuaGlobalTable.Host);
