namespace Vemo.Scripting.Modules.Pb;

/// <summary>Malformed wire data met by <see cref="PbReader"/>; the decoder names the message type it was reading.</summary>
internal sealed class PbWireException : Exception
{
    public PbWireException(string message) : base(message)
    {
    }
}
