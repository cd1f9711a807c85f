namespace Vemo.Sdk.Social;

/// <summary>How a stand-in Facebook share ends.</summary>
public enum ShareOutcome
{
    /// <summary>Posted; the result carries the new post's id.</summary>
    Posted = 0,

    /// <summary>Posted, but the service answers without a post id (as it does for some share modes).</summary>
    PostedWithoutId = 1,

    Cancelled = 2,

    Error = 3,
}
