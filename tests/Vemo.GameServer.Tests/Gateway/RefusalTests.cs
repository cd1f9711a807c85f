/*
 * Checks how the gateway turns clients away: bad packets, failed sign-ins, excess traffic, idle
 * connections and a full server. Most tests start a real host through StartAsync, connect a
 * GameClient to its gateway endpoint, send something the server must refuse, and compare the error
 * code and often part of its text. StartAsync records each host in _servers, and DisposeAsync
 * stops those hosts before it deletes the data directory they share. The last test uses that
 * shared directory to stop one host and start another on the same database.
 */
using Google.Protobuf;
using Vemo.GameServer.Auth;
using Vemo.GameServer.Hosting;
using Vemo.GameServer.Protocol;

namespace Vemo.GameServer.Tests.Gateway;

/// <summary>What the gateway refuses, each with its own error to the client, and what survives a restart.</summary>
public sealed class RefusalTests : IAsyncLifetime
{
    /// <summary>
    /// Bytes 1 to 32, exactly the minimum key length. StartAsync gives this key to the server and
    /// the platform token test signs with it, so both sides must keep using the same field.
    /// </summary>
    private static readonly byte[] TokenKey = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each theory row its own
    /// directory, while two hosts started within one test share it.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "vemo-gs-" + Guid.NewGuid().ToString("N"));
    private readonly List<GameServerHost> _servers = [];

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// Hosts stop before their database directory is removed. The existence check is there because
    /// Directory.Delete throws when the directory is missing.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var server in _servers)
            await server.DisposeAsync();
        if (Directory.Exists(_dataDir))
            Directory.Delete(_dataDir, recursive: true);
    }

    /// <summary>
    /// The change runs after the test defaults and the token key are set, so a test can override
    /// either. A host is recorded for clean-up only once it has started.
    /// </summary>
    private async Task<GameServerHost> StartAsync(Action<GameServerOptions>? change = null)
    {
        var options = ServerFixture.TestOptions(_dataDir);
        options.PlatformTokenKey = Convert.ToBase64String(TokenKey);
        change?.Invoke(options);
        var server = await GameServerHost.StartAsync(options);
        _servers.Add(server);
        return server;
    }

    /// <summary>
    /// Each row holds a label for the failure message, the id and payload to send, and the expected
    /// code and text fragment. Range rows sit just outside the limit: 3 players where 2 or 4 are
    /// allowed, token 4 where 3 is the highest, 5000 bytes against a limit of 4096.
    /// </summary>
    public static TheoryData<string, ushort, byte[], ErrorCode, string> BadPackets() => new()
    {
        { "unknown id", 999, [], ErrorCode.BadMessage, "no client message with id 999" },
        { "server's own message", (ushort)MsgId.Room, [], ErrorCode.BadMessage, "server message" },
        { "undecodable", (ushort)MsgId.QuickMatch, [0xFF, 0xFF, 0xFF], ErrorCode.BadMessage, "does not decode" },
        { "players out of range", (ushort)MsgId.QuickMatch, new QuickMatch { Players = 3 }.ToByteArray(), ErrorCode.BadMessage, "2 or 4 players" },
        { "token out of range", (ushort)MsgId.Move, new Move { Room = "ABCDEF", Token = 4 }.ToByteArray(), ErrorCode.BadMessage, "token must be from 0 to 3" },
        { "malformed room code", (ushort)MsgId.Roll, new Roll { Room = "abc'; --" }.ToByteArray(), ErrorCode.BadMessage, "a room code has 6" },
        { "leaderboard count", (ushort)MsgId.GetLeaderboard, new GetLeaderboard { Count = 0 }.ToByteArray(), ErrorCode.BadMessage, "count must be from 1" },
        { "oversized", (ushort)MsgId.Emote, new byte[5000], ErrorCode.BadMessage, "exceeds the 4096-byte limit" },
    };

    /// <summary>
    /// Signs in first, because a request sent before sign-in is answered with NotSignedIn, which
    /// would hide the BadMessage under test.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadPackets))]
    public async Task Every_bad_packet_is_answered_by_its_error_and_the_connection_goes_on(string name, ushort id, byte[] payload, ErrorCode code, string says)
    {
        var server = await StartAsync();
        using var client = await GameClient.ConnectAsync(server.GatewayEndPoint);
        await client.GuestAsync("device-" + Guid.NewGuid().ToString("N"));
        // Raw sending lets a row use an id or payload that no typed message could produce.
        await client.SendRawAsync(id, payload);
        var error = await client.ExpectErrorAsync();
        // RefusedId repeats the id of the refused packet, which lets a client tell which request
        // failed.
        Assert.Equal((code, (uint)id), (error.Code, error.RefusedId));
        Assert.True(error.Message.Contains(says, StringComparison.Ordinal), $"{name}: {error.Message}");

        // A refusal must not close the connection: the ping is still answered, with its 7 echoed
        // back. The pong is read with the Ping parser because it has the same message shape.
        await client.SendAsync(MsgId.Ping, new Ping { ClientTime = 7 });
        Assert.Equal(7ul, (await client.ExpectAsync(MsgId.Pong, Ping.Parser)).ClientTime);
    }

    [Fact]
    public async Task Sign_in_refuses_other_protocol_versions_bad_devices_and_requests_before_it()
    {
        var server = await StartAsync();
        using var client = await GameClient.ConnectAsync(server.GatewayEndPoint);
        Assert.Equal(Wire.ProtocolVersion, (await client.ExpectAsync(MsgId.Hello, Hello.Parser)).ProtocolVersion);

        await client.SendAsync(MsgId.QuickMatch, new QuickMatch { Players = 2 });
        Assert.Equal(ErrorCode.NotSignedIn, (await client.ExpectErrorAsync()).Code);
        // The device id is well formed here, so the version is the only thing left to refuse.
        await client.SendAsync(MsgId.SignIn, new SignIn { ProtocolVersion = 99, DeviceId = "device-version" });
        var version = await client.ExpectErrorAsync();
        Assert.Equal(ErrorCode.ProtocolVersion, version.Code);
        Assert.Contains("version 99 is not spoken here", version.Message);
        // In turn: an id that is too short, one with path characters, two credentials at once, and
        // none. The loop sets the right protocol version on each, or the version check could
        // answer first. All four go over one connection, which has to survive each refusal.
        foreach (var bad in new[] { new SignIn { DeviceId = "short" }, new SignIn { DeviceId = "device/../x" }, new SignIn { DeviceId = "device-one", SessionToken = "t" }, new SignIn() })
        {
            bad.ProtocolVersion = Wire.ProtocolVersion;
            await client.SendAsync(MsgId.SignIn, bad);
            Assert.Equal(ErrorCode.BadMessage, (await client.ExpectErrorAsync()).Code);
        }
    }

    [Fact]
    public async Task Platform_tokens_signed_with_the_servers_key_sign_in_and_others_are_refused()
    {
        var server = await StartAsync();
        var tokens = new DevelopmentTokens(TokenKey);
        var good = tokens.Issue(new PlatformIdentity("google", "g-123", "Gail"), TimeSpan.FromMinutes(5));
        using var client = await GameClient.ConnectAsync(server.GatewayEndPoint);
        var signedIn = await client.SignInAsync(new SignIn { PlatformToken = good });
        Assert.Equal(("Gail", "google"), (signedIn.Profile.Name, signedIn.Profile.Linked.Single()));

        // Same identity and lifetime as the good token but another key, so only the signature can
        // be at fault.
        var otherKey = new DevelopmentTokens(new byte[32]).Issue(new PlatformIdentity("google", "g-123", "Gail"), TimeSpan.FromMinutes(5));
        // A negative lifetime puts the expiry a minute in the past, while the right key keeps the
        // signature valid, so the refusal must come from the expiry.
        var expired = tokens.Issue(new PlatformIdentity("google", "g-123", "Gail"), TimeSpan.FromMinutes(-1));
        // The third token keeps its length but has its last two characters replaced, which must
        // break the signature; the fourth does not have a token's form at all.
        foreach (var (token, says) in new[] { (otherKey, "signature"), (expired, "expired"), (good[..^2] + "AA", "signature"), ("nonsense", "not a development token") })
        {
            using var refused = await GameClient.ConnectAsync(server.GatewayEndPoint);
            await refused.ExpectAsync(MsgId.Hello, Hello.Parser);
            await refused.SendAsync(MsgId.SignIn, new SignIn { ProtocolVersion = Wire.ProtocolVersion, PlatformToken = token });
            var error = await refused.ExpectErrorAsync();
            Assert.Equal(ErrorCode.SignInRefused, error.Code);
            Assert.Contains(says, error.Message);
        }
    }

    /// <summary>
    /// The first Ensure creates the file along with its missing folders, and the second must return
    /// the same key instead of making a new one.
    /// </summary>
    [Fact]
    public void The_development_key_file_is_made_once_for_its_owner_only_and_read_back()
    {
        var path = Path.Combine(_dataDir, "keys", "platform-token.key");
        var key = DevelopmentTokenKey.Ensure(path);
        Assert.Equal(DevelopmentTokens.MinKeyBytes, Convert.FromBase64String(key).Length);
        Assert.Equal(key, DevelopmentTokenKey.Ensure(path));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

        // A file that already exists is validated too: a key below the minimum length raises an
        // exception and is not silently replaced.
        File.WriteAllText(path, "c2hvcnQ=");
        Assert.Contains("at least 32 bytes", Assert.Throws<ArgumentException>(() => DevelopmentTokenKey.Ensure(path)).Message);
    }

    [Fact]
    public async Task A_connection_over_its_rate_gets_refusals_for_the_excess()
    {
        // A burst of 5 refilled at 1 per second: of 8 pings sent at once, 5 pass.
        var server = await StartAsync(o => (o.RatePerSecond, o.RateBurst) = (1, 5));
        using var client = await GameClient.ConnectAsync(server.GatewayEndPoint);
        await client.ExpectAsync(MsgId.Hello, Hello.Parser);
        for (var i = 0; i < 8; i++)
            await client.SendAsync(MsgId.Ping, new Ping { ClientTime = (ulong)i });
        var answers = new List<MsgId>();
        // Each ping gets one answer, pong or error, so exactly 8 reads are due.
        for (var i = 0; i < 8; i++)
            answers.Add((MsgId)(await client.ReadAsync())!.Value.MessageId);
        // The sixth pong allows for one refill while the pings are being sent; the other two or
        // three answers are errors.
        Assert.True(answers.Count(a => a == MsgId.Pong) is >= 5 and <= 6, string.Join(", ", answers));
        Assert.Contains(MsgId.Error, answers);
    }

    [Fact]
    public async Task An_idle_connection_is_told_and_closed()
    {
        var server = await StartAsync(o => o.IdleTimeout = TimeSpan.FromMilliseconds(300));
        using var client = await GameClient.ConnectAsync(server.GatewayEndPoint);
        await client.ExpectAsync(MsgId.Hello, Hello.Parser);
        // The client stays silent after the hello, so the error arrives unasked once 300 ms have
        // passed. The null read that follows means the server closed the connection.
        var error = await client.ExpectErrorAsync();
        Assert.Equal(ErrorCode.IdleTimeout, error.Code);
        Assert.Null(await client.ReadAsync());
    }

    [Fact]
    public async Task Connections_over_the_cap_are_refused_with_server_full()
    {
        var server = await StartAsync(o => o.MaxConnections = 1);
        using var first = await GameClient.ConnectAsync(server.GatewayEndPoint);
        // Reading the hello first makes sure this connection holds the only place before the
        // second one arrives.
        await first.ExpectAsync(MsgId.Hello, Hello.Parser);
        using var second = await GameClient.ConnectAsync(server.GatewayEndPoint);
        Assert.Equal(ErrorCode.ServerFull, (await second.ExpectErrorAsync()).Code);
        Assert.Null(await second.ReadAsync());
    }

    [Fact]
    public async Task Profiles_and_sessions_outlive_a_restart_in_the_sqlite_file()
    {
        var server = await StartAsync();
        string token;
        using (var client = await GameClient.ConnectAsync(server.GatewayEndPoint))
        {
            token = (await client.GuestAsync("device-restart", "Rita")).SessionToken;
        }
        await server.DisposeAsync();
        // Already disposed above, so it is taken off the list to keep DisposeAsync from disposing
        // it again.
        _servers.Remove(server);
        Assert.DoesNotContain(token, Convert.ToBase64String(await File.ReadAllBytesAsync(Path.Combine(_dataDir, GameServerHost.DatabaseFile))));

        var again = await StartAsync();
        using var back = await GameClient.ConnectAsync(again.GatewayEndPoint);
        // Only the session token is sent, so the name and the coins must come from the database
        // written by the first host.
        var signedIn = await back.SignInAsync(new SignIn { SessionToken = token });
        Assert.Equal(("Rita", 1000L), (signedIn.Profile.Name, signedIn.Profile.Coins));
    }
}
