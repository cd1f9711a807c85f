namespace Vemo.Engine.Web;

/// <summary>
/// Bytes received against the length the source announced, for a transfer's progress. Written by the worker that
/// receives; read by any thread (both values through Volatile).
/// </summary>
internal sealed class TransferMeter
{
    private long _received;
    private long _total = -1;

    public long Received
    {
        get => Volatile.Read(ref _received);
        set => Volatile.Write(ref _received, value);
    }

    /// <summary>The announced length; -1 when the source did not say.</summary>
    public long Total
    {
        get => Volatile.Read(ref _total);
        set => Volatile.Write(ref _total, value);
    }

    /// <summary>0..0.99 of the announced length (a transfer is complete only when its owner says so); 0 without one.</summary>
    public float Fraction
    {
        get
        {
            var total = Total;
            return total > 0 ? Math.Clamp((float)Received / total, 0f, 0.99f) : 0f;
        }
    }
}
