namespace Vemo.Sdk.Social;

/// <summary>The answer to a login-status check.</summary>
public sealed record LoginStatusResult
{
    /// <summary>True when no valid token could be retrieved.</summary>
    public bool Failed { get; init; }

    public string Error { get; init; } = string.Empty;

    public AccessToken? AccessToken { get; init; }
}
