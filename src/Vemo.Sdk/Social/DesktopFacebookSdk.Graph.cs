/*
 * Answers Graph queries from the configured account and friends, without a network call. GraphGet
 * builds the result at once, through Answer or as an error when no unexpired token is held, and
 * posts it to the callback for later; Person and Error shape the JSON.
 */
using System.Text.Json.Nodes;

namespace Vemo.Sdk.Social;

public sealed partial class DesktopFacebookSdk
{
    public void GraphGet(string query, Action<GraphResult> onResult)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(onResult);
        // Worked out before posting, so a logout or settings change made meanwhile doesn't alter
        // this answer.
        var result = IsLoggedIn
            ? Answer(query.TrimStart('/').Split('?', 2)[0])
            : Error("An active access token must be used to query information about the current user.", "OAuthException", 2500);
        MainThreadLater.Post(() => onResult(result));
    }

    /// <summary>
    /// The match is exact and case-sensitive; "me/" with its trailing slash gets the unknown-path
    /// error.
    /// </summary>
    private GraphResult Answer(string path) => path switch
    {
        "me" => new GraphResult { RawResult = Person(settings.FacebookAccount).ToJsonString() },
        "me/friends" => new GraphResult
        {
            RawResult = new JsonObject
            {
                ["data"] = new JsonArray([.. settings.FacebookFriends.Select(f => (JsonNode)Person(f))]),
                ["paging"] = new JsonObject { ["cursors"] = new JsonObject { ["before"] = "QVFIUj", ["after"] = "QVFIUk" } },
                ["summary"] = new JsonObject { ["total_count"] = settings.FacebookFriends.Count },
            }.ToJsonString(),
        },
        "me/invitable_friends" => Error("(#12) invitable_friends is no longer available for this app", "OAuthException", 12),
        _ => Error($"Unknown path components: /{path}", "OAuthException", 2500),
    };

    private static JsonObject Person(StandInAccount account) => new()
    {
        ["id"] = account.Id,
        ["name"] = account.Name,
        ["picture"] = new JsonObject
        {
            ["data"] = new JsonObject
            {
                ["height"] = 50,
                ["is_silhouette"] = false,
                ["url"] = $"https://graph.facebook.test/{account.Id}/picture?height=50&width=50",
                ["width"] = 50,
            },
        },
    };

    /// <summary>
    /// Reports the failure twice: as JSON in RawResult and as the plain message in Error, which
    /// successful answers leave empty.
    /// </summary>
    private static GraphResult Error(string message, string type, int code)
    {
        var raw = new JsonObject { ["error"] = new JsonObject { ["message"] = message, ["type"] = type, ["code"] = code } }.ToJsonString();
        return new GraphResult { RawResult = raw, Error = message };
    }
}
