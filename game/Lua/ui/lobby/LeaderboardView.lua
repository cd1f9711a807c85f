-- The leaderboard over the lobby: a recycling table of the best players by wins.

local E = Engine
local W = require("ui.Widgets")
local Lang = require("game.Lang")
local LeaderboardView = {}
LeaderboardView.__index = LeaderboardView

local ROW_HEIGHT = 84

local function rowTemplate()
    local row, image = W.picture(nil, "row", "panel", 0, 0, 580, ROW_HEIGHT - 8, E.Color(0.12, 0.16, 0.30, 1))
    image.Type = E.ImageType.Sliced
    W.text(row, "Rank", "", 30, -240, 0, 80, 60, W.GOLD)
    W.text(row, "Name", "", 28, -20, 0, 300, 60, W.WHITE, E.TextAnchor.MiddleLeft)
    W.text(row, "Wins", "", 24, 215, 0, 140, 60, W.MUTED)
    row:SetActive(false)
    return row
end

function LeaderboardView.Show(onClose)
    local root = W.screen("LeaderboardView", E.Color(0.05, 0.07, 0.14, 0.9))
    E.EventSystem.For(root.Loop)
    local self = setmetatable({ root = root, entries = {} }, LeaderboardView)
    local card = W.panel(root, "card", 0, 20, 640, 1000, E.Color(0.20, 0.25, 0.42, 1))
    W.text(card, "title", Lang.T("leaderboard"), 50, 0, 440, 600, 70, W.GOLD)
    local viewport = W.node("list", card, 0, -20, 600, 800)
    viewport:AddComponent(E.Image()).Color = E.Color(0.08, 0.10, 0.18, 1)
    viewport:AddComponent(E.Mask())
    local scroll = viewport:AddComponent(E.ScrollView())
    scroll.Horizontal = false
    scroll.Vertical = true
    local _, content = W.node("Content", viewport, 0, 0, 600, 800)
    scroll.Content = content
    self.table = viewport:AddComponent(Host.TableView())
    self.table.cellWidth = 580
    self.table.cellHeight = ROW_HEIGHT
    self.table.viewCount = 11
    self.table:InitTableView(scroll, content, rowTemplate())
    self.table:onSetItemCall(function(item, index) self:Fill(item, index) end)
    self.empty = W.text(card, "empty", "...", 30, 0, 0, 500, 60, W.MUTED)
    W.button(card, "close", Lang.T("back"), 0, -460, 260, 80, E.Color(1, 1, 1, 0.16), function() self:Close() onClose() end, W.WHITE, 28)
    return self
end

function LeaderboardView:Fill(item, index)
    local entry = self.entries[index + 1]
    if entry == nil then return end
    item:FindChild("Rank"):GetComponent(E.Text).Value = "#" .. entry.rank
    item:FindChild("Name"):GetComponent(E.Text).Value = entry.name
    item:FindChild("Wins"):GetComponent(E.Text).Value = entry.wins .. " / " .. entry.games
end

--- Shows the decoded leaderboard entries.
function LeaderboardView:Entries(entries)
    if self.root == nil then return end
    self.entries = entries
    self.empty.Value = #entries == 0 and "-" or ""
    self.table:InitList(#entries)
end

function LeaderboardView:Close()
    if self.root == nil then return end
    self.root:Destroy()
    self.root = nil
end

return LeaderboardView
