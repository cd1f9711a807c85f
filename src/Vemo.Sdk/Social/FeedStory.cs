namespace Vemo.Sdk.Social;

/// <summary>A feed story: where it goes and what it shows.</summary>
public sealed record FeedStory
{
    /// <summary>The recipient's id; empty for the user's own feed.</summary>
    public string ToId { get; init; } = string.Empty;

    public required Uri Link { get; init; }

    public string LinkName { get; init; } = string.Empty;

    public string LinkCaption { get; init; } = string.Empty;

    public string LinkDescription { get; init; } = string.Empty;

    public Uri? Picture { get; init; }

    public string MediaSource { get; init; } = string.Empty;
}
