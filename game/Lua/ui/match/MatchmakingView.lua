-- Waiting for a match: the players wanted, a countdown until bots fill the free seats, and a cancel button; for a
-- private room, its code, who sat down, a share button and the owner's start button.

local E = Engine
local W = require("ui.Widgets")
local Lang = require("game.Lang")
local MatchmakingView = {}
MatchmakingView.__index = MatchmakingView

function MatchmakingView.Show(players, handlers)
    local root = W.screen("MatchmakingView", E.Color(0.10, 0.14, 0.26, 0.97))
    E.EventSystem.For(root.Loop)
    local self = setmetatable({ root = root, left = nil, time = 0 }, MatchmakingView)
    local card = W.panel(root, "card", 0, 60, 620, 640, E.Color(0.20, 0.25, 0.42, 1))
    self.title = W.text(card, "title", Lang.T("searching"), 44, 0, 240, 560, 70, W.GOLD)
    self.dots = {}
    for i = 0, 3 do
        local _, image = W.picture(card, "seat" .. i, "avatar", -195 + i * 130, 90, 110, 110, i < players and W.COLOURS[i] or E.Color(1, 1, 1, 0.12))
        self.dots[i] = image
    end
    self.countdown = W.text(card, "countdown", "", 34, 0, -40, 560, 60, W.WHITE)
    self.detail = W.text(card, "detail", "", 40, 0, -110, 560, 50, W.MUTED)
    W.button(card, "cancel", Lang.T("cancel"), 0, -230, 300, 90, E.Color(0.85, 0.30, 0.32, 1), handlers.onCancel, W.WHITE, 32)
    if handlers.onShare then W.button(root, "share", Lang.T("share"), -160, -400, 280, 90, E.Color(0.15, 0.72, 0.45, 1), handlers.onShare, W.WHITE, 28) end
    if handlers.onStart then W.button(root, "start", Lang.T("start"), 160, -400, 280, 90, E.Color(1.0, 0.62, 0.22, 1), handlers.onStart, W.WHITE, 30) end
    Frame.OnUpdate(function(dt) return self:Tick(dt) end)
    return self
end

--- Counts down to the bots from a MatchWaiting.
function MatchmakingView:Waiting(waiting)
    self.left = waiting.bots_after_ms / 1000
end

--- Shows a private room's code and seats.
function MatchmakingView:Room(room)
    self.title.Value = Lang.T("roomCode", room.code)
    self.code = room.code
    local seated = 0
    for _, seat in ipairs(room.seats or {}) do
        if seat.player_id ~= "" then seated = seated + 1 end
    end
    self.countdown.Value = seated .. " / " .. room.players
end

function MatchmakingView:Tick(dt)
    if self.root == nil then return true end
    self.time = self.time + dt
    if self.left then
        self.left = math.max(0, self.left - dt)
        self.countdown.Value = Lang.T("botsIn", math.ceil(self.left))
    end
    self.detail.Value = string.rep(".", math.floor(self.time * 3) % 4)
    return false
end

function MatchmakingView:Close()
    if self.root == nil then return end
    self.root:Destroy()
    self.root = nil
end

return MatchmakingView
