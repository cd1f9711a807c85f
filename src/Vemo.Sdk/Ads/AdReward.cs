namespace Vemo.Sdk.Ads;

/// <summary>What watching an ad earned.</summary>
public sealed record AdReward(double Amount, string Type);
