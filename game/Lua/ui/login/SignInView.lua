-- The sign-in screen: the logo, the game's name and the ways in (guest, Facebook, Google, and Apple where offered).

local E = Engine
local W = require("ui.Widgets")
local Lang = require("game.Lang")
local Accounts = require("services.PlatformAccounts")
local SignInView = {}
SignInView.__index = SignInView

local WAYS = {
    { key = "facebook", word = "facebook", color = E.Color(0.09, 0.47, 0.95, 1.0) },
    { key = "google", word = "google", color = E.Color(0.92, 0.93, 0.96, 1.0), ink = E.Color(0.2, 0.22, 0.3, 1) },
    { key = "apple", word = "apple", color = E.Color(0.07, 0.07, 0.08, 1.0), appleOnly = true },
}

--- Shows the screen; onSignIn(way) runs with "guest", "facebook", "google" or "apple".
function SignInView.Show(knownName, onSignIn)
    local root = W.screen("SignInView", E.Color(0.11, 0.13, 0.27, 1.0))
    -- Pointer events reach the buttons only once the loop has an event system.
    E.EventSystem.For(root.Loop)
    local self = setmetatable({ root = root }, SignInView)

    for i = 0, 3 do
        W.picture(root, "glow" .. i, "dot", -270 + i * 180, 470 - (i % 2) * 60, 60, 60, E.Color(W.COLOURS[i].R, W.COLOURS[i].G, W.COLOURS[i].B, 0.35))
    end
    W.picture(root, "logo", "logo", 0, 330, 300, 300)
    W.text(root, "title", Lang.T("title"), 84, 0, 120, 680, 110, W.GOLD)
    local greeting = knownName and knownName ~= "Guest" and (knownName) or Lang.T("tagline")
    W.text(root, "greeting", greeting, 32, 0, 40, 680, 50, W.MUTED)

    local y = -110
    W.button(root, "guest", Lang.T("guest"), 0, y, 500, 104, E.Color(1.0, 0.62, 0.22, 1.0), function() onSignIn("guest") end, W.WHITE, 38)
    y = y - 130
    for _, way in ipairs(WAYS) do
        if not way.appleOnly or Accounts.AppleOffered() then
            W.button(root, way.key, Lang.T(way.word), 0, y, 500, 90, way.color, function() onSignIn(way.key) end, way.ink, 30)
            y = y - 110
        end
    end
    self.status = W.text(root, "status", "", 26, 0, -560, 680, 50, W.GOLD)
    W.text(root, "version", "v1 · " .. Host.ScriptLaunch.PlatformProfile, 20, 0, -615, 680, 30, E.Color(1, 1, 1, 0.35))
    return self
end

function SignInView:Say(text)
    if self.root ~= nil then self.status.Value = text end
end

function SignInView:Close()
    if self.root == nil then return end
    self.root:Destroy()
    self.root = nil
end

return SignInView
