namespace Vemo.Scripting.Modules.Lpeg;

/// <summary>A compiled pattern: instructions plus the tables they index.</summary>
internal sealed class LpegProgram
{
    public LpegProgram(Instruction[] code, bool[] sets, byte[][] literals, object?[] constants)
    {
        Code = code;
        Sets = sets;
        Literals = literals;
        Constants = constants;
    }

    public Instruction[] Code { get; }

    /// <summary>All character sets, 256 entries each; set n starts at n * 256.</summary>
    public bool[] Sets { get; }

    public byte[][] Literals { get; }

    /// <summary>Capture constants (functions, tables, names, value lists) by datum index.</summary>
    public object?[] Constants { get; }
}
