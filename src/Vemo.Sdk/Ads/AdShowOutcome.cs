namespace Vemo.Sdk.Ads;

/// <summary>How a stand-in rewarded ad that is shown ends when no one is there to watch it (headless runs).</summary>
public enum AdShowOutcome
{
    /// <summary>Watched to the end: the reward is earned, then the ad closes.</summary>
    Watched = 0,

    /// <summary>Closed before the end: no reward.</summary>
    ClosedEarly = 1,

    /// <summary>The SDK cannot present the ad.</summary>
    FailedToShow = 2,
}
