namespace Vemo.Engine.Platform;

/// <summary>The platforms the host has code paths for; the desktop executable can act as any of them.</summary>
public enum DevicePlatform
{
    MacEditor = 0,
    MacPlayer = 1,
    WindowsEditor = 2,
    WindowsPlayer = 3,
    IPhone = 4,
    Android = 5,
    WebGLPlayer = 6,
}
