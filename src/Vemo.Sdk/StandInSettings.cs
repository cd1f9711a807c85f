using System.Text.Json;
using System.Text.Json.Serialization;
using Vemo.Sdk.Ads;
using Vemo.Sdk.Apple;
using Vemo.Sdk.CrashReporting;
using Vemo.Sdk.Plugin;
using Vemo.Sdk.Social;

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

    /// <summary>How a Facebook sign-in ends when the player is asked (or, headless, at once).</summary>
    public SignInOutcome FacebookLogin { get; init; } = SignInOutcome.SignedIn;

    /// <summary>The Facebook account the stand-in signs in.</summary>
    public StandInAccount FacebookAccount { get; init; } = new() { Id = "10229481730045127", Name = "Dana Okafor" };

    /// <summary>The account's friends who also play.</summary>
    public IReadOnlyList<StandInAccount> FacebookFriends { get; init; } =
    [
        new() { Id = "10158822930114562", Name = "Amir Haddad" },
        new() { Id = "10226017745390218", Name = "Lena Brandt" },
        new() { Id = "10160443215587309", Name = "Tomás Ruiz" },
    ];

    /// <summary>How a Facebook link or feed share ends.</summary>
    public ShareOutcome FacebookShare { get; init; } = ShareOutcome.Posted;

    /// <summary>How a Google Play Games sign-in ends.</summary>
    public SignInOutcome GoogleLogin { get; init; } = SignInOutcome.SignedIn;

    /// <summary>Whether the player is already signed in to Play Games when the game starts.</summary>
    public bool GoogleSignedInAtStart { get; init; }

    /// <summary>When true, configuring the Play Games platform throws, as it does on a device without Play services.</summary>
    public bool GoogleUnavailable { get; init; }

    public string GooglePlayerId { get; init; } = "g07315548620193748266";

    /// <summary>How a Sign in with Apple ends.</summary>
    public SignInOutcome AppleLogin { get; init; } = SignInOutcome.SignedIn;

    /// <summary>When true a successful Apple sign-in yields a saved password instead of an Apple ID credential.</summary>
    public bool ApplePasswordCredential { get; init; }

    /// <summary>What Apple answers about a stored user id.</summary>
    public CredentialState AppleCredentialState { get; init; } = CredentialState.Authorized;

    /// <summary>Whether a silent (quick) Apple sign-in finds an existing credential.</summary>
    public bool AppleQuickLoginAvailable { get; init; } = true;

    public string AppleUserId { get; init; } = "001742.3f9c1e0b5d7a4c2e9b6f8a0d1c3e5f7a.1420";

    /// <summary>How rewarded-ad loads end.</summary>
    public AdLoadOutcome AdLoad { get; init; } = AdLoadOutcome.Filled;

    /// <summary>Game seconds an ad load takes.</summary>
    public float AdLoadSeconds { get; init; } = 0.5f;

    /// <summary>How a rewarded ad that is shown ends.</summary>
    public AdShowOutcome AdShow { get; init; } = AdShowOutcome.Watched;

    /// <summary>Seconds of the rewarded video's countdown.</summary>
    public int AdSeconds { get; init; } = 5;

    /// <summary>The Android packages the stand-in device has installed.</summary>
    public IReadOnlyList<string> InstalledApps { get; init; } = ["com.whatsapp"];

    /// <summary>The share-sheet target chosen when no one is there to choose (headless runs); empty cancels.</summary>
    public string ShareTarget { get; init; } = "Messages";

    /// <summary>How the gallery and camera requests end.</summary>
    public PhotoOutcome Photo { get; init; } = PhotoOutcome.Picked;

    /// <summary>The folder the photo picker offers; empty for <c>stand-in-photos</c> in the persistent data folder.</summary>
    public string PhotoLibraryFolder { get; init; } = string.Empty;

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
