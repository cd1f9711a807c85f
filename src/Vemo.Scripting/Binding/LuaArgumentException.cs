namespace Vemo.Scripting.Binding;

/// <summary>An argument on the Lua stack that does not convert to the parameter type.</summary>
internal sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(int stackIndex, string expected, string got)
        : base($"bad argument at stack index {stackIndex} ({expected} expected, got {got})")
    {
        StackIndex = stackIndex;
        Expected = expected;
        Got = got;
    }

    public int StackIndex { get; }

    public string Expected { get; }

    public string Got { get; }

    /// <summary>The message as the script sees it, with arguments counted from the first one it wrote.</summary>
    public string Describe(int argOffset)
    {
        int argument = StackIndex - argOffset;
        return argument <= 0
            ? $"bad self ({Expected} expected, got {Got}; call methods with ':')"
            : $"bad argument #{argument} ({Expected} expected, got {Got})";
    }
}
