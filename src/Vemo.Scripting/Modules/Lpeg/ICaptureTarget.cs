using System.Buffers;

namespace Vemo.Scripting.Modules.Lpeg;

/// <summary>
/// The value stack that capture values are built on: the Lua stack for scripts, a list for C#.
/// Slots are counted from the target's base for the current match (0 is its first value).
/// </summary>
internal interface ICaptureTarget
{
    int Top { get; }

    /// <summary>Drops the values at and above <paramref name="top"/>.</summary>
    void SetTop(int top);

    void PushSubstring(int start, int length);

    void PushSubject();

    void PushInteger(long value);

    void PushConstant(object? value);

    /// <summary>Pushes the n-th extra match argument; false when there is none.</summary>
    bool PushArgument(int number);

    void PushText(ReadOnlySpan<byte> text);

    void PushNil();

    /// <summary>Overwrites slot <paramref name="to"/> with the value at <paramref name="from"/>.</summary>
    void Copy(int from, int to);

    /// <summary>Calls the function with the top <paramref name="argCount"/> values, replacing them by all results.</summary>
    int Call(object? function, int argCount);

    /// <summary>Replaces the top value k by table[k].</summary>
    void Index(object? table);

    bool IsNil(int slot);

    void NewTable();

    /// <summary>Pops the top value into table[index].</summary>
    void TableAppend(int tableSlot, long index);

    /// <summary>Pops the top value into table[key].</summary>
    void TableSetField(int tableSlot, object? key);

    void PushTableItem(int tableSlot, long index);

    /// <summary>Appends a string or number value as text; false for any other type.</summary>
    bool AppendText(int slot, ArrayBufferWriter<byte> buffer);

    string TypeName(int slot);

    RunTimeOutcome ReadRunTimeResult(int slot, out long position);

    /// <summary>Pops the top values into a store kept until the match ends; returns their handle.</summary>
    int SaveValues(int count);

    /// <summary>Pushes saved values again; returns how many.</summary>
    int PushSaved(int handle);

    /// <summary>Whether two group names are the same value.</summary>
    bool SameName(object? a, object? b);
}
