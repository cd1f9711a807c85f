using Vemo.Sdk.Screens;

namespace Vemo.Sdk.GameServices;

/// <summary>
/// The desktop stand-in: sign-in shows the consent sheet (unless the settings make the service fail first) and answers
/// in a later frame on the main thread; an ID token exists only when the configuration asked for one. Main thread only.
/// </summary>
public sealed class DesktopPlayGamesSdk(StandInSettings settings, IStandInScreens screens) : IPlayGamesSdk
{
    private PlayGamesClientConfiguration? _config;
    private bool _active;
    private string _idToken = string.Empty;
    // Null until a sign-in attempt answers: the settings then say whether the player was signed in at start.
    private bool? _authenticated;

    /// <summary>The outcomes from now on; tests change them between calls.</summary>
    public StandInSettings Settings
    {
        get => settings;
        set => settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool IsAuthenticated => _authenticated ?? settings.GoogleSignedInAtStart;

    public string IdToken => IsAuthenticated && _config is { RequestIdToken: true } ? EnsureToken() : string.Empty;

    public string UserId => IsAuthenticated ? settings.GooglePlayerId : string.Empty;

    /// <summary>Configurations received so far, for tests.</summary>
    public int Initializations { get; private set; }

    public void InitializeInstance(PlayGamesClientConfiguration config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (settings.GoogleUnavailable)
            throw new InvalidOperationException("Google Play services are not available on this device (SERVICE_MISSING)");
        _config = config;
        Initializations++;
    }

    public void Activate()
    {
        if (_config is null)
            throw new InvalidOperationException("the Play Games platform must be initialised before it is activated");
        _active = true;
    }

    public void Authenticate(Action<bool, string> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        if (!_active)
            throw new InvalidOperationException("the Play Games platform is not active");
        if (settings.GoogleLogin == SignInOutcome.Error)
        {
            MainThreadLater.Post(() => onResult(false, "Authentication failed: NETWORK_ERROR (7)"));
            return;
        }
        screens.AskConsent(new ConsentRequest
        {
            Service = "Google Play Games",
            Title = "Sign in to Vemo",
            Lines = ["Your Play Games profile and player id", "Achievements and leaderboards"],
            AccountName = "Player " + settings.GooglePlayerId[^4..],
            AnswerWhenUnattended = settings.GoogleLogin == SignInOutcome.SignedIn,
        }, agreed =>
        {
            _authenticated = agreed;
            _idToken = string.Empty;
            onResult(agreed, agreed ? string.Empty : "Authentication canceled by the user (SIGN_IN_CANCELLED)");
        });
    }

    private string EnsureToken()
    {
        if (_idToken.Length == 0)
            _idToken = StandInTokens.GoogleIdToken(settings.GooglePlayerId, _config!.WebClientId.Length > 0 ? _config.WebClientId : "vemo-desktop.apps.googleusercontent.test");
        return _idToken;
    }
}
