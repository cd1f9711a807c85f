-- Login entry and exit. LuaMain() shows the sign-in screen; a press on its button (or, in headless runs,
-- the guest sign-in on the next frame) stores the account and reports success to the host.

local SignInView = require("ui.login.SignInView")
local LobbyView = require("ui.lobby.LobbyView")
local SettingsView = require("ui.settings.SettingsView")

-- Game server messages of the development lobby.
local MSG_GREETING = 1
local MSG_SIGN_IN = 2

local view
local lobby

local function accountCookies()
    local cookies = Host.CookiesManager.GetInstance()
    cookies:LoadCookie("account")
    return cookies
end

--- Connects to the game server and signs in there; the lobby shows how it goes.
local function joinGameServer(name)
    local network = Host.NetworkManager.GetInstance()
    if network == nil then
        lobby:SetStatus("No network in this build")
        return
    end
    NetDispatcher.On(NetDispatcher.CONNECTED, function()
        lobby:SetStatus("Connected, signing in...")
        network:SendBytes(MSG_SIGN_IN, name)
    end)
    NetDispatcher.On(NetDispatcher.CONNECT_ERROR, function()
        lobby:SetStatus("The game server is not reachable")
        Host.Util.LogWarning("game server " .. Host.ScriptLaunch.GameServerAddress .. " is not reachable")
    end)
    NetDispatcher.On(NetDispatcher.DISCONNECTED, function() lobby:SetStatus("Disconnected from the game server") end)
    NetDispatcher.On(MSG_GREETING, function(body) Host.Util.Log("game server says: " .. body) end)
    NetDispatcher.On(MSG_SIGN_IN, function(body)
        lobby:SetStatus(body)
        Host.Util.Log("game server: " .. body)
    end)
    network:Connect(Host.ScriptLaunch.GameServerAddress)
end

--- The lobby's message types, from the descriptor set the content build compiles from game/protos.
local function loadLobbyMessages()
    local pb = require("pb")
    local path = Host.AppConfig.DataPath .. "lua/proto/protos.pb"
    local ok, loaded = pcall(pb.loadfile, path)
    if not ok or not loaded then
        Host.Util.LogWarning("no lobby message types at " .. path)
        return nil
    end
    return pb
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
    local pb = loadLobbyMessages()
    if pb ~= nil then
        -- The seat the player takes, as the lobby's tables carry it.
        local seat = pb.decode("vemo.lobby.Seat", pb.encode("vemo.lobby.Seat", { index = 1, player_name = name, ready = true }))
        Host.Util.Log("lobby seat " .. seat.index .. " for " .. seat.player_name)
    end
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
