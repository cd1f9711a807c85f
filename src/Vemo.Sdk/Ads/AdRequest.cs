namespace Vemo.Sdk.Ads;

/// <summary>An ad request; this game sets no keywords, extras or content URL.</summary>
public sealed record AdRequest;
