using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Orleans.Configuration;
using Orleans.Runtime.Hosting;
using Orleans.Serialization;
using StackExchange.Redis;
using Vemo.GameServer.Auth;
using Vemo.GameServer.Gateway;
using Vemo.GameServer.Grains;
using Vemo.GameServer.Storage;

namespace Vemo.GameServer.Hosting;

/// <summary>
/// One game server process: an Orleans silo (alone with localhost clustering and SQLite state, or a member of a
/// Redis cluster) and the TCP gateway beside it.
/// </summary>
public sealed class GameServerHost : IAsyncDisposable
{
    public const string ClusterId = "vemo";
    public const string ServiceId = "vemo-game";
    public const string DatabaseFile = "grains.db";

    private readonly IHost _host;

    private GameServerHost(IHost host) => _host = host;

    public GameServerOptions Options => _host.Services.GetRequiredService<IOptions<GameServerOptions>>().Value;

    public IGrainFactory Grains => _host.Services.GetRequiredService<IGrainFactory>();

    public GatewayService Gateway => _host.Services.GetServices<IHostedService>().OfType<GatewayService>().Single();

    /// <summary>Builds and starts a server; a busy gateway port throws <see cref="SocketException"/> naming the address.</summary>
    public static async Task<GameServerHost> StartAsync(GameServerOptions options, Action<string>? log = null, ITokenVerifier? verifier = null, LogLevel orleansLogLevel = LogLevel.None)
    {
        var write = log ?? (_ => { });
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true });
        builder.Logging.ClearProviders();
        // The default console lifetime would take Ctrl+C and termination from the process that embeds the server.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        if (orleansLogLevel != LogLevel.None)
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(orleansLogLevel);
        builder.UseOrleans(silo =>
        {
            if (options.Cluster is { } cluster)
                UseRedis(silo, RedisAddress(cluster), options);
            else
            {
                silo.UseLocalhostClustering(siloPort: FreePort(), gatewayPort: FreePort(), serviceId: ServiceId, clusterId: ClusterId);
                silo.Services.AddGrainStorage(GrainStorage.Name, (sp, _) =>
                    new SqliteGrainStorage(Path.Combine(options.DataDir, DatabaseFile), sp.GetRequiredService<Serializer>()));
            }
        });
        // The gateway is added after the silo so it starts once grains can be called.
        AddGameServices(builder.Services, options, write, verifier);
        var host = builder.Build();
        try
        {
            await host.StartAsync();
        }
        catch
        {
            await host.StopAsync();
            host.Dispose();
            throw;
        }
        var server = new GameServerHost(host);
        await server.Gateway.EndPoint;
        return server;
    }

    /// <summary>The settings, the token verifier and the gateway a silo of this server carries beside its grains.</summary>
    public static void AddGameServices(IServiceCollection services, GameServerOptions options, Action<string> log, ITokenVerifier? verifier = null)
    {
        services.AddSingleton(Microsoft.Extensions.Options.Options.Create(options));
        services.AddSingleton(new GatewayLog(log));
        services.AddSingleton(verifier ?? (options.PlatformTokenKey is { } key ? DevelopmentTokens.FromBase64(key) : new NoPlatformTokens()));
        services.AddHostedService<GatewayService>();
    }

    /// <summary>The gateway's bound address.</summary>
    public IPEndPoint GatewayEndPoint => Gateway.EndPoint.Result;

    public async Task StopAsync(CancellationToken cancel = default) => await _host.StopAsync(cancel);

    public async ValueTask DisposeAsync()
    {
        try
        {
            await _host.StopAsync();
        }
        finally
        {
            _host.Dispose();
        }
    }

    private static void UseRedis(ISiloBuilder silo, string address, GameServerOptions options)
    {
        silo.Configure<ClusterOptions>(o =>
        {
            o.ClusterId = ClusterId;
            o.ServiceId = ServiceId;
        });
        var siloPort = options.SiloPort == 0 ? FreePort() : options.SiloPort;
        silo.ConfigureEndpoints(IPAddress.Parse(options.SiloAddress), siloPort, FreePort(), listenOnAnyHostAddress: false);
        silo.UseRedisClustering(o => o.ConfigurationOptions = ConfigurationOptions.Parse(address));
        silo.AddRedisGrainStorage(GrainStorage.Name, o => o.ConfigurationOptions = ConfigurationOptions.Parse(address));
        // A silo that stops answering is declared dead within seconds, so its rooms come back elsewhere quickly.
        silo.Configure<ClusterMembershipOptions>(o =>
        {
            o.ProbeTimeout = TimeSpan.FromSeconds(1);
            o.NumMissedProbesLimit = 2;
            o.NumVotesForDeathDeclaration = 1;
            o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
            o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(2);
        });
    }

    /// <summary>"redis://HOST:PORT" as the Redis client's "HOST:PORT".</summary>
    public static string RedisAddress(string cluster)
    {
        if (!Uri.TryCreate(cluster, UriKind.Absolute, out var uri) || uri.Scheme != "redis" || uri.Host.Length == 0 || uri.Port <= 0 || uri.AbsolutePath is not ("" or "/"))
            throw new ArgumentException($"--cluster takes redis://HOST:PORT, not '{cluster}'");
        return $"{uri.Host}:{uri.Port}";
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
