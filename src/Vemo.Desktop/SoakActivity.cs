using System.Globalization;
using Vemo.Scripting;
using VemoApp;

namespace Vemo.Desktop;

/// <summary>
/// What a soak keeps doing in the lobby: a repeating script timer that pings the game server once a second while
/// connected, and counts the echoes through the scripts' message dispatcher. All of it runs on the main thread.
/// </summary>
internal static class SoakActivity
{
    private const string ChunkName = "soak";

    // The game server answers a PING with a PONG; the ids and the message come from the protocol the scripts loaded.
    private const string StartChunk = """
        local pb = require("pb")
        local network = Host.NetworkManager.GetInstance()
        local PING, PONG = pb.enum("vemo.game.MsgId", "PING"), pb.enum("vemo.game.MsgId", "PONG")
        SoakActivity = { ticks = 0, sent = 0, answered = 0 }
        if NetDispatcher ~= nil and PONG ~= nil then
            NetDispatcher.On(PONG, function() SoakActivity.answered = SoakActivity.answered + 1 end)
        end
        Host.Timer.Register(1, function()
            SoakActivity.ticks = SoakActivity.ticks + 1
            if network ~= nil and network.Valid and PING ~= nil then
                network:SendBytes(PING, pb.encode("vemo.game.Ping", { client_time = SoakActivity.ticks }))
                SoakActivity.sent = SoakActivity.sent + 1
            end
        end, nil, true, true)
        """;

    /// <summary>Starts the timer in the running scripts; false when there is no script environment yet.</summary>
    public static bool Start(LuaManager? scripts)
    {
        if (scripts?.GetLuaEnv() is not { IsDisposed: false } env)
            return false;
        env.DoString(StartChunk, ChunkName);
        return true;
    }

    private const string ReadChunk = """
        local kilobytes = collectgarbage("count")
        if SoakActivity == nil then return 0, 0, 0, kilobytes end
        return SoakActivity.ticks, SoakActivity.sent, SoakActivity.answered, kilobytes
        """;

    /// <summary>Timer runs, pings sent and echoes received so far (zeros before <see cref="Start"/>), and the scripts' heap.</summary>
    public static SoakScriptState Read(LuaManager? scripts)
    {
        if (scripts?.GetLuaEnv() is not { IsDisposed: false } env)
            return default;
        var values = env.DoString(ReadChunk, ChunkName);
        return new SoakScriptState(ToLong(values[0]), ToLong(values[1]), ToLong(values[2]), (long)(Convert.ToDouble(values[3], CultureInfo.InvariantCulture) * 1024));
    }

    private static long ToLong(object? value) => Convert.ToInt64(value, CultureInfo.InvariantCulture);
}
