using System.Collections.Concurrent;
using System.Security.Cryptography;
using Vemo.Content.Build;
using Vemo.Content.Publish;
using Vemo.Content.Serve;

namespace VemoApp.Tests.Delivery;

/// <summary>
/// The development update server on a free port of 127.0.0.1, serving <c>ROOT/40/AndroidStreamingAssets/</c>, with
/// lists written and signed by the content tool's own code.
/// </summary>
internal sealed class UpdateServer : IAsyncDisposable
{
    public const string PlatformFolder = "AndroidStreamingAssets";

    private readonly ContentServer _server;
    private readonly ConcurrentQueue<string> _requests = new();

    private UpdateServer(string root, ContentServer server, ConcurrentQueue<string> requests)
    {
        Root = root;
        _server = server;
        _requests = requests;
    }

    public string Root { get; }

    /// <summary>The platform folder the host fetches from.</summary>
    public string Folder => Root + "/40/" + PlatformFolder;

    /// <summary>What start-up stores as the update base URL.</summary>
    public string BaseUrl => _server.BaseAddress + "40";

    /// <summary>One line per request: method, path with query, status, length.</summary>
    public IReadOnlyCollection<string> Requests => _requests;

    public static async Task<UpdateServer> StartAsync(string root)
    {
        Directory.CreateDirectory(root + "/40/" + PlatformFolder);
        var requests = new ConcurrentQueue<string>();
        var server = await ContentServer.StartAsync(root, 0, requests.Enqueue);
        return new UpdateServer(root, server, requests);
    }

    public UpdateServer File(string relative, byte[] bytes)
    {
        var path = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, bytes);
        return this;
    }

    public UpdateServer File(string relative, string text) => File(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Writes <c>files.txt</c> for the files now in the folder (or <paramref name="text"/>), signed with
    /// <paramref name="signingKey"/> (the tests' own key by default) unless <paramref name="unsigned"/>.
    /// </summary>
    public byte[] WriteList(ECDsa? signingKey = null, string? text = null, bool unsigned = false)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text ?? ResourceList.Format(ResourceScan.Scan(Folder)));
        System.IO.File.WriteAllBytes(Path.Combine(Folder, ResourceList.FileName), bytes);
        signingKey ??= TestSigningKey.Key;
        if (!unsigned)
            System.IO.File.WriteAllBytes(Path.Combine(Folder, ResourceList.SignatureFileName), ResourceListSignature.Sign(bytes, signingKey));
        return bytes;
    }

    public void ClearRequests() => _requests.Clear();

    public ValueTask DisposeAsync() => _server.DisposeAsync();
}
