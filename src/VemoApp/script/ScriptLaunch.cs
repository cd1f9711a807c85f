using Vemo.Engine;
using Vemo.Engine.Platform;
using Vemo.Engine.Rendering;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>How the bootstrap scripts start their login; read by the scripts as <c>Host.ScriptLaunch</c>.</summary>
public static class ScriptLaunch
{
    /// <summary>Where the scripts find the development game server unless the host says otherwise.</summary>
    [LuaHidden]
    public const string DefaultGameServerAddress = "127.0.0.1:9100";

    // Written by tests and the host before the login starts, read by the scripts; main thread only.
    private static bool? guestSignIn;
    private static string? gameServerAddress;
    private static int autoPlay;

    /// <summary>
    /// True: the scripts sign in as a guest by themselves instead of waiting for the player's click. Unless set, true
    /// exactly when the running loop has no real window (headless runs).
    /// </summary>
    [LuaExposed]
    public static bool GuestSignIn
    {
        get => guestSignIn ?? EngineLoop.Current?.GetService<IWindow>() is null or NullWindow;
        set => guestSignIn = value;
    }

    /// <summary>The game server the scripts connect to after sign-in, as "host:port".</summary>
    [LuaExposed]
    public static string GameServerAddress
    {
        get => gameServerAddress ?? DefaultGameServerAddress;
        set => gameServerAddress = value;
    }

    /// <summary>0: the player plays; 2 or 4: the scripts join quick matches of that size and play them by themselves.</summary>
    [LuaExposed]
    public static int AutoPlay
    {
        get => autoPlay;
        set => autoPlay = value;
    }

    /// <summary>The platform profile the host acts as ("android", "ios", "mac-player", ...), so screens offer what it offers.</summary>
    [LuaExposed]
    public static string PlatformProfile => DevicePlatformNames.NameOf(Device.Current.Platform);

    /// <summary>Back to the defaults as a new process has them; the running host never calls it.</summary>
    internal static void Reset()
    {
        guestSignIn = null;
        gameServerAddress = null;
        autoPlay = 0;
    }
}
