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
    /// <summary>The lobby server answers this id with the same bytes.</summary>
    public const int PingMessageId = 3;

    private const string ChunkName = "soak";

    private const string StartChunk = """
        local network = Host.NetworkManager.GetInstance()
        SoakActivity = { ticks = 0, sent = 0, answered = 0 }
        if NetDispatcher ~= nil then
            NetDispatcher.On(PING, function() SoakActivity.answered = SoakActivity.answered + 1 end)
        end
        Host.Timer.Register(1, function()
            SoakActivity.ticks = SoakActivity.ticks + 1
            if network ~= nil and network.Valid then
                network:SendBytes(PING, "soak " .. SoakActivity.ticks)
                SoakActivity.sent = SoakActivity.sent + 1
            end
        end, nil, true, true)
        """;

    /// <summary>Starts the timer in the running scripts; false when there is no script environment yet.</summary>
    public static bool Start(LuaManager? scripts)
    {
        if (scripts?.GetLuaEnv() is not { IsDisposed: false } env)
            return false;
        env.DoString("local PING = " + PingMessageId + "\n" + StartChunk, ChunkName);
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
