namespace Vemo.Sdk.Social;

/// <summary>The answer to an app-link request: the deep link the application was opened with, if any.</summary>
public sealed record AppLinkResult
{
    /// <summary>The answer as the service sent it.</summary>
    public string RawResult { get; init; } = string.Empty;

    public string Ref { get; init; } = string.Empty;

    public string TargetUrl { get; init; } = string.Empty;

    public string Url { get; init; } = string.Empty;

    public bool Cancelled { get; init; }

    /// <summary>Empty when the request succeeded.</summary>
    public string Error { get; init; } = string.Empty;
}
