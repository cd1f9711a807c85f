namespace Vemo.Sdk.Social;

/// <summary>The answer to a sign-in. <see cref="RawResult"/> is the service's text and may hold the token: never log it on success.</summary>
public sealed record LoginResult
{
    public bool Cancelled { get; init; }

    /// <summary>Empty when the sign-in worked.</summary>
    public string Error { get; init; } = string.Empty;

    public string RawResult { get; init; } = string.Empty;

    public AccessToken? AccessToken { get; init; }
}
