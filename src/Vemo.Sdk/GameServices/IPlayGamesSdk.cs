namespace Vemo.Sdk.GameServices;

/// <summary>The Google Play Games SDK, reduced to the sign-in the host uses. Handlers run on the main thread, later.</summary>
public interface IPlayGamesSdk
{
    /// <summary>Initialises the platform instance with <paramref name="config"/>; throws when the services are unavailable.</summary>
    void InitializeInstance(PlayGamesClientConfiguration config);

    /// <summary>Makes the platform the engine's social platform.</summary>
    void Activate();

    /// <summary>Whether the local user is signed in.</summary>
    bool IsAuthenticated { get; }

    /// <summary>Signs the local user in; the handler receives the success flag and the error text ("" on success).</summary>
    void Authenticate(Action<bool, string> onResult);

    /// <summary>The local user's ID token; empty while signed out or when no ID token was requested.</summary>
    string IdToken { get; }

    /// <summary>The local user's player id; empty while signed out.</summary>
    string UserId { get; }
}
