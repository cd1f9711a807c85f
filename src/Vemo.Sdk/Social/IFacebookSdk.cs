namespace Vemo.Sdk.Social;

/// <summary>The Facebook SDK, reduced to the operations the host uses. Every handler runs on the main thread.</summary>
public interface IFacebookSdk
{
    /// <summary>True once initialisation has completed successfully.</summary>
    bool IsInitialized { get; }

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
}
