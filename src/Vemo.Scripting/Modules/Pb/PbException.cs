namespace Vemo.Scripting.Modules.Pb;

/// <summary>A bad descriptor set, an unknown type, a value that does not fit its field, or malformed wire data.</summary>
public sealed class PbException : Exception
{
    public PbException(string message) : base(message)
    {
    }
}
