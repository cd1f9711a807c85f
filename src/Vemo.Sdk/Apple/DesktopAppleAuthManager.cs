using System.Text;
using Vemo.Sdk.Screens;

namespace Vemo.Sdk.Apple;

/// <summary>
/// The stand-in manager. Requests answer into a queue of results; <see cref="Update"/> hands them to their handlers,
/// as the real manager pumps its native results. The queue is written and read on the main thread only.
/// </summary>
public sealed class DesktopAppleAuthManager(Func<StandInSettings> outcomes, IStandInScreens screens) : IAppleAuthManager
{
    private const string ServiceId = "com.trel.vemo";

    // Results waiting for the next Update; written by the requests and the sheets' answers, read by Update; main thread.
    private readonly Queue<Action> _results = new();
    private Action<string>? _onRevoked;

    // Every Apple ID credential handed out, for tests that look for their secrets where they must not be; main thread.
    private readonly List<AppleIdCredential> _issued = new();

    public IReadOnlyList<AppleIdCredential> IssuedCredentials => _issued;

    private StandInSettings Outcomes => outcomes();

    public void SetCredentialsRevokedCallback(Action<string> onRevoked) => _onRevoked = onRevoked;

    public void GetCredentialState(string userId, Action<CredentialState> onState, Action<AppleError> onError)
    {
        ArgumentNullException.ThrowIfNull(onState);
        ArgumentNullException.ThrowIfNull(onError);
        if (string.IsNullOrEmpty(userId))
            _results.Enqueue(() => onError(AuthorizationError(AuthorizationErrorCode.InvalidResponse, "The user id is empty")));
        else
            _results.Enqueue(() => onState(Outcomes.AppleCredentialState));
    }

    public void QuickLogin(Action<AppleCredential> onSuccess, Action<AppleError> onError)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);
        if (Outcomes.AppleQuickLoginAvailable)
            _results.Enqueue(() => onSuccess(NewCredential()));
        else
            _results.Enqueue(() => onError(AuthorizationError(AuthorizationErrorCode.Canceled, "No credentials are available for a silent sign-in")));
    }

    public void LoginWithAppleId(LoginOptions options, string? nonce, string? state, Action<AppleCredential> onSuccess, Action<AppleError> onError)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);
        if (Outcomes.AppleLogin == SignInOutcome.Error)
        {
            _results.Enqueue(() => onError(AuthorizationError(AuthorizationErrorCode.Failed, "The authorization attempt failed for an unknown reason")));
            return;
        }
        var lines = new List<string> { "Your Apple ID user id" };
        if (options.HasFlag(LoginOptions.IncludeFullName))
            lines.Add("Your name");
        if (options.HasFlag(LoginOptions.IncludeEmail))
            lines.Add("Your email (you may hide it)");
        screens.AskConsent(new ConsentRequest
        {
            Service = "Apple",
            Title = "Sign in to Vemo with your Apple ID",
            Lines = lines,
            AccountName = "dana.okafor@icloud.test",
            AnswerWhenUnattended = Outcomes.AppleLogin == SignInOutcome.SignedIn,
        }, agreed => _results.Enqueue(agreed
            ? () => onSuccess(Outcomes.ApplePasswordCredential ? new PasswordCredential(Outcomes.AppleUserId, "correct-horse-battery") : NewCredential())
            : () => onError(AuthorizationError(AuthorizationErrorCode.Canceled, "The user canceled the authorization attempt"))));
    }

    public void Update()
    {
        // Handlers may queue more results; those wait for the next frame.
        for (var count = _results.Count; count > 0; count--)
            _results.Dequeue()();
    }

    /// <summary>Tells the game that the user revoked its access in the system settings (delivered by the next pump).</summary>
    public void Revoke() => _results.Enqueue(() => _onRevoked?.Invoke("Sign in with Apple credentials were revoked"));

    private AppleIdCredential NewCredential()
    {
        var credential = new AppleIdCredential(
            Outcomes.AppleUserId,
            Encoding.UTF8.GetBytes(StandInTokens.AppleIdentityToken(Outcomes.AppleUserId, ServiceId)),
            Encoding.UTF8.GetBytes(StandInTokens.AuthorizationCode()),
            "dana.okafor@icloud.test",
            "Dana Okafor");
        _issued.Add(credential);
        return credential;
    }

    private static AppleError AuthorizationError(AuthorizationErrorCode code, string description) =>
        new(AppleError.AuthorizationDomain, (int)code, description);
}
