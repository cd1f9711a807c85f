/*
 * Gives one method per CLR type, so a value passed through a script call is converted on the way
 * in and again on the way out, and any loss shows in the result.
 */
namespace Vemo.Scripting.Tests.Fixtures;

/// <summary>Identity functions per type: what arrives from Lua goes straight back.</summary>
public static class Converter
{
    public static bool Bool(bool v) => v;

    public static byte Byte(byte v) => v;

    public static sbyte SByte(sbyte v) => v;

    public static short Int16(short v) => v;

    public static ushort UInt16(ushort v) => v;

    public static int Int32(int v) => v;

    public static uint UInt32(uint v) => v;

    public static long Int64(long v) => v;

    public static ulong UInt64(ulong v) => v;

    public static float Single(float v) => v;

    public static double Double(double v) => v;

    public static decimal Decimal(decimal v) => v;

    public static char Char(char v) => v;

    public static string? String(string? v) => v;

    public static byte[]? Bytes(byte[]? v) => v;

    public static int? NullableInt(int? v) => v;

    public static object? Object(object? v) => v;

    public static int[]? Ints(int[]? v) => v;

    /// <summary>
    /// Names the runtime type behind the object parameter: a boxed long gives "Int64", and null
    /// skips GetType and gives "null".
    /// </summary>
    public static string TypeOf(object? v) => v?.GetType().Name ?? "null";
}
