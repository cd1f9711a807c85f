-- How to play, in pages that snap: a picture and a line each, with dots for the page shown.

local E = Engine
local W = require("ui.Widgets")
local Lang = require("game.Lang")
local TutorialView = {}
TutorialView.__index = TutorialView

local PAGES = { { "tut1", "dice6" }, { "tut2", "token" }, { "tut3", "star" }, { "tut4", "avatar" } }
local WIDTH = 600

function TutorialView.Show(onClose)
    local root = W.screen("TutorialView", E.Color(0.05, 0.07, 0.14, 0.9))
    E.EventSystem.For(root.Loop)
    local self = setmetatable({ root = root, dots = {} }, TutorialView)
    local card = W.panel(root, "card", 0, 20, 640, 900, E.Color(0.20, 0.25, 0.42, 1))
    W.text(card, "title", Lang.T("tutorial"), 50, 0, 390, 600, 70, W.GOLD)
    local viewport = W.node("pages", card, 0, 20, WIDTH, 620)
    viewport:AddComponent(E.Image()).Color = E.Color(0.08, 0.10, 0.18, 1)
    viewport:AddComponent(E.Mask())
    local scroll = viewport:AddComponent(E.ScrollView())
    scroll.Horizontal = true
    scroll.Vertical = false
    local content, contentRect = W.node("Content", viewport, (#PAGES - 1) * WIDTH / 2, 0, WIDTH * #PAGES, 620)
    scroll.Content = contentRect
    for i, page in ipairs(PAGES) do
        local holder = W.node("page" .. i, content, (i - 1 - (#PAGES - 1) / 2) * WIDTH, 0, WIDTH, 620)
        local tint = i == 2 and W.COLOURS[0] or (i == 4 and W.COLOURS[3] or W.WHITE)
        W.picture(holder, "art", page[2], 0, 110, 220, 220, i == 3 and W.GOLD or tint)
        local line = W.text(holder, "line", Lang.T(page[1]), 32, 0, -140, 520, 200, W.WHITE)
        line.HorizontalOverflow = E.HorizontalWrapMode.Wrap
    end
    for i = 1, #PAGES do
        local _, dot = W.picture(card, "dot" .. i, "dot", (i - (#PAGES + 1) / 2) * 40, -330, 22, 22, W.MUTED)
        self.dots[i] = dot
    end
    self.pages = viewport:AddComponent(Host.PageView())
    self.pages:onSetPageChanged(function(index) self:Mark(math.floor(index) + 1) end)
    self:Mark(1)
    W.button(card, "close", Lang.T("back"), 0, -400, 260, 80, E.Color(1, 1, 1, 0.16), function() self:Close() onClose() end, W.WHITE, 28)
    return self
end

function TutorialView:Mark(page)
    for i, dot in ipairs(self.dots) do dot.Color = i == page and W.GOLD or E.Color(1, 1, 1, 0.3) end
end

function TutorialView:Close()
    if self.root == nil then return end
    self.root:Destroy()
    self.root = nil
end

return TutorialView
