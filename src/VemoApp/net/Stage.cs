namespace VemoApp;

/// <summary>Where a <see cref="ClientSocket"/> is on its way to a connection.</summary>
public enum Stage
{
    /// <summary>Idle; a new connect may start.</summary>
    None = 0,

    /// <summary>Resolving the host name.</summary>
    GettingHostEntry = 1,

    /// <summary>Connection attempt under way.</summary>
    BeginConnect = 2,

    /// <summary>Connected; the receive thread runs.</summary>
    Ready = 3,
}
