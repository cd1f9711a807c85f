namespace Vemo.Sdk;

/// <summary>A user of a stand-in service: its id and display name.</summary>
public sealed record StandInAccount
{
    public string Id { get; init; } = string.Empty;

    public string Name { get; init; } = string.Empty;
}
