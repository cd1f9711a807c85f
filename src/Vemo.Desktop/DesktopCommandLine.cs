using System.CommandLine;
using System.CommandLine.Parsing;
using Vemo.Engine.Logging;
using Vemo.Engine.Platform;

namespace Vemo.Desktop;

/// <summary>The declared options of the executable and how they become <see cref="RunOptions"/>.</summary>
internal sealed class DesktopCommandLine
{
    private static readonly Dictionary<string, LogType> LogLevels = new(StringComparer.OrdinalIgnoreCase)
    {
        ["verbose"] = LogType.Information,
        ["info"] = LogType.Information,
        ["warning"] = LogType.Warning,
        ["error"] = LogType.Error,
    };

    public Option<string> Platform { get; } = new("--platform")
    {
        Description = "Platform profile to act as: " + string.Join(", ", DevicePlatformNames.All) + ". Chooses the folders and the content path.",
        DefaultValueFactory = _ => DevicePlatformNames.NameOf(DevicePlatform.Android),
    };

    public Option<DirectoryInfo?> DataRoot { get; } = new("--data-root")
    {
        Description = "Persistent data folder (settings, extracted and downloaded content). Default: $XDG_DATA_HOME/vemo.",
    };

    public Option<string?> GameServer { get; } = new("--game-server")
    {
        Description = "Game server to use, as HOST:PORT, instead of the local one on 127.0.0.1:9100, which is then not started (the scripts choose where they connect).",
    };

    public Option<bool> Headless { get; } = new("--headless")
    {
        Description = "Run without a window: null renderer, silent audio; with --frames, on virtual time of 1/60 s per frame.",
    };

    public Option<long?> Frames { get; } = new("--frames")
    {
        Description = "Exit with code 0 after this many frames.",
        CustomParser = static r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : string.Empty;
            // Parsed here, not in a validator: reading a value that failed to convert throws instead of reporting.
            if (!long.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var frames))
                r.AddError($"--frames '{text}' is not a whole number of frames");
            else if (frames <= 0)
                r.AddError("--frames must be a positive number of frames");
            else
                return frames;
            return null;
        },
    };

    public Option<FileInfo?> Screenshot { get; } = new("--screenshot")
    {
        Description = "Write a PNG of the canvas to this file after the last frame (a window is needed; headless runs write nothing and say so).",
    };

    public Option<string?> Scene { get; } = new("--scene")
    {
        Description = "Show a developer scene instead of the game: " + string.Join(", ", DesktopScenes.DeveloperSceneNames) + ".",
    };

    public Option<string> LogLevel { get; } = new("--log-level")
    {
        Description = "Lowest level printed on the console: info, warning or error; verbose is info with the stack traces of errors.",
        DefaultValueFactory = _ => "info",
    };

    public Option<FileInfo?> DeploySettingsFile { get; } = new("--deploy-settings")
    {
        Description = "Deployment settings file to use instead of the game's vemo.deploy.json (update server, signing key, cipher table).",
    };

    public Option<bool> NoLocalServers { get; } = new("--no-local-servers")
    {
        Description = "Do not start the local update server (127.0.0.1:9000, base path /40) and game server (127.0.0.1:9100); the sample content is still built.",
    };

    public Option<FileInfo?> PlatformTokenKey { get; } = new("--platform-token-key")
    {
        Description = "The game server's platform token key file (base64); the sign-in stand-ins sign their tokens with it (default: the local game server's platform-token.key).",
    };

    public Option<bool> Measure { get; } = new("--measure")
    {
        Description = "Measure the window run: time to the first frame, the sign-in screen and the board; frame times (median, p99) and memory during a match; logged at the end.",
    };

    public Option<bool> Guest { get; } = new("--guest")
    {
        Description = "Sign in as a guest by oneself in the window too (headless runs always do), e.g. for screenshots.",
    };

    public Option<int> AutoPlay { get; } = new("--auto-play")
    {
        Description = "After sign-in, join quick matches for this many players (2 or 4) and play them by the scripts' strategy.",
    };

    public DesktopCommandLine()
    {
        AutoPlay.Validators.Add(static r =>
        {
            if (r.GetValueOrDefault<int>() is not (0 or 2 or 4) and var players)
                r.AddError($"--auto-play {players}: quick matches are for 2 or 4 players");
        });
        Platform.AcceptOnlyFromAmong([.. DevicePlatformNames.All]);
        LogLevel.AcceptOnlyFromAmong([.. LogLevels.Keys]);
        GameServer.Validators.Add(static r =>
        {
            if (r.GetValueOrDefault<string?>() is { } text && !IsHostAndPort(text))
                r.AddError($"--game-server '{text}' is not HOST:PORT with a port from 1 to 65535");
        });
    }

    public RootCommand CreateRootCommand(Func<RunOptions, int> run)
    {
        var root = new RootCommand("Vemo: the desktop host of the board game. Opens the game window (or runs headless) and runs the first scene.")
        {
            Platform, DataRoot, GameServer, Headless, Frames, Screenshot, Scene, LogLevel, NoLocalServers, DeploySettingsFile, PlatformTokenKey, Measure, Guest, AutoPlay,
        };
        root.SetAction(result => run(Read(result)));
        return root;
    }

    public RunOptions Read(ParseResult result)
    {
        DevicePlatformNames.TryParse(result.GetValue(Platform), out var platform);
        return new RunOptions
        {
            Platform = platform,
            DataRoot = result.GetValue(DataRoot)?.FullName,
            GameServer = result.GetValue(GameServer),
            Headless = result.GetValue(Headless),
            Frames = result.GetValue(Frames),
            ScreenshotPath = result.GetValue(Screenshot)?.FullName,
            Scene = result.GetValue(Scene),
            LogLevel = LogLevels[result.GetValue(LogLevel) ?? "info"],
            StackTraces = string.Equals(result.GetValue(LogLevel), "verbose", StringComparison.OrdinalIgnoreCase),
            NoLocalServers = result.GetValue(NoLocalServers),
            DeploySettingsPath = result.GetValue(DeploySettingsFile)?.FullName,
            PlatformTokenKeyPath = result.GetValue(PlatformTokenKey)?.FullName,
            Measure = result.GetValue(Measure),
            Guest = result.GetValue(Guest),
            AutoPlay = result.GetValue(AutoPlay),
        };
    }

    private static bool IsHostAndPort(string text)
    {
        var colon = text.LastIndexOf(':');
        return colon > 0 && int.TryParse(text.AsSpan(colon + 1), out var port) && port is > 0 and <= 65535;
    }
}
