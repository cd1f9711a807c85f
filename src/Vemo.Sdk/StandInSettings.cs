using System.Text.Json;
using System.Text.Json.Serialization;
using Vemo.Sdk.CrashReporting;

namespace Vemo.Sdk;

/// <summary>
/// The outcomes the desktop stand-ins produce, from an optional JSON file (<c>sdk-standins.json</c> in the persistent
/// data folder) or set by tests.
/// </summary>
public sealed record StandInSettings
{
    public const string FileName = "sdk-standins.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    /// <summary>What the crash-reporting dependency check reports.</summary>
    public DependencyStatus CrashDependencies { get; init; } = DependencyStatus.Available;

    /// <summary>Whether the Facebook SDK's initialisation succeeds.</summary>
    public bool FacebookInitialises { get; init; } = true;

    public string FacebookGraphApiVersion { get; init; } = "v21.0";

    /// <summary>The deep link the application was "opened with"; empty for a plain start.</summary>
    public string FacebookAppLinkUrl { get; init; } = string.Empty;

    /// <summary>Reads the file; none gives the defaults, a damaged one throws naming the file.</summary>
    public static StandInSettings Load(string path)
    {
        if (!File.Exists(path))
            return new StandInSettings();
        try
        {
            return JsonSerializer.Deserialize<StandInSettings>(File.ReadAllText(path), Options)
                ?? throw new InvalidDataException($"SDK stand-in settings {path}: the file holds no settings object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"SDK stand-in settings {path}: {e.Message}", e);
        }
    }
}
