namespace Vemo.Formats;

/// <summary>Rewarded-ad unit ids per platform and the devices that must only ever get test ads.</summary>
public sealed record AdSettings
{
    public string AndroidRewardedAdUnitId { get; init; } = string.Empty;
    public string IosRewardedAdUnitId { get; init; } = string.Empty;
    public IReadOnlyList<string> TestDeviceIds { get; init; } = [];
}
