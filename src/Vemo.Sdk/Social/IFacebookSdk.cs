namespace Vemo.Sdk.Social;

/// <summary>The Facebook SDK, reduced to the operations the host uses. Every handler runs on the main thread, later.</summary>
public interface IFacebookSdk
{
    /// <summary>True once initialisation has completed successfully.</summary>
    bool IsInitialized { get; }

    /// <summary>True while a user access token that has not expired is held.</summary>
    bool IsLoggedIn { get; }

    /// <summary>The token of the signed-in user; null when none is held.</summary>
    AccessToken? CurrentAccessToken { get; }

    /// <summary>The application id of the SDK's settings.</summary>
    string AppId { get; }

    /// <summary>The Graph API version of the SDK's settings.</summary>
    string GraphApiVersion { get; }

    /// <summary>
    /// Starts initialisation without a stored auth response. <paramref name="onInitComplete"/> runs later, on the main
    /// thread, when it has finished (successfully or not); <paramref name="onVisibilityChanged"/> runs on the main thread
    /// with false when an SDK screen hides the game and true when the game shows again.
    /// </summary>
    void Init(Action onInitComplete, Action<bool> onVisibilityChanged);

    /// <summary>Reports an application activation to the service.</summary>
    void ActivateApp();

    /// <summary>Asks for the app link; <paramref name="onResult"/> runs later, on the main thread.</summary>
    void GetAppLink(Action<AppLinkResult> onResult);

    /// <summary>Signs in asking for <paramref name="permissions"/>, in their order.</summary>
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<LoginResult> onResult);

    /// <summary>Asks the service whether the held token is still good, without any screen.</summary>
    void RetrieveLoginStatus(Action<LoginStatusResult> onResult);

    /// <summary>Forgets the token at once.</summary>
    void LogOut();

    /// <summary>A Graph API GET of <paramref name="query"/> (path and query string).</summary>
    void GraphGet(string query, Action<GraphResult> onResult);

    /// <summary>Shares a link; <paramref name="photoUrl"/> may be null.</summary>
    void ShareLink(Uri contentUrl, string title, string description, Uri? photoUrl, Action<ShareResult> onResult);

    /// <summary>Posts a story; an empty <paramref name="toId"/> is the user's own feed.</summary>
    void FeedShare(FeedStory story, Action<ShareResult> onResult);
}
