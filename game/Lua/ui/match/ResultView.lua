-- The end of a match: the places with names, the coins won or paid, and buttons for a rematch or the lobby.

local E = Engine
local W = require("ui.Widgets")
local Lang = require("game.Lang")
local ResultView = {}
ResultView.__index = ResultView

local PLACES = { "first", "second", "third", "fourth" }

function ResultView.Show(match, handlers)
    local root = W.screen("ResultView", E.Color(0.05, 0.07, 0.14, 0.82))
    E.EventSystem.For(root.Loop)
    local self = setmetatable({ root = root }, ResultView)
    local order = {}
    for _, colour in ipairs(match.ranking) do order[#order + 1] = colour end
    for colour, _ in pairs(match.seats) do
        local listed = false
        for _, c in ipairs(order) do if c == colour then listed = true end end
        if not listed then order[#order + 1] = colour end
    end
    -- The card grows with the seats: a title, a row per seat, the buttons.
    local height = 360 + #order * 120
    local top = height / 2
    local card = W.panel(root, "card", 0, 40, 640, height, E.Color(0.20, 0.25, 0.42, 1))
    W.text(card, "title", Lang.T("result"), 56, 0, top - 80, 600, 80, W.GOLD)
    for place, colour in ipairs(order) do
        local seat = match.seats[colour]
        local y = top - 200 - (place - 1) * 120
        local row = W.panel(card, "place" .. place, 0, y, 580, 104, place == 1 and E.Color(1.0, 0.80, 0.30, 1) or E.Color(0.12, 0.16, 0.30, 1))
        local ink = place == 1 and W.INK or W.WHITE
        W.text(row, "rank", Lang.T(PLACES[place]), 30, -220, 0, 110, 80, ink)
        W.picture(row, "avatar", "avatar", -125, 0, 76, 76, W.COLOURS[colour])
        local name = seat.name ~= "" and seat.name or "Bot"
        if colour == match.mine then name = name .. " (" .. Lang.T("you") .. ")" end
        W.text(row, "name", name, 30, 50, 0, 260, 80, ink, E.TextAnchor.MiddleLeft)
        if match.stake > 0 and not seat.bot then
            local coins = place == 1 and Lang.T("won", match.stake * #order) or Lang.T("lost", -match.stake)
            W.text(row, "coins", coins, 26, 220, 0, 150, 80, place == 1 and W.INK or W.MUTED)
        end
    end
    self.status = W.text(card, "status", "", 26, 0, -top + 160, 600, 40, W.MUTED)
    W.button(card, "rematch", Lang.T("rematch"), -150, -top + 85, 260, 96, E.Color(0.16, 0.66, 0.38, 1), function()
        self.status.Value = "..."
        handlers.onRematch()
    end, W.WHITE, 32)
    W.button(card, "lobby", Lang.T("lobby"), 150, -top + 85, 260, 96, E.Color(0.22, 0.45, 0.90, 1), handlers.onLobby, W.WHITE, 32)
    return self
end

function ResultView:Close()
    if self.root == nil then return end
    self.root:Destroy()
    self.root = nil
end

return ResultView
