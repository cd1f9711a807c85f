using Orleans.Concurrency;

namespace Vemo.GameServer.Grains;

/// <summary>A client connection as grains see it: packets pushed to it go out in the order they were pushed.</summary>
public interface IClientObserver : IGrainObserver
{
    [OneWay]
    Task Push(ushort messageId, byte[] payload);
}
