namespace Vemo.Scripting;

/// <summary>
/// Thrown by host or module code to raise a Lua error whose message is exactly <see cref="Exception.Message"/>;
/// any other exception reaches Lua prefixed with the name of the member that failed.
/// </summary>
public sealed class LuaScriptError : Exception
{
    public LuaScriptError(string message)
        : base(message)
    {
    }
}
