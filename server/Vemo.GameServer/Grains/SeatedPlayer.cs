namespace Vemo.GameServer.Grains;

/// <summary>A person the matchmaker seats in a room, with the connection to tell.</summary>
[GenerateSerializer]
public sealed record SeatedPlayer([property: Id(0)] string PlayerId, [property: Id(1)] string Name, [property: Id(2)] IClientObserver? Observer);
