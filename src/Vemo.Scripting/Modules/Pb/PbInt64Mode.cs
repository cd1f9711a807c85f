namespace Vemo.Scripting.Modules.Pb;

internal enum PbInt64Mode
{
    Number,
    /// <summary>Values beyond 32 bits as "#decimal" strings.</summary>
    String,
    /// <summary>Values beyond 32 bits as "#0x..." strings.</summary>
    HexString,
}
