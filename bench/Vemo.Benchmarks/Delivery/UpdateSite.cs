using System.Security.Cryptography;
using Vemo.Content.Build;
using Vemo.Content.Publish;
using Vemo.Content.Serve;

namespace Vemo.Benchmarks.Delivery;

/// <summary>
/// Two published lists on the development update server (127.0.0.1, free port): <c>/small</c> with 1,000 files of
/// 8 KB and <c>/large</c> with 5 files of 20 MB, each under its Android platform folder.
/// </summary>
internal sealed class UpdateSite : IAsyncDisposable
{
    public const string PlatformFolder = "AndroidStreamingAssets";
    public const int SmallCount = 1000;
    public const int SmallSize = 8 * 1024;
    public const int LargeCount = 5;
    public const int LargeSize = 20 * 1024 * 1024;

    private readonly ContentServer _server;

    private UpdateSite(string root, ContentServer server, string publicKey)
    {
        Root = root;
        _server = server;
        PublicKey = publicKey;
    }

    public string Root { get; }

    /// <summary>The update-signing public key the lists are signed for.</summary>
    public string PublicKey { get; }

    /// <summary>The server's base address; a published set is under it by its name.</summary>
    public Uri Address => _server.BaseAddress;

    public static async Task<UpdateSite> StartAsync(string root)
    {
        var random = new Random(42);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Publish(root + "/small/" + PlatformFolder, SmallCount, SmallSize, i => $"lua/m{i / 100}/f{i}.lua", random, key);
        Publish(root + "/large/" + PlatformFolder, LargeCount, LargeSize, i => $"bundles/large{i}", random, key);
        var server = await ContentServer.StartAsync(root, 0, _ => { });
        return new UpdateSite(root, server, SigningKeys.PublicKeyText(key));
    }

    private static void Publish(string folder, int count, int size, Func<int, string> name, Random random, ECDsa key)
    {
        var bytes = new byte[size];
        for (var i = 0; i < count; i++)
        {
            random.NextBytes(bytes);
            var path = Path.Combine(folder, name(i));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        var list = Path.Combine(folder, ResourceList.FileName);
        ResourceList.Write(list, ResourceList.Format(ResourceScan.Scan(folder)));
        File.WriteAllBytes(Path.Combine(folder, ResourceList.SignatureFileName), ResourceListSignature.Sign(File.ReadAllBytes(list), key));
    }

    public ValueTask DisposeAsync() => _server.DisposeAsync();
}
