namespace Vemo.Sdk.Social;

/// <summary>The answer to a link or feed share.</summary>
public sealed record ShareResult
{
    public bool Cancelled { get; init; }

    public string Error { get; init; } = string.Empty;

    public string RawResult { get; init; } = string.Empty;

    /// <summary>The new post's id; empty when the service gave none.</summary>
    public string PostId { get; init; } = string.Empty;
}
