namespace Vemo.Scripting.Modules.Lpeg;

/// <summary>
/// A Lua value (function, table, ...) used by a pattern. The value itself lives in the constant table of
/// every pattern userdata that contains it, under <see cref="Id"/>, so Lua's collector sees the references.
/// </summary>
internal sealed class LuaConstant
{
    public LuaConstant(long id) => Id = id;

    public long Id { get; }
}
