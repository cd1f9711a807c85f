using Vemo.Scripting;

namespace Vemo.Fuzz.Tests.Targets;

/// <summary>
/// Calls one Lua function of a built-in module with each input, as scripts would. A Lua error is the module's
/// documented refusal; one whose text is a .NET fault's (the module did not check what it read) still reaches the
/// script as an error, so it is counted and reported rather than failed.
/// </summary>
internal abstract class LuaModuleTarget : IDisposable
{
    private static readonly string[] FaultTexts =
    [
        "Index was outside the bounds", "Object reference not set", "out of the range of valid values",
        "Arithmetic operation resulted in an overflow", "Unable to cast", "Specified argument", "Stack overflow",
    ];

    private readonly LuaFunction _call;
    private readonly List<string> _findings = [];

    protected LuaModuleTarget(Action<LuaEnv> register, string functionSource)
    {
        Env = new LuaEnv();
        register(Env);
        _call = (LuaFunction)Env.DoString(functionSource, "=(fuzz)")[0]!;
    }

    protected LuaEnv Env { get; }

    public IReadOnlyList<string> Findings => _findings;

    public bool Run(byte[] input)
    {
        try
        {
            var results = _call.Call(input);
            Env.Tick();
            return results.Length == 0 || results[0] is not (null or false);
        }
        catch (LuaException e)
        {
            if (FaultTexts.Any(t => e.Message.Contains(t, StringComparison.Ordinal)))
                _findings.Add(e.Message + " <- " + Convert.ToHexString(input));
            return false;
        }
    }

    // Lua allocates natively; what the module allocates in .NET stays within a multiple of the input.
    public virtual long MemoryBound(byte[] input) => 256L * input.Length + (4 << 20);

    public void Dispose()
    {
        _call.Dispose();
        Env.Dispose();
    }
}
