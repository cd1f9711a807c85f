-- The connection to the game server: sign-in (guest, platform token, or the session of this run after a dropped
-- connection), the protocol's messages decoded with pb and handed to listeners by name, pings, and reconnection.

local GameClient = { listeners = {}, connected = false }

local PROTOCOL_VERSION = 1
local PING_SECONDS = 20
local RECONNECT_SECONDS = 1.5

local pb
local network
local signInWay -- { device_id = ... } or { platform_token = ... }; the token is held in memory only
local playerName
local sessionToken -- kept in memory only: after a dropped connection it puts this run back into its game

local function id(name) return pb.enum("vemo.game.MsgId", name) end

local function emit(name, ...)
    local listener = GameClient.listeners[name]
    if listener then listener(...) end
end

--- listener(...) hears one kind of news: "status" (text), "signedIn" (SignedIn), "room" (Room), "event"
--- (GameEvent), "waiting" (MatchWaiting), "left", "emote" (EmoteRelayed), "leaderboard" (entries), "profile"
--- (Profile), "refused" (Error). One listener per kind; a later one replaces it.
function GameClient.On(name, listener) GameClient.listeners[name] = listener end

function GameClient.Send(msgId, typeName, message)
    if not GameClient.connected then return false end
    network:SendBytes(id(msgId), pb.encode("vemo.game." .. typeName, message or {}))
    return true
end

local function sendSignIn()
    local signIn = { protocol_version = PROTOCOL_VERSION, name = playerName }
    if sessionToken then
        signIn.session_token = sessionToken
    else
        for key, value in pairs(signInWay) do signIn[key] = value end
    end
    network:SendBytes(id("SIGN_IN"), pb.encode("vemo.game.SignIn", signIn))
end

local reconnectAt
local function lost(text)
    GameClient.connected = false
    emit("status", text)
    if reconnectAt == nil then
        local waited = 0
        reconnectAt = true
        Frame.OnUpdate(function(dt)
            waited = waited + dt
            if waited < RECONNECT_SECONDS then return false end
            reconnectAt = nil
            emit("status", "reconnecting")
            -- The dropped client is let go first: the network keeps one client and ignores a connect while it has it.
            network:Stop()
            network:Connect(Host.ScriptLaunch.GameServerAddress)
            return true
        end)
    end
end

local function handlers()
    NetDispatcher.On(NetDispatcher.CONNECTED, function()
        GameClient.connected = true
        sendSignIn()
    end)
    NetDispatcher.On(NetDispatcher.CONNECT_ERROR, function()
        Host.Util.LogWarning("game server " .. Host.ScriptLaunch.GameServerAddress .. " is not reachable")
        lost("unreachable")
    end)
    NetDispatcher.On(NetDispatcher.DISCONNECTED, function() lost("disconnected") end)
    NetDispatcher.On(NetDispatcher.RECEIVE_ERROR, function() lost("disconnected") end)
    NetDispatcher.On(NetDispatcher.SEND_ERROR, function() lost("disconnected") end)
    NetDispatcher.On(id("HELLO"), function(body)
        local hello = pb.decode("vemo.game.Hello", body)
        if hello.server_time and hello.server_time > 0 then Host.TimeEx.UpdateServerTime(hello.server_time) end
        Host.Util.Log("game server says: " .. hello.server .. " (protocol " .. hello.protocol_version .. ")")
    end)
    NetDispatcher.On(id("SIGNED_IN"), function(body)
        local signedIn = pb.decode("vemo.game.SignedIn", body)
        sessionToken = signedIn.session_token
        Host.Util.Log("game server: signed in as " .. signedIn.profile.name .. (signedIn.resumed and ", back into the running game" or ""))
        emit("signedIn", signedIn)
    end)
    NetDispatcher.On(id("PONG"), function() end)
    NetDispatcher.On(id("ERROR"), function(body)
        local err = pb.decode("vemo.game.Error", body)
        Host.Util.LogWarning("game server refused: " .. err.message)
        if err.code == "SIGN_IN_REFUSED" and sessionToken then
            -- The session ran out: sign in afresh the way this run first did.
            sessionToken = nil
            sendSignIn()
            return
        end
        emit("refused", err)
    end)
    NetDispatcher.On(id("ROOM"), function(body) emit("room", pb.decode("vemo.game.Room", body)) end)
    NetDispatcher.On(id("GAME_EVENT"), function(body) emit("event", pb.decode("vemo.game.GameEvent", body)) end)
    NetDispatcher.On(id("MATCH_WAITING"), function(body) emit("waiting", pb.decode("vemo.game.MatchWaiting", body)) end)
    NetDispatcher.On(id("LEFT_ROOM"), function(body) emit("left", pb.decode("vemo.game.LeftRoom", body)) end)
    NetDispatcher.On(id("EMOTE_RELAYED"), function(body) emit("emote", pb.decode("vemo.game.EmoteRelayed", body)) end)
    NetDispatcher.On(id("PROFILE"), function(body) emit("profile", pb.decode("vemo.game.Profile", body)) end)
    NetDispatcher.On(id("LEADERBOARD"), function(body)
        emit("leaderboard", pb.decode("vemo.game.Leaderboard", body).entries or {})
    end)
end

--- Connects and signs in: way is { device_id = ... } for a guest or { platform_token = ... }.
function GameClient.Start(name, way)
    network = Host.NetworkManager.GetInstance()
    if network == nil then return false, "No network in this build" end
    pb = require("pb")
    local path = Host.AppConfig.DataPath .. "lua/proto/protos.pb"
    local ok, loaded = pcall(pb.loadfile, path)
    if not ok or not loaded then
        Host.Util.LogWarning("no game server message types at " .. path)
        return false, "This build has no game server protocol"
    end
    pb.option("decode_default_array")
    pb.option("enum_as_name")
    playerName, signInWay = name, way
    handlers()
    local sincePing = 0
    Frame.OnUpdate(function(dt)
        if not GameClient.connected then return false end
        sincePing = sincePing + dt
        if sincePing >= PING_SECONDS then
            sincePing = 0
            GameClient.Send("PING", "Ping", {})
        end
    end)
    emit("status", "connecting")
    network:Connect(Host.ScriptLaunch.GameServerAddress)
    return true
end

return GameClient
