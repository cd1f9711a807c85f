namespace VemoApp;

/// <summary>The platforms the host tells apart; "mobile" means <see cref="Android"/> or <see cref="IOS"/>.</summary>
public enum AppPlatform
{
    MacEditor = 0,
    MacPlayer = 1,
    WindowsEditor = 2,
    WindowsPlayer = 3,
    IOS = 4,
    Android = 5,
    WebGLPlayer = 6,
}
