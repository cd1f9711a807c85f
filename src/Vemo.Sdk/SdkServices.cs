using Vemo.Sdk.CrashReporting;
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

    /// <summary>Installs the desktop stand-ins with the given outcomes and Facebook application id.</summary>
    public static void UseDesktopStandIns(StandInSettings settings, string facebookAppId)
    {
        ArgumentNullException.ThrowIfNull(settings);
        CrashReporting = new DesktopCrashReporting(settings.CrashDependencies);
        Facebook = new DesktopFacebookSdk(facebookAppId, settings);
    }
}
