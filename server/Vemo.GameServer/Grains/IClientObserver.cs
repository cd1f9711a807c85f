namespace Vemo.GameServer.Grains;

/// <summary>
/// A client connection as grains see it. A push is an awaited call, so a room sends its next event to a connection
/// only once the last one was queued there: events reach every client in order, even across silos.
/// </summary>
public interface IClientObserver : IGrainObserver
{
    /// <summary>Queues the packet on the connection; a connection whose silo is gone fails the call within seconds.</summary>
    [ResponseTimeout("00:00:05")]
    Task Push(ushort messageId, byte[] payload);
}
