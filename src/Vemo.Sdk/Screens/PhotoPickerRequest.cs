namespace Vemo.Sdk.Screens;

/// <summary>The photo picker: the pictures it offers.</summary>
public sealed record PhotoPickerRequest
{
    public required IReadOnlyList<string> Images { get; init; }

    /// <summary>The picture an unattended run picks; null dismisses the picker.</summary>
    public string? PickWhenUnattended { get; init; }
}
