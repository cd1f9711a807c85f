namespace Vemo.Sdk.Apple;

/// <summary>What Apple says about a user id's credential.</summary>
public enum CredentialState
{
    Revoked = 0,
    Authorized = 1,
    NotFound = 2,
    Transferred = 3,
}
