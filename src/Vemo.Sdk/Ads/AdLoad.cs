namespace Vemo.Sdk.Ads;

/// <summary>One load request the stand-in received: the ad, and the game time it was asked for.</summary>
public sealed record AdLoad(DesktopRewardedAd Ad, double GameTime);
