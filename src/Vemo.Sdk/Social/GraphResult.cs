namespace Vemo.Sdk.Social;

/// <summary>The answer to a Graph API request: the response text as the service sent it.</summary>
public sealed record GraphResult
{
    public string RawResult { get; init; } = string.Empty;

    public string Error { get; init; } = string.Empty;
}
