namespace Vemo.Engine.Platform;

/// <summary>How the device can reach the internet, as far as the operating system says.</summary>
public enum Reachability
{
    NotReachable = 0,
    ViaCarrierNetwork = 1,
    ViaLocalNetwork = 2,
}
