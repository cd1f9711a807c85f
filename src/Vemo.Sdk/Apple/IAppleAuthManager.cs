namespace Vemo.Sdk.Apple;

/// <summary>
/// The sign-in manager. Results are queued as they come and handed to the handlers only by <see cref="Update"/>, which
/// the owner runs once per frame on the main thread.
/// </summary>
public interface IAppleAuthManager
{
    /// <summary>Registers the handler told when the user revokes the game's access while it runs.</summary>
    void SetCredentialsRevokedCallback(Action<string> onRevoked);

    void GetCredentialState(string userId, Action<CredentialState> onState, Action<AppleError> onError);

    /// <summary>A silent sign-in with an existing credential, without nonce or state.</summary>
    void QuickLogin(Action<AppleCredential> onSuccess, Action<AppleError> onError);

    void LoginWithAppleId(LoginOptions options, string? nonce, string? state, Action<AppleCredential> onSuccess, Action<AppleError> onError);

    /// <summary>Delivers the queued results to their handlers.</summary>
    void Update();
}
