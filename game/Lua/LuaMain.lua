-- The game's flow: sign-in, the lobby, matchmaking, the match and its result, on the game server. LuaMain() shows
-- the sign-in screen; headless runs (and the window with --guest) sign in as a guest by themselves, and with
-- Host.ScriptLaunch.AutoPlay set the run joins quick matches of that size and plays them by the strategy.

local Art = require("game.Art")
local Lang = require("game.Lang")
local Sound = require("game.Sound")
local Match = require("game.Match")
local Strategy = require("game.Strategy")
local GameClient = require("net.GameClient")
local Accounts = require("services.PlatformAccounts")
local SignInView = require("ui.login.SignInView")
local LobbyView = require("ui.lobby.LobbyView")
local LeaderboardView = require("ui.lobby.LeaderboardView")
local TutorialView = require("ui.lobby.TutorialView")
local SettingsView = require("ui.settings.SettingsView")
local MatchmakingView = require("ui.match.MatchmakingView")
local BoardView = require("ui.board.BoardView")
local ResultView = require("ui.match.ResultView")

local signInView, lobby, overlay, waiting, board, result
local match
local profile
local playerName = "Guest"
-- Set while a roll or move of ours is on its way, so one turn sends one action.
local pending = nil

local STATUS_WORDS = { connecting = "connecting", reconnecting = "reconnecting" }

--- Reads the saved account into Cookies.account (once: a second read would drop what is not saved yet).
local function loadAccount()
    Host.CookiesManager.GetInstance():LoadCookie("account")
end

local function saveAccount()
    Host.CookiesManager.GetInstance():WriteCookie("account", "account")
end

--- A guest's device id, made once and kept with the account (it names the device, it grants nothing by itself).
local function deviceId()
    if Cookies.account.deviceId == nil then
        local digits = {}
        for i = 1, 32 do digits[i] = string.format("%x", math.random(0, 15)) end
        Cookies.account.deviceId = "lua-" .. table.concat(digits)
        saveAccount()
    end
    return Cookies.account.deviceId
end

local function close(view)
    if view ~= nil then view:Close() end
    return nil
end

local showLobby

local function quick(players)
    if not GameClient.Send("QUICK_MATCH", "QuickMatch", { players = players }) then return end
    waiting = close(waiting)
    waiting = MatchmakingView.Show(players, {
        onCancel = function() GameClient.Send("LEAVE_ROOM", "LeaveRoom", { room = "" }) end,
    })
    Host.Util.Log("game: waiting for a " .. players .. "-player match")
end

local function lobbyActions()
    return {
        quick = quick,
        create = function() GameClient.Send("CREATE_ROOM", "CreateRoom", { players = 4 }) end,
        join = function(code)
            if code == "" then return lobby:SetStatus(Lang.T("code")) end
            GameClient.Send("JOIN_ROOM", "JoinRoom", { code = code })
        end,
        leaderboard = function()
            overlay = close(overlay)
            overlay = LeaderboardView.Show(function() overlay = nil end)
            GameClient.Send("GET_LEADERBOARD", "GetLeaderboard", { count = 50 })
        end,
        tutorial = function()
            overlay = close(overlay)
            overlay = TutorialView.Show(function() overlay = nil end)
        end,
        watchAd = function()
            Accounts.PrepareAds()
            Accounts.WatchAd(function(_, message) if lobby then lobby:SetStatus(message) end end)
        end,
        invite = function()
            Accounts.ShareInvite(function(message) if lobby then lobby:SetStatus(message) end end)
        end,
        whatsApp = function()
            Accounts.WhatsAppInvite(function(message) if lobby then lobby:SetStatus(message) end end)
        end,
        relayout = function() showLobby() end,
    }
end

showLobby = function()
    lobby = close(lobby)
    lobby = LobbyView.Show(playerName, lobbyActions())
    SettingsView.AddOpener(lobby.root, function() showLobby() end)
    if profile then lobby:ShowProfile(profile) end
    GameClient.Send("GET_PROFILE", "GetProfile", {})
end

