namespace Vemo.Sdk.Ads;

/// <summary>Settings applied to every ad request.</summary>
public sealed record RequestConfiguration
{
    public TagForChildDirectedTreatment TagForChildDirectedTreatment { get; init; } = TagForChildDirectedTreatment.Unspecified;

    /// <summary>Devices that only ever get test ads.</summary>
    public IReadOnlyList<string> TestDeviceIds { get; init; } = [];
}
