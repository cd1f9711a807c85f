using System.Globalization;

namespace Vemo.Sdk.Social;

/// <summary>
/// A user access token. <see cref="ToString"/> describes it without its text, so the description may be logged;
/// <see cref="TokenString"/> itself never may.
/// </summary>
public sealed record AccessToken
{
    public required string TokenString { get; init; }

    public required string UserId { get; init; }

    public required DateTime ExpirationTime { get; init; }

    public IReadOnlyList<string> Permissions { get; init; } = [];

    public DateTime LastRefresh { get; init; }

    public string GraphDomain { get; init; } = "facebook";

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{{ExpirationTime: {ExpirationTime}, Permissions: [{string.Join(", ", Permissions)}], UserId: {UserId}, LastRefresh: {LastRefresh}, GraphDomain: {GraphDomain}}}");
}
