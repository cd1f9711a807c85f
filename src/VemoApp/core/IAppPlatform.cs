namespace VemoApp;

/// <summary>
/// What the host asks of the device layer: the running platform, its two folders and reachability.
/// Paths use "/" as separator and carry no trailing "/".
/// </summary>
public interface IAppPlatform
{
    AppPlatform Platform { get; }

    /// <summary>The application's own (read-only) data folder; on Android the package archive.</summary>
    string ApplicationDataPath { get; }

    /// <summary>The writable folder that survives between runs.</summary>
    string PersistentDataPath { get; }

    /// <summary>False only when the device reports no route to the internet.</summary>
    bool IsInternetReachable { get; }

    /// <summary>True when the route goes through a local-area network (Wi-Fi or cable), not a carrier network.</summary>
    bool IsOnLocalAreaNetwork { get; }
}
