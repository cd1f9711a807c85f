using System.Runtime.CompilerServices;

namespace Vemo.Scripting.Binding;

/// <summary>One native entry: a member (or overload group) with the name used in its error messages.</summary>
internal sealed class BoundMember
{
    private readonly Func<LuaInvoker> _compile;
    private LuaInvoker? _invoker;

    public BoundMember(string name, int argOffset, Func<LuaInvoker> compile)
    {
        Name = name;
        ArgOffset = argOffset;
        _compile = compile;
    }

    public BoundMember(string name, int argOffset, LuaInvoker invoker)
        : this(name, argOffset, () => invoker)
    {
        _invoker = invoker;
    }

    /// <summary>Qualified name as scripts see it, e.g. "Host.Calc.Add".</summary>
    public string Name { get; }

    /// <summary>Stack slots before the first script-visible argument (self, or the type table of a constructor call).</summary>
    public int ArgOffset { get; }

    /// <summary>Compiled on the first call, so exposing a large type costs nothing until its members are used.</summary>
    public LuaInvoker Invoker
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _invoker ?? Compile();
    }

    private LuaInvoker Compile() => _invoker = _compile();
}
