using Vemo.Scripting;

namespace VemoApp;

/// <summary>One script-facing class: the name scripts see, the global table it sits in and the members scripts use.</summary>
/// <param name="Name">The name under <see cref="Table"/>.</param>
/// <param name="Type">The class.</param>
/// <param name="Members">
/// The members scripts reach (static and instance alike): for a <c>Host</c> class the only ones bound, for an engine
/// type those the bootstrap screens use.
/// </param>
/// <param name="Table">The global table: <c>Host</c> for the system's classes, <c>Engine</c> for engine types.</param>
public sealed record ExposedClass(string Name, Type Type, IReadOnlyList<string> Members, LuaGlobalTable Table = LuaGlobalTable.Host);
