namespace Vemo.Sdk.Ads;

/// <summary>How a stand-in rewarded-ad load ends.</summary>
public enum AdLoadOutcome
{
    Filled = 0,

    /// <summary>The network had no ad for the request.</summary>
    NoFill = 1,

    /// <summary>The request did not reach the network.</summary>
    NetworkError = 2,
}
