namespace VemoApp;

/// <summary>The codec error: every encode, decode, packing and session failure of the message codec.</summary>
public sealed class SprotoException : Exception
{
    public SprotoException(string message) : base(message)
    {
    }
}
