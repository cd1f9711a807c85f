using Vemo.Content;
using Vemo.Content.Publish;
using Vemo.Content.Serve;
using Vemo.Engine.Logging;

namespace Vemo.Desktop;

/// <summary>
/// The development update server inside this process: the built content published under a base path and served on
/// 127.0.0.1. Its request log lines come from the server's threads.
/// </summary>
internal sealed class LocalUpdateServer : IAsyncDisposable
{
    public const int DefaultPort = 9000;
    public const string DefaultBasePath = "/40";

    private readonly ContentServer _server;

    private LocalUpdateServer(ContentServer server, string updateBaseUrl)
    {
        _server = server;
        UpdateBaseUrl = updateBaseUrl;
    }

    /// <summary>The base URL the host reaches the published content at, without a trailing "/".</summary>
    public string UpdateBaseUrl { get; }

    /// <summary>
    /// Publishes <paramref name="buildDir"/> into <paramref name="root"/>, signed with <paramref name="privateKeyPath"/>,
    /// and serves it. Returns null, after one line saying why, when the port is taken: the game then goes on without it.
    /// </summary>
    /// <exception cref="ContentException">Publishing failed; the message names what.</exception>
    public static async Task<LocalUpdateServer?> StartAsync(string buildDir, string root, string basePath, int port, string privateKeyPath)
    {
        var published = ContentPublisher.Publish(new PublishOptions(buildDir, root, basePath, privateKeyPath), new NullProgress());
        Log.Info($"vemo: published {published.Files} files ({published.Bytes} bytes) for the local update server in {string.Join(", ", published.PlatformDirs)}");
        ContentServer server;
        try
        {
            server = await ContentServer.StartAsync(root, port, line => Log.Info("update server: " + line));
        }
        catch (ContentException e)
        {
            Log.Warning($"vemo: the local update server is not started ({e.Message}); the game goes on without it and keeps the content it has");
            return null;
        }
        var url = server.BaseAddress.ToString().TrimEnd('/') + "/" + basePath.Trim('/');
        Log.Info($"vemo: local update server at {url}");
        return new LocalUpdateServer(server, url);
    }

    public ValueTask DisposeAsync() => _server.DisposeAsync();
}
