namespace Vemo.Sdk.Screens;

/// <summary>A rewarded video: how long it plays and what it rewards.</summary>
public sealed record RewardedAdRequest
{
    public int Seconds { get; init; } = 5;

    /// <summary>The reward as the ad announces it ("10 coins").</summary>
    public string RewardText { get; init; } = string.Empty;

    /// <summary>The advertiser's name shown in the video.</summary>
    public string Advertiser { get; init; } = "Test Ad";

    /// <summary>Whether an unattended run watches to the end.</summary>
    public bool WatchWhenUnattended { get; init; } = true;
}
