namespace Vemo.Scripting;

/// <summary>
/// Finds the source of a module for <c>require</c>. It may rewrite <paramref name="name"/>; the rewritten
/// name becomes the chunk name in messages. Returning null lets the next loader try.
/// </summary>
public delegate byte[]? LuaModuleLoader(ref string name);
