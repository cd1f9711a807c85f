namespace Vemo.Sdk.Screens;

/// <summary>The share sheet: what is shared and where it can go.</summary>
public sealed record ShareSheetRequest
{
    /// <summary>The text shared, or the picture's file name.</summary>
    public required string Preview { get; init; }

    /// <summary>The picture shared, or empty for a text.</summary>
    public string PicturePath { get; init; } = string.Empty;

    public required IReadOnlyList<string> Targets { get; init; }

    /// <summary>The target an unattended run chooses; null dismisses the sheet.</summary>
    public string? TargetWhenUnattended { get; init; }
}
