-- The lobby after sign-in: who is signed in and how the game server connection stands.

local E = Engine
local W = require("ui.Widgets")
local LobbyView = {}
LobbyView.__index = LobbyView

--- Shows the lobby for a signed-in player.
function LobbyView.Show(playerName)
    local root = W.screen("LobbyView", E.Color(0.08, 0.16, 0.20, 1.0))
    W.label(root, "title", "Lobby", 96, 300, 680, 192)
    W.label(root, "player", "Signed in as " .. playerName, 36, 160, 680, 72)
    local status = W.label(root, "status", "Connecting to the game server...", 30, -40, 680, 60, E.Color(1.0, 0.77, 0.33, 1.0))
    return setmetatable({ root = root, status = status }, LobbyView)
end

function LobbyView:SetStatus(text)
    self.status.Value = text
end

function LobbyView:Close()
    self.root:Destroy()
end

return LobbyView
