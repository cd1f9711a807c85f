-- The lobby after sign-in: who is signed in and how the game server connection stands.

local E = Engine
local LobbyView = {}
LobbyView.__index = LobbyView

local function node(name, parent, y, width, height)
    local object = E.SceneObject.Create(name, parent)
    local rect = object:AddComponent(E.RectTransform())
    rect.AnchoredPosition = E.Vector2(0, y)
    rect.SizeDelta = E.Vector2(width, height)
    return object, rect
end

local function label(parent, name, text, size, y, color)
    local object = node(name, parent, y, 680, size * 2)
    local t = object:AddComponent(E.Text())
    t.Value = text
    t.FontSize = size
    t.Color = color
    t.Alignment = E.TextAnchor.MiddleCenter
    t.RaycastTarget = false
    return t
end

--- Shows the lobby for a signed-in player.
function LobbyView.Show(playerName)
    local root = E.SceneObject.Create("LobbyView", nil)
    root:AddComponent(E.Canvas())
    local background, area = node("background", root, 0, 0, 0)
    area:Stretch()
    local fill = background:AddComponent(E.Image())
    fill.Color = E.Color(0.08, 0.16, 0.20, 1.0)
    fill.RaycastTarget = false

    local light = E.Color(0.94, 0.96, 1.0, 1.0)
    label(root, "title", "Lobby", 96, 300, light)
    label(root, "player", "Signed in as " .. playerName, 36, 160, light)
    local status = label(root, "status", "Connecting to the game server...", 30, -40, E.Color(1.0, 0.77, 0.33, 1.0))
    return setmetatable({ root = root, status = status }, LobbyView)
end

function LobbyView:SetStatus(text)
    self.status.Value = text
end

function LobbyView:Close()
    self.root:Destroy()
end

return LobbyView
