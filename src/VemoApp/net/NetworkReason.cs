namespace VemoApp;

/// <summary>Why a <see cref="ClientSocket"/> reports an error; the values are part of the script interface.</summary>
public enum NetworkReason
{
    /// <summary>No error; never reported.</summary>
    None = 0,

    /// <summary>A read from the socket failed.</summary>
    RecvError = 1,

    /// <summary>A write to the socket failed.</summary>
    SendError = 2,

    /// <summary>The address was unusable, or resolution or connection failed.</summary>
    ConnectError = 3,
}
