namespace Vemo.Sdk.Plugin;

/// <summary>How a stand-in gallery or camera request ends.</summary>
public enum PhotoOutcome
{
    /// <summary>A picture is picked or taken, saved under the picture folder and its path sent back.</summary>
    Picked = 0,

    /// <summary>The player refuses the photo permission; a permission text is sent back.</summary>
    PermissionDenied = 1,

    /// <summary>The player backs out; nothing is sent back.</summary>
    Cancelled = 2,
}
