using System.Globalization;
using Vemo.Engine.Logging;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// A registry where scripts leave callbacks under integer ids, one map per callback kind, to be invoked by id later.
/// An id is registered once per kind until <see cref="ClearDelegate"/>. Main thread only: the callbacks are script
/// functions.
/// </summary>
public sealed class CSLuaBridge
{
    [LuaHidden]
    public static CSLuaBridge? Instance { get; private set; }

    // All four maps: main thread only; replaced (not emptied) by ClearDelegate.
    private Dictionary<int, Action> funcs = new();
    private Dictionary<int, Action<long>> funcsNum = new();
    private Dictionary<int, Action<long, long>> funcs2Num = new();
    private Dictionary<int, Action<string>> funcsStr = new();

    private CSLuaBridge()
    {
    }

    /// <summary>The registry, created on first use.</summary>
    [LuaExposed]
    public static CSLuaBridge GetInstance() => Instance ??= new CSLuaBridge();

    /// <exception cref="InvalidOperationException">The id already has a callback of this kind.</exception>
    [LuaExposed]
    public void SetLuaFunc(int funcID, Action func) => Add(funcs, funcID, func, "already bind func for funcID :");

    /// <exception cref="InvalidOperationException">The id already has a callback of this kind.</exception>
    [LuaExposed]
    public void SetLuaFuncNum(int funcID, Action<long> func) => Add(funcsNum, funcID, func, "already bind funcnum for funcID :");

    /// <exception cref="InvalidOperationException">The id already has a callback of this kind.</exception>
    [LuaExposed]
    public void SetLuaFunc2Num(int funcID, Action<long, long> func) => Add(funcs2Num, funcID, func, "already bind func2num for funcID :");

    /// <exception cref="InvalidOperationException">The id already has a callback of this kind.</exception>
    [LuaExposed]
    public void SetLuaFuncStr(int funcID, Action<string> func) => Add(funcsStr, funcID, func, "already bind funcStr for funcID :");

    [LuaExposed]
    public void CallLuaFunc(int funcID)
    {
        if (funcs.TryGetValue(funcID, out var func))
            func();
        else
            Log.Error("has no bind lua func : " + funcID.ToString(CultureInfo.InvariantCulture));
    }

    [LuaExposed]
    public void CallLuaFuncNum(int funcID, long arge1)
    {
        if (funcsNum.TryGetValue(funcID, out var func))
            func(arge1);
        else
            Log.Error("has no bind lua funcnum : " + funcID.ToString(CultureInfo.InvariantCulture));
    }

    [LuaExposed]
    public void CallLuaFunc2Num(int funcID, long arge1, long arge2)
    {
        if (funcs2Num.TryGetValue(funcID, out var func))
            func(arge1, arge2);
        else
            Log.Error("has no bind lua func2num : " + funcID.ToString(CultureInfo.InvariantCulture));
    }

    [LuaExposed]
    public void CallLuaFuncStr(int funcID, string arge1)
    {
        if (funcsStr.TryGetValue(funcID, out var func))
            func(arge1);
        else
            Log.Error("has no bind lua funcStr : " + funcID.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Drops all four maps at once; the script host calls it at tear-down.</summary>
    [LuaExposed]
    public void ClearDelegate()
    {
        funcs = new();
        funcsNum = new();
        funcs2Num = new();
        funcsStr = new();
    }

    /// <summary>Forgets the registry as a new process would; the running host never calls it.</summary>
    internal static void Reset() => Instance = null;

    private static void Add<T>(Dictionary<int, T> map, int funcID, T func, string duplicateMessage)
    {
        ArgumentNullException.ThrowIfNull(func);
        if (!map.TryAdd(funcID, func))
            throw new InvalidOperationException(duplicateMessage + funcID.ToString(CultureInfo.InvariantCulture));
    }
}
