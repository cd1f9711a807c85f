using Vemo.Engine.Platform;

namespace Vemo.Sdk.Apple;

/// <summary>The Sign in with Apple SDK: whether a platform offers it, and its sign-in manager.</summary>
public interface IAppleSignInSdk
{
    bool IsCurrentPlatformSupported(DevicePlatform platform);

    /// <summary>A sign-in manager; results reach its handlers only inside <see cref="IAppleAuthManager.Update"/>.</summary>
    IAppleAuthManager CreateManager();
}
