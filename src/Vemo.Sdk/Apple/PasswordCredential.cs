namespace Vemo.Sdk.Apple;

/// <summary>A saved password offered instead of an Apple ID; the password is never shown.</summary>
public sealed record PasswordCredential(string User, string Password) : AppleCredential(User)
{
    public override string ToString() => $"PasswordCredential {{ User = {User} }}";
}
