using Vemo.Engine.Platform;
using Vemo.Sdk.Screens;

namespace Vemo.Sdk.Apple;

/// <summary>The desktop stand-in: offered on the iOS and macOS profiles, as the real service is.</summary>
public sealed class DesktopAppleSignIn(StandInSettings settings, IStandInScreens screens) : IAppleSignInSdk
{
    /// <summary>The outcomes from now on, for every manager made; tests change them between calls.</summary>
    public StandInSettings Settings
    {
        get => settings;
        set => settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The last manager made, for tests that raise a revocation.</summary>
    public DesktopAppleAuthManager? LastManager { get; private set; }

    public bool IsCurrentPlatformSupported(DevicePlatform platform) =>
        platform is DevicePlatform.IPhone or DevicePlatform.MacPlayer or DevicePlatform.MacEditor;

    public IAppleAuthManager CreateManager() => LastManager = new DesktopAppleAuthManager(() => settings, screens);
}
