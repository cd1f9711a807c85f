namespace Vemo.Sdk.Screens;

/// <summary>A consent sheet: which service asks, for what, and for whom.</summary>
public sealed record ConsentRequest
{
    /// <summary>The service's name as its sheet shows it ("Facebook").</summary>
    public required string Service { get; init; }

    public required string Title { get; init; }

    /// <summary>What the player agrees to, one line each.</summary>
    public IReadOnlyList<string> Lines { get; init; } = [];

    /// <summary>The account that will be used.</summary>
    public string AccountName { get; init; } = string.Empty;

    public string ContinueLabel { get; init; } = "Continue";

    /// <summary>The answer when no one is there to press a button.</summary>
    public bool AnswerWhenUnattended { get; init; } = true;
}