local function showResult()
    if result ~= nil or match == nil then return end
    local places = match:Places()
    Host.Util.Log("game: match over, place " .. tostring(places[match.mine] or #match.ranking + 1) .. " of " .. match.players)
    Sound.Play("win")
    result = ResultView.Show(match, {
        onRematch = function() GameClient.Send("REMATCH", "Rematch", { room = match.code }) end,
        onLobby = function()
            GameClient.Send("LEAVE_ROOM", "LeaveRoom", { room = match.code })
            result = close(result)
            board = close(board)
            match = nil
            showLobby()
        end,
    })
end

local function act(msgId, typeName, message)
    pending = { step = match.step, at = 0 }
    GameClient.Send(msgId, typeName, message)
end

local function boardHandlers()
    return {
        onRoll = function() if pending == nil then act("ROLL", "Roll", { room = match.code }) end end,
        onMove = function(token) if pending == nil then act("MOVE", "Move", { room = match.code, token = token }) end end,
        onEmote = function(emote) GameClient.Send("EMOTE", "Emote", { room = match.code, emote = emote }) end,
    }
end

--- A room came: the private room's waiting screen, or the match (new, resumed after a reconnect, or a rematch).
local function onRoom(room)
    if room.status == "WAITING" then
        if waiting == nil then
            waiting = MatchmakingView.Show(room.players, {
                onCancel = function() GameClient.Send("LEAVE_ROOM", "LeaveRoom", { room = room.code }) end,
                onShare = function() Accounts.ShareInvite(function() end, room.code) end,
                onStart = function() GameClient.Send("START_GAME", "StartGame", { room = room.code }) end,
            })
        end
        waiting:Room(room)
        return
    end
    waiting = close(waiting)
    overlay = close(overlay)
    lobby = close(lobby)
    local fresh = match == nil or match.code ~= room.code or (match:Over() and room.status == "PLAYING")
    match = Match.FromRoom(room)
    pending = nil
    if fresh or board == nil then
        result = close(result)
        board = close(board)
        board = BoardView.Show(match, boardHandlers())
        Host.Util.Log("game: playing in room " .. room.code .. " as colour " .. match.mine .. " at step " .. match.step)
    else
        board:Reset(match)
        Host.Util.Log("game: back in room " .. room.code .. " at step " .. match.step)
    end
end

local function onEvent(event)
    if match == nil or event.room ~= match.code then return end
    local shown = match:Apply(event)
    if shown == false then
        Host.Util.LogWarning("game: event " .. event.step .. " came after step " .. match.step .. "; waiting for the room")
        return
    end
    if shown == nil then return end
    pending = nil
    board:Present(shown)
    board:Refresh()
end

--- Every frame: the automatic player's choice when it is its turn; the result once the last move has been shown.
local function tick(dt)
    if pending ~= nil then
        pending.at = pending.at + dt
        -- An answer lost with a dropped connection: the resumed room clears it, and so does time.
        if pending.at > 5 then pending = nil end
    end
    if board == nil or match == nil then return false end
    if match:Over() then
        if board:Idle() then showResult() end
        return false
    end
    local players = Host.ScriptLaunch.AutoPlay
    if players > 0 and pending == nil and board:CanAct() then
        if not match.awaitingMove then
            board:Roll()
        elseif #match.legal > 0 then
            local token = Strategy.Choose(match.tokens, match.mine, match.legal, match.dice)
            act("MOVE", "Move", { room = match.code, token = token })
        end
    end
    return false
end

local function listen()
    GameClient.On("status", function(word)
        local text = STATUS_WORDS[word] and Lang.T(STATUS_WORDS[word]) or word
        if lobby then lobby:SetStatus(text) end
        if board then board.status.Value = text end
    end)
    GameClient.On("signedIn", function(signedIn)
        profile = signedIn.profile
        if lobby then
            lobby:ShowProfile(profile)
            lobby:SetStatus("")
        end
        local players = Host.ScriptLaunch.AutoPlay
        if not signedIn.resumed and players > 0 and match == nil then quick(players) end
    end)
    GameClient.On("profile", function(p)
        profile = p
        if lobby then lobby:ShowProfile(p) end
    end)
    GameClient.On("waiting", function(w) if waiting then waiting:Waiting(w) end end)
    GameClient.On("left", function()
        waiting = close(waiting)
        if board == nil and lobby == nil then showLobby() end
    end)
    GameClient.On("room", onRoom)
    GameClient.On("event", onEvent)
    GameClient.On("emote", function(e) if board and match and e.room == match.code then board:Emote(e.colour, e.emote) end end)
    GameClient.On("leaderboard", function(entries) if overlay and overlay.Entries then overlay:Entries(entries) end end)
    GameClient.On("refused", function(err)
        pending = nil
        if waiting and (err.refused_id == 10 or err.refused_id == 11 or err.refused_id == 12) then waiting = close(waiting) end
        if lobby then lobby:SetStatus(err.message) end
    end)
    Frame.OnUpdate(tick)
end

--- Into the lobby and onto the game server, signed in as name the given way ({ device_id } or { platform_token }).
local function enter(name, way)
    signInView = close(signInView)
    playerName = name
    Cookies.account.name = name
    Cookies.account.signIns = (Cookies.account.signIns or 0) + 1
    saveAccount()
    Host.Util.Log("signed in as " .. name)
    Host.LuaManager.Instance:OnLoginOk()
    showLobby()
    listen()
    local ok, problem = GameClient.Start(name, way)
    if not ok then lobby:SetStatus(problem) end
end

local function signIn(way)
    if signInView == nil then return end
    if way == "guest" then
        enter("Guest", { device_id = deviceId() })
        return
    end
    signInView:Say("...")
    Accounts.SignIn(way, function(ok, message, token, name)
        if not ok or token == nil then
            if signInView then signInView:Say(message) end
            return
        end
        enter(name or "Player", { platform_token = token })
    end)
end

function LuaMain()
    loadAccount()
    Art.Load()
    Sound.Music()
    signInView = SignInView.Show(Cookies.account.name, signIn)
    if Host.ScriptLaunch.GuestSignIn then
        Frame.OnUpdate(function()
            signIn("guest")
            return true
        end)
    end
end

function ExitGame()
    signInView = close(signInView)
    lobby = close(lobby)
    overlay = close(overlay)
    waiting = close(waiting)
    board = close(board)
    result = close(result)
    Host.Util.Log("ExitGame")
end
