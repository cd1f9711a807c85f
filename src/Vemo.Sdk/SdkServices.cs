using System.Diagnostics.CodeAnalysis;
using Vemo.Sdk.Ads;
using Vemo.Sdk.Apple;
using Vemo.Sdk.CrashReporting;
using Vemo.Sdk.GameServices;
using Vemo.Sdk.Plugin;
using Vemo.Sdk.Screens;
using Vemo.Sdk.Social;

namespace Vemo.Sdk;

/// <summary>
/// The outside SDKs of this run. The executable installs them at start (the desktop stand-ins); tests install their
/// own. Set on the main thread before start-up; read on the main thread.
/// </summary>
public static class SdkServices
{
    public static ICrashReporting CrashReporting { get; set; } = new DesktopCrashReporting();

    public static IFacebookSdk Facebook { get; set; } = new DesktopFacebookSdk(string.Empty, new StandInSettings());

    public static IPlayGamesSdk PlayGames { get; set; } = new DesktopPlayGamesSdk(new StandInSettings(), new UnattendedScreens());

    public static IAppleSignInSdk AppleSignIn { get; set; } = new DesktopAppleSignIn(new StandInSettings(), new UnattendedScreens());

    /// <summary>Made on first use, since the stand-in starts its SDK thread; setting null goes back to that.</summary>
    [AllowNull]
    public static IMobileAds MobileAds
    {
        get => _mobileAds ??= new DesktopMobileAds(new StandInSettings(), new UnattendedScreens());
        set => _mobileAds = value;
    }

    /// <summary>The plug-in bridge; none until the executable or a test installs one (calls then fail as off Android).</summary>
    public static IAndroidPlugin? AndroidPlugin { get; set; }

    private static IMobileAds? _mobileAds;

    /// <summary>
    /// Installs the desktop stand-ins: outcomes from <paramref name="settings"/>, screens drawn by
    /// <paramref name="screens"/>, the outbox and the photo library in <paramref name="dataFolder"/>, and plug-in
    /// replies sent to <paramref name="pluginReply"/>.
    /// </summary>
    public static void UseDesktopStandIns(StandInSettings settings, string facebookAppId, string dataFolder, IStandInScreens screens, Action<string> pluginReply)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(screens);
        var outbox = new Outbox(Path.Combine(dataFolder, Outbox.FolderName));
        var photos = settings.PhotoLibraryFolder.Length > 0 ? settings.PhotoLibraryFolder : Path.Combine(dataFolder, "stand-in-photos");
        CrashReporting = new DesktopCrashReporting(settings.CrashDependencies);
        Facebook = new DesktopFacebookSdk(facebookAppId, settings, screens, outbox);
        PlayGames = new DesktopPlayGamesSdk(settings, screens);
        AppleSignIn = new DesktopAppleSignIn(settings, screens);
        (_mobileAds as IDisposable)?.Dispose();
        _mobileAds = new DesktopMobileAds(settings, screens);
        AndroidPlugin = new DesktopAndroidPlugin(settings, screens, outbox, photos, pluginReply);
    }
}
