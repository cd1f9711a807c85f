using Vemo.Engine.Logging;
using Vemo.Engine.Platform;

namespace Vemo.Desktop;

/// <summary>What one run of the executable was asked to do, as read from the command line.</summary>
internal sealed record RunOptions
{
    public DevicePlatform Platform { get; init; } = DevicePlatform.Android;

    public string? DataRoot { get; init; }

    /// <summary>HOST:PORT of a game server to use instead of the local one.</summary>
    public string? GameServer { get; init; }

    public bool Headless { get; init; }

    /// <summary>Frames to run before exiting; null runs until the window closes (or forever, headless).</summary>
    public long? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>The scene to show; null shows the default scene.</summary>
    public string? Scene { get; init; }

    public LogType LogLevel { get; init; } = LogType.Information;

    /// <summary>Whether error lines on the console carry their stack traces (<c>--log-level verbose</c>).</summary>
    public bool StackTraces { get; init; }

    public bool NoLocalServers { get; init; }

    /// <summary>The game server's platform token key file the sign-in stand-ins sign with; null: the local server's.</summary>
    public string? PlatformTokenKeyPath { get; init; }

    /// <summary>Whether the window run measures start-up, frame times and memory and logs them at the end.</summary>
    public bool Measure { get; init; }

    /// <summary>Whether the window run signs in as a guest by itself.</summary>
    public bool Guest { get; init; }

    /// <summary>Quick matches of this many players are joined and played by the scripts; 0 leaves play to the player.</summary>
    public int AutoPlay { get; init; }

    /// <summary>The deployment settings file; null uses the game's own.</summary>
    public string? DeploySettingsPath { get; init; }

    /// <summary>Minutes of a headless soak in the lobby, sampled once a minute; null for an ordinary run.</summary>
    public int? SoakMinutes { get; init; }
}
