using Vemo.Content;
using Vemo.Content.Build;
using Vemo.Content.Publish;
using Vemo.Content.Serve;
using Vemo.GameServer.Hosting;

namespace Vemo.Benchmarks.Startup;

/// <summary>
/// What a start of the sample game needs, made once for every probe of a run: the Android content built from the
/// repository's game, published and signed (a key of its own) on the development update server, and the game server,
/// both on free loopback ports.
/// </summary>
internal sealed class StartupSite : IAsyncDisposable
{
    public const string BasePath = "/40";

    private readonly ContentServer _updateServer;
    private readonly GameServerHost _gameServer;

    private StartupSite(string root, string repository, ContentServer updateServer, GameServerHost gameServer, string publicKey)
    {
        Root = root;
        Repository = repository;
        _updateServer = updateServer;
        _gameServer = gameServer;
        PublicKey = publicKey;
    }

    public string Root { get; }

    public string Repository { get; }

    public string PackagePath => Path.Combine(Root, "packaged", PlatformFolders.ApplicationPackage);

    public string DeploySettingsPath => Path.Combine(Repository, "game", DeploySettings.FileName);

    public string UpdateUrl => _updateServer.BaseAddress.ToString().TrimEnd('/') + BasePath;

    public string GameServerAddress => $"127.0.0.1:{_gameServer.GatewayEndPoint.Port}";

    public string PublicKey { get; }

    public static async Task<StartupSite> StartAsync(string root, string repository)
    {
        var game = Path.Combine(repository, "game");
        var packaged = Path.Combine(root, "packaged");
        var protos = Path.Combine(game, "protos");
        ContentBuilder.Build(new BuildOptions(game, ContentPlatform.Android, packaged, Path.Combine(game, DeploySettings.FileName), Directory.Exists(protos) ? protos : null), new NullProgress());
        var key = Path.Combine(root, "signing-key.pem");
        var publicKey = SigningKeys.Generate(key, overwrite: true);
        var site = Path.Combine(root, "site");
        ContentPublisher.Publish(new PublishOptions(packaged, site, BasePath, key), new NullProgress());
        var updateServer = await ContentServer.StartAsync(site, 0, _ => { });
        var gameServer = await GameServerHost.StartAsync(new GameServerOptions { Port = 0, DataDir = Path.Combine(root, "game-server") });
        return new StartupSite(root, repository, updateServer, gameServer, publicKey);
    }

    public async ValueTask DisposeAsync()
    {
        await _gameServer.DisposeAsync();
        await _updateServer.DisposeAsync();
    }
}
