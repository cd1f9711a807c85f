namespace Vemo.Scripting.Modules.Pb;

internal enum PbValueKind : byte
{
    Nil,
    Boolean,
    Integer,
    Number,
    String,
    Table,
    Other,
}
