namespace Vemo.Sdk.Apple;

/// <summary>
/// An Apple ID sign-in. The identity token and the authorization code are secrets: they go to the game server and
/// never to a log. <see cref="ToString"/> leaves them out.
/// </summary>
public sealed record AppleIdCredential(string User, byte[] IdentityToken, byte[] AuthorizationCode, string Email, string FullName) : AppleCredential(User)
{
    public override string ToString() => $"AppleIdCredential {{ User = {User}, Email = {Email}, FullName = {FullName} }}";
}
