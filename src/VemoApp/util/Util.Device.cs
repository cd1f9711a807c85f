namespace VemoApp;

public static partial class Util
{
    /// <summary>True unless the device reports the internet as not reachable.</summary>
    public static bool NetAvailable => AppConfig.Platform.IsInternetReachable;

    /// <summary>True only on a local-area network (Wi-Fi or cable).</summary>
    public static bool IsWifi => AppConfig.Platform.IsInternetReachable && AppConfig.Platform.IsOnLocalAreaNetwork;
}
