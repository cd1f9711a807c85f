namespace Vemo.Formats;

/// <summary>Public client identifiers of the sign-in services; identifiers only, never secrets.</summary>
public sealed record SignInClientIds
{
    public string GoogleClientId { get; init; } = string.Empty;
    public string FacebookAppId { get; init; } = string.Empty;
    public string AppleServiceId { get; init; } = string.Empty;
}
