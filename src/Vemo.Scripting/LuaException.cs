namespace Vemo.Scripting;

/// <summary>A Lua error seen from .NET: the Lua message and the Lua traceback at the point it was raised.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message, string luaTraceback)
        : base(message)
    {
        LuaTraceback = luaTraceback;
    }

    /// <summary>The "stack traceback:" text Lua produced where the error was raised; empty for load errors.</summary>
    public string LuaTraceback { get; }

    /// <summary>The Lua traceback first, then the .NET frames that called into Lua.</summary>
    public override string? StackTrace =>
        LuaTraceback.Length == 0 ? base.StackTrace : LuaTraceback + "\n" + base.StackTrace;

    public override string ToString() =>
        LuaTraceback.Length == 0 ? base.ToString() : $"{base.ToString()}\n{LuaTraceback}";
}
