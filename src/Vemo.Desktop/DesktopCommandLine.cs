/*
 * Turns the process arguments into one RunOptions value and passes it to a run callback, whose
 * result becomes the exit code. The constructor attaches the accepted names and the address check
 * to single options; CreateRootCommand registers the options, adds the rule that spans several of
 * them and sets the action; Read does the conversion. Numbers go through WholeNumber, which
 * reports bad input as a parse error, and the action does not run when there is one. A new option
 * has to be declared, listed in CreateRootCommand and copied in Read.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Vemo.Engine.Logging;
using Vemo.Engine.Platform;

namespace Vemo.Desktop;

/// <summary>The declared options of the executable and how they become <see cref="RunOptions"/>.</summary>
internal sealed class DesktopCommandLine
{
    /// <summary>
    /// Both verbose and info map to Information; Read tells them apart by setting StackTraces for
    /// verbose alone. The keys are also the names the constructor lets --log-level take.
    /// </summary>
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

    /// <summary>
    /// Null when not given, which leaves a headless run without a frame budget. Zero and negative
    /// numbers are refused, so a given budget is at least one frame.
    /// </summary>
    public Option<long?> Frames { get; } = new("--frames")
    {
        Description = "Exit with code 0 after this many frames.",
        // Parsed here, not in a validator: reading a value that failed to convert throws instead of reporting.
        CustomParser = static r => WholeNumber(r, "--frames", "frames", n => n > 0, "a positive number of frames"),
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

    /// <summary>
    /// The upper bound keeps the cast to int lossless: 2147483648 fits a long but fails the check,
    /// so WholeNumber adds an error and returns null, which the cast passes on.
    /// </summary>
    public Option<int?> Soak { get; } = new("--soak")
    {
        Description = "Soak for this many minutes, headless: sign in, stay in the lobby pinging the game server from a script timer, and print working set, GC heap, thread and handle counts once a minute.",
        CustomParser = static r => (int?)WholeNumber(r, "--soak", "minutes", n => n is > 0 and <= int.MaxValue, "a positive number of minutes"),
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

    /// <summary>
    /// Reads as 0 when not given. A refused number also becomes 0, but WholeNumber has added an
    /// error by then, so that 0 does not reach a run.
    /// </summary>
    public Option<int> AutoPlay { get; } = new("--auto-play")
    {
        Description = "After sign-in, join quick matches for this many players (2 or 4) and play them by the scripts' strategy.",
        CustomParser = static r => (int)(WholeNumber(r, "--auto-play", "players", n => n is 2 or 4, "2 or 4, the sizes of a quick match") ?? 0),
    };

    public DesktopCommandLine()
    {
        Platform.AcceptOnlyFromAmong([.. DevicePlatformNames.All]);
        LogLevel.AcceptOnlyFromAmong([.. LogLevels.Keys]);
        GameServer.Validators.Add(static r =>
        {
            // An option that was not given yields null and is skipped; only text that was typed is
            // checked.
            if (r.GetValueOrDefault<string?>() is { } text && !IsHostAndPort(text))
                r.AddError($"--game-server '{text}' is not HOST:PORT with a port from 1 to 65535");
        });
    }

    public RootCommand CreateRootCommand(Func<RunOptions, int> run)
    {
        var root = new RootCommand("Vemo: the desktop host of the board game. Opens the game window (or runs headless) and runs the first scene.")
        {
            Platform, DataRoot, GameServer, Headless, Frames, Screenshot, Scene, LogLevel, NoLocalServers, DeploySettingsFile, Soak, PlatformTokenKey, Measure, Guest, AutoPlay,
        };
        // The rule sits on the root command because it compares options with each other. Either of
        // the two would give the run a second idea of when to end or what to show.
        root.Validators.Add(result =>
        {
            // Asked whether given, not for values: a value that failed its own check would throw here.
            if (result.GetResult(Soak) is not null && (result.GetResult(Frames) is not null || result.GetResult(Scene) is not null))
                result.AddError("--soak runs the game on the real clock until its minutes are over; it takes neither --frames nor --scene");
        });
        root.SetAction(result => run(Read(result)));
        return root;
    }

    /// <summary>
    /// Expects a result without parse errors, since GetValue throws for a value that failed to
    /// convert. FullName makes relative paths absolute against the working folder, and paths not
    /// given stay null. A soak sets Headless by itself, so later code need not ask for both.
    /// </summary>
    public RunOptions Read(ParseResult result)
    {
        // The returned flag can be dropped: the constructor admits only names from
        // DevicePlatformNames.All, and the default is made by NameOf.
        DevicePlatformNames.TryParse(result.GetValue(Platform), out var platform);
        return new RunOptions
        {
            Platform = platform,
            DataRoot = result.GetValue(DataRoot)?.FullName,
            GameServer = result.GetValue(GameServer),
            Headless = result.GetValue(Headless) || result.GetValue(Soak) is not null,
            Frames = result.GetValue(Frames),
            ScreenshotPath = result.GetValue(Screenshot)?.FullName,
            Scene = result.GetValue(Scene),
            LogLevel = LogLevels[result.GetValue(LogLevel) ?? "info"],
            StackTraces = string.Equals(result.GetValue(LogLevel), "verbose", StringComparison.OrdinalIgnoreCase),
            NoLocalServers = result.GetValue(NoLocalServers),
            DeploySettingsPath = result.GetValue(DeploySettingsFile)?.FullName,
            SoakMinutes = result.GetValue(Soak),
            PlatformTokenKeyPath = result.GetValue(PlatformTokenKey)?.FullName,
            Measure = result.GetValue(Measure),
            Guest = result.GetValue(Guest),
            AutoPlay = result.GetValue(AutoPlay),
        };
    }

    /// <summary>The option's whole number when it passes <paramref name="allowed"/>; otherwise null, with one error naming the rule.</summary>
    private static long? WholeNumber(ArgumentResult r, string option, string unit, Func<long, bool> allowed, string rule)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : string.Empty;
        // Only a leading sign is allowed, so spaces, separators and decimals do not parse. For
        // --frames, "-5" parses and then breaks the range rule, while "1.5", "1,000", an empty
        // text or a number too large for a long is reported as not whole.
        if (!long.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var value))
            r.AddError($"{option} '{text}' is not a whole number of {unit}");
        else if (!allowed(value))
            r.AddError($"{option} must be {rule}");
        else
            return value;
        return null;
    }

    private static bool IsHostAndPort(string text)
    {
        // Splitting at the last colon lets the host part hold colons of its own. "localhost:9100"
        // passes; ":9100" fails because the colon is at 0, "localhost" because it is at -1, and
        // "localhost:70000" because of the port range.
        var colon = text.LastIndexOf(':');
        return colon > 0 && int.TryParse(text.AsSpan(colon + 1), out var port) && port is > 0 and <= 65535;
    }
}
