-- Login entry and exit. LuaMain() shows the sign-in screen; a press on its button (or, in headless runs,
-- the guest sign-in on the next frame) stores the account and reports success to the host.

local SignInView = require("ui.login.SignInView")
local LobbyView = require("ui.lobby.LobbyView")
local SettingsView = require("ui.settings.SettingsView")

local view
local lobby

local function accountCookies()
    local cookies = Host.CookiesManager.GetInstance()
    cookies:LoadCookie("account")
    return cookies
end

--- The game server's message types and packet ids, from the descriptor set the content build compiles from game/protos.
local function loadProtocol()
    local pb = require("pb")
    local path = Host.AppConfig.DataPath .. "lua/proto/protos.pb"
    local ok, loaded = pcall(pb.loadfile, path)
    if not ok or not loaded then
        Host.Util.LogWarning("no game server message types at " .. path)
        return nil
    end
    return pb
end

--- A guest's device id, made once and kept with the account (it names the device, it grants nothing by itself).
local function deviceId()
    if Cookies.account.deviceId == nil then
        local digits = {}
        for i = 1, 32 do digits[i] = string.format("%x", math.random(0, 15)) end
        Cookies.account.deviceId = "lua-" .. table.concat(digits)
        accountCookies():WriteCookie("account", "account")
    end
    return Cookies.account.deviceId
end

--- Connects to the game server and signs in there as a guest; the lobby shows how it goes.
local function joinGameServer(name)
    local network = Host.NetworkManager.GetInstance()
    if network == nil then
        lobby:SetStatus("No network in this build")
        return
    end
    local pb = loadProtocol()
    if pb == nil then
        lobby:SetStatus("This build has no game server protocol")
        return
    end
    local function id(msgName) return pb.enum("vemo.game.MsgId", msgName) end
    local PROTOCOL_VERSION = 1
    local PING_SECONDS = 20
    -- Kept in memory only: after a dropped connection it puts this run back into its game.
    local sessionToken

    NetDispatcher.On(NetDispatcher.CONNECTED, function()
        lobby:SetStatus("Connected, signing in...")
        local signIn = { protocol_version = PROTOCOL_VERSION, name = name }
        if sessionToken then signIn.session_token = sessionToken else signIn.device_id = deviceId() end
        network:SendBytes(id("SIGN_IN"), pb.encode("vemo.game.SignIn", signIn))
    end)
    NetDispatcher.On(NetDispatcher.CONNECT_ERROR, function()
        lobby:SetStatus("The game server is not reachable")
        Host.Util.LogWarning("game server " .. Host.ScriptLaunch.GameServerAddress .. " is not reachable")
    end)
    NetDispatcher.On(NetDispatcher.DISCONNECTED, function() lobby:SetStatus("Disconnected from the game server") end)
    NetDispatcher.On(id("HELLO"), function(body)
        local hello = pb.decode("vemo.game.Hello", body)
        Host.Util.Log("game server says: " .. hello.server .. " (protocol " .. hello.protocol_version .. ")")
    end)
    NetDispatcher.On(id("SIGNED_IN"), function(body)
        local signedIn = pb.decode("vemo.game.SignedIn", body)
        sessionToken = signedIn.session_token
        local profile = signedIn.profile
        lobby:SetStatus(profile.name .. " - " .. tostring(profile.coins) .. " coins, " .. profile.wins .. " wins")
        Host.Util.Log("game server: signed in as " .. profile.name)
        -- The server closes connections that stay silent for a minute; a ping now and then keeps the lobby's.
        local sincePing = 0
        Frame.OnUpdate(function(dt)
            if not network.Valid then return true end
            sincePing = sincePing + dt
            if sincePing >= PING_SECONDS then
                sincePing = 0
                network:SendBytes(id("PING"), pb.encode("vemo.game.Ping", {}))
            end
        end)
    end)
    NetDispatcher.On(id("PONG"), function() end)
    NetDispatcher.On(id("ERROR"), function(body)
        local err = pb.decode("vemo.game.Error", body)
        lobby:SetStatus(err.message)
        Host.Util.LogWarning("game server refused: " .. err.message)
    end)
    network:Connect(Host.ScriptLaunch.GameServerAddress)
end

local function signIn(name)
    if view == nil then return end
    view:Close()
    view = nil
    local cookies = accountCookies()
    Cookies.account.name = name
    Cookies.account.signIns = (Cookies.account.signIns or 0) + 1
    cookies:WriteCookie("account", "account")
    Host.Util.Log("signed in as " .. name)
    Host.LuaManager.Instance:OnLoginOk()
    lobby = LobbyView.Show(name)
    SettingsView.AddOpener(lobby.root)
    joinGameServer(name)
end

function LuaMain()
    accountCookies()
    view = SignInView.Show(Cookies.account.name, function() signIn("Guest") end)
    if Host.ScriptLaunch.GuestSignIn then
        Frame.OnUpdate(function()
            signIn("Guest")
            return true
        end)
    end
end

function ExitGame()
    if view ~= nil then
        view:Close()
        view = nil
    end
    if lobby ~= nil then
        lobby:Close()
        lobby = nil
    end
    Host.Util.Log("ExitGame")
end
