namespace Vemo.Scripting.Modules.Pb;

/// <summary>What a value is, as far as the codec cares (integers and floats are both numbers).</summary>
internal enum PbValueKind : byte
{
    Nil,
    Boolean,
    Number,
    String,
    Table,
    Other,
}
