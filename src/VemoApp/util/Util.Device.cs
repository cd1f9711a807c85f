using Vemo.Engine.Platform;

namespace VemoApp;

public sealed partial class Util
{
    /// <summary>True unless the device reports the internet as not reachable.</summary>
    public static bool NetAvailable => Device.Current.Reachability != Reachability.NotReachable;

    /// <summary>True only on a local-area network (Wi-Fi or cable).</summary>
    public static bool IsWifi => Device.Current.Reachability == Reachability.ViaLocalNetwork;
}
