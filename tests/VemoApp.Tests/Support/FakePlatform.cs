/*
 * Gives tests an IAppPlatform with fixed values, reachable and on a local network by default.
 */
namespace VemoApp.Tests.Support;

public sealed record FakePlatform(
    AppPlatform Platform,
    string ApplicationDataPath,
    string PersistentDataPath = "/data/user",
    bool IsInternetReachable = true,
    bool IsOnLocalAreaNetwork = true) : IAppPlatform;
