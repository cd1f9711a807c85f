/*
 * Checks what a Lua script can do with a NetworkManager: build a payload, send it, receive through
 * a callback and read the exposed members. Each test registers the bindings, sets the manager as
 * the global net, and then runs script chunks whose results come back to C# for comparison.
 */
using Vemo.Scripting;
using VemoApp.Tests.Support;

namespace VemoApp.Tests.Net;

public class NetScriptBindingsTests : HostStaticsTest
{
    [Fact]
    public void AScriptBuildsAPayloadSendsItAndParsesWhatArrives()
    {
        using var server = new LoopbackServer();
        using var rig = new ManagerRig();
        using var env = new LuaEnv();
        NetScriptBindings.Register(env);
        env.SetGlobal("net", rig.Manager);
        rig.Manager.Connect(server.Address);
        var peer = server.Accept();
        rig.WaitQueued(1);

        // The script's function replaces the rig's recorder, so the Connected message already
        // queued reaches Lua at the first later Polling.
        env.DoString("""
            received = {}
            net.OnReceiveMsgCallBack = function(id, data)
                if data and id < 1000000 then
                    local r = Host.ByteBuffer(data)
                    received[#received + 1] = id .. ":" .. r:ReadInt() .. ":" .. r:ReadString()
                else
                    received[#received + 1] = tostring(id)
                end
            end
            local b = Host.ByteBuffer()
            b:WriteInt(7)
            b:WriteString("hi")
            net:SendBytes(65536 + 3, b:ToBytes())
            net.EmulateDelayMS = 0
            net.Name = "game"
            """, "send.lua");
        // 65539 goes out as the 16-bit id 3. The header is little-endian, but the buffer writes
        // its integer and the 2-byte string length big-endian: 4 + 4 + 2 + 2 = 12 bytes.
        Assert.Equal(LoopbackServer.Packet(3, [0, 0, 0, 7, 0, 2, (byte)'h', (byte)'i']), LoopbackServer.ReceiveExact(peer, 12));

        peer.Send(LoopbackServer.Packet(5, [0, 0, 0, 9, 0, 1, (byte)'z']));
        rig.WaitQueued(2);
        // Each Polling delivers one message, so Connected and the packet need two calls.
        var result = env.DoString("""
            net:Polling()
            net:Polling()
            return received[1], received[2], net.Valid, net._name, Host.NetPackageType.BaseHead, Host.DisType.Disconnect
            """, "poll.lua");

        Assert.Equal<object?>(["1000001", "5:9:z", true, "game", 2L, 1L], result);
        rig.Manager.Stop();
    }

    [Fact]
    public void SendBytesWithIdZeroIsAScriptErrorAndHostOnlyMembersAreHidden()
    {
        using var rig = new ManagerRig();
        using var env = new LuaEnv();
        NetScriptBindings.Register(env);
        env.SetGlobal("net", rig.Manager);

        var error = Assert.Throws<LuaException>(() => env.DoString("net:SendBytes(0, 'x')", "zero.lua"));
        Assert.Contains("Error when getting msgID:0", error.Message);

        // pcall turns a refused member access into false; Polling is the control that shows net
        // itself is reachable.
        var found = env.DoString("""
            local function has(name) return (pcall(function() return net[name] end)) end
            return has("Init"), has("ProcessStream"), has("MsgID_Connected"), has("Close"), has("Polling")
            """, "hidden.lua");
        Assert.Equal<object?>([false, false, false, false, true], found);
    }
}
