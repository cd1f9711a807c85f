namespace Vemo.Sdk.GameServices;

/// <summary>What the client asks of the game service. Only the ID token is ever requested by this game.</summary>
public sealed record PlayGamesClientConfiguration
{
    public bool RequestIdToken { get; init; }

    public bool RequestEmail { get; init; }

    public bool RequestServerAuthCode { get; init; }

    public bool EnableSavedGames { get; init; }

    /// <summary>The OAuth web client id the ID token is issued for.</summary>
    public string WebClientId { get; init; } = string.Empty;
}
