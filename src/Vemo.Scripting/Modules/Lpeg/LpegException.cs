namespace Vemo.Scripting.Modules.Lpeg;

/// <summary>A bad pattern, a bad capture value or a failed check while matching; the message is the one scripts see.</summary>
public sealed class LpegException : Exception
{
    public LpegException(string message) : base(message)
    {
    }

    public LpegException(string message, Exception inner) : base(message, inner)
    {
    }
}
