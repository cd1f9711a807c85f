-- The lobby: the profile card with coins, quick matches for 2 or 4, a private room by code, the leaderboard, the
-- tutorial, free coins for a rewarded ad, an invite through the share sheet or WhatsApp, and the music, sound and
-- language switches.

local E = Engine
local W = require("ui.Widgets")
local Lang = require("game.Lang")
local Prefs = require("game.Prefs")
local Sound = require("game.Sound")
local LobbyView = {}
LobbyView.__index = LobbyView

local BLUE = E.Color(0.22, 0.45, 0.90, 1.0)
local GREEN = E.Color(0.16, 0.66, 0.38, 1.0)
local ORANGE = E.Color(1.0, 0.62, 0.22, 1.0)
local PLUM = E.Color(0.52, 0.32, 0.78, 1.0)
local DIM = E.Color(1, 1, 1, 0.14)

--- Shows the lobby; actions holds the functions its buttons call (quick(players), create(), join(code),
--- leaderboard(), tutorial(), watchAd(), invite(), whatsApp(), relayout()).
function LobbyView.Show(playerName, actions)
    local root = W.screen("LobbyView", E.Color(0.10, 0.14, 0.26, 1.0))
    E.EventSystem.For(root.Loop)
    local self = setmetatable({ root = root, actions = actions }, LobbyView)

    local card = W.panel(root, "profile", 0, 500, 680, 170, E.Color(0.20, 0.25, 0.42, 1))
    W.picture(card, "avatar", "avatar", Lang.RightToLeft() and 245 or -245, 0, 120, 120, W.COLOURS[0])
    local side = Lang.RightToLeft() and -60 or 60
    self.name = W.text(card, "name", playerName, 40, side, 32, 420, 56, W.WHITE, E.TextAnchor.MiddleLeft)
    self.record = W.text(card, "record", "", 26, side, -30, 420, 40, W.MUTED, E.TextAnchor.MiddleLeft)
    local purse = W.panel(root, "coins", 0, 370, 320, 70, E.Color(0.08, 0.10, 0.18, 1))
    W.picture(purse, "coin", "dot", -120, 0, 44, 44, W.GOLD)
    self.coins = W.text(purse, "amount", "...", 32, 20, 0, 220, 60, W.GOLD)

    W.button(root, "quick2", Lang.T("quick2"), 0, 250, 600, 110, ORANGE, function() actions.quick(2) end, W.WHITE, 36)
    W.button(root, "quick4", Lang.T("quick4"), 0, 120, 600, 110, GREEN, function() actions.quick(4) end, W.WHITE, 36)

    local privateRow = W.panel(root, "privateRoom", 0, -20, 600, 130, E.Color(0.20, 0.25, 0.42, 1))
    W.button(privateRow, "create", Lang.T("private"), -165, 0, 250, 90, BLUE, function() actions.create() end, W.WHITE, 28)
    local fieldObject = W.node("codeField", privateRow, 60, 0, 180, 80)
    fieldObject:AddComponent(E.Image()).Color = E.Color(0.95, 0.95, 1, 1)
    self.codeField = fieldObject:AddComponent(E.InputField())
    self.codeField.TextComponent = W.text(fieldObject, "text", "", 32, 0, 0, 160, 70, W.INK)
    self.codeField.Placeholder = W.text(fieldObject, "hint", Lang.T("code"), 22, 0, 0, 160, 70, E.Color(0.5, 0.52, 0.6, 1))
    self.codeField.CharacterLimit = 8
    W.button(privateRow, "join", Lang.T("join"), 225, 0, 130, 80, PLUM, function() actions.join(self:Code()) end, W.WHITE, 26)

    W.button(root, "leaderboard", Lang.T("leaderboard"), -155, -220, 290, 96, PLUM, function() actions.leaderboard() end, W.WHITE, 28)
    W.button(root, "tutorial", Lang.T("tutorial"), 155, -220, 290, 96, BLUE, function() actions.tutorial() end, W.WHITE, 28)
    -- Three buttons across the same 600 pixels as the rows above.
    W.button(root, "watchAd", Lang.T("watchAd"), -205, -330, 190, 96, E.Color(0.95, 0.72, 0.12, 1), function() actions.watchAd() end, W.INK, 26)
    W.button(root, "invite", Lang.T("invite"), 0, -330, 190, 96, E.Color(0.15, 0.72, 0.45, 1), function() actions.invite() end, W.WHITE, 26)
    W.button(root, "whatsApp", Lang.T("whatsApp"), 205, -330, 190, 96, E.Color(0.07, 0.55, 0.36, 1), function() actions.whatsApp() end, W.WHITE, 26)

    self.music = W.button(root, "music", "", -220, -450, 200, 72, DIM, function() self:Switch("music") end, W.WHITE, 24)
    self.sound = W.button(root, "sound", "", 0, -450, 200, 72, DIM, function() self:Switch("sound") end, W.WHITE, 24)
    W.button(root, "language", Lang.OtherName(), 220, -450, 200, 72, DIM, function()
        Lang.Toggle()
        actions.relayout()
    end, W.WHITE, 24)
    self.status = W.text(root, "status", "", 26, 0, -540, 680, 50, W.GOLD)
    self:ShowSwitches()
    return self
end

function LobbyView:Code()
    return string.upper(self.codeField.Text or "")
end

function LobbyView:Switch(key)
    Prefs.Set(key, not Prefs.Get(key))
    if key == "music" then Sound.Music() end
    self:ShowSwitches()
end

function LobbyView:ShowSwitches()
    self.music.Value = Lang.T("music") .. ": " .. Lang.T(Prefs.Get("music") and "on" or "off")
    self.sound.Value = Lang.T("sound") .. ": " .. Lang.T(Prefs.Get("sound") and "on" or "off")
end

--- Shows a decoded Profile.
function LobbyView:ShowProfile(profile)
    if self.root == nil then return end
    self.name.Value = profile.name
    self.coins.Value = tostring(profile.coins) .. " " .. Lang.T("coins")
    self.record.Value = profile.wins .. " " .. Lang.T("wins") .. "  ·  " .. profile.games .. " " .. Lang.T("games")
end

function LobbyView:SetStatus(text)
    if self.root ~= nil then self.status.Value = text end
end

function LobbyView:Close()
    if self.root == nil then return end
    self.root:Destroy()
    self.root = nil
end

return LobbyView
