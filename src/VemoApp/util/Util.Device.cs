using Vemo.Engine.Platform;
using Vemo.Scripting;

namespace VemoApp;

public static partial class Util
{
    /// <summary>True unless the device reports the internet as not reachable.</summary>
    [LuaExposed]
    public static bool NetAvailable => Device.Current.Reachability != Reachability.NotReachable;

    /// <summary>True only on a local-area network (Wi-Fi or cable).</summary>
    [LuaExposed]
    public static bool IsWifi => Device.Current.Reachability == Reachability.ViaLocalNetwork;
}
