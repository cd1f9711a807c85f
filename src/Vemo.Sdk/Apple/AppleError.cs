namespace Vemo.Sdk.Apple;

/// <summary>A failed request: its error domain, raw code and description.</summary>
public sealed record AppleError(string Domain, int Code, string Description)
{
    public const string AuthorizationDomain = "com.apple.AuthenticationServices.AuthorizationError";

    /// <summary>The code as an authorization error; another domain or an unlisted code is <see cref="AuthorizationErrorCode.Unknown"/>.</summary>
    public AuthorizationErrorCode AuthorizationCode =>
        Domain == AuthorizationDomain && Enum.IsDefined(typeof(AuthorizationErrorCode), Code) ? (AuthorizationErrorCode)Code : AuthorizationErrorCode.Unknown;

    public override string ToString() => $"Error Domain={Domain} Code={Code} \"{Description}\"";
}
