-- The sign-in screen: a title, a greeting and one button.

local E = Engine
local W = require("ui.Widgets")
local SignInView = {}
SignInView.__index = SignInView

--- Shows the screen; onPressed runs when the player presses the button.
function SignInView.Show(knownName, onPressed)
    local root = W.screen("SignInView", E.Color(0.10, 0.12, 0.24, 1.0))
    -- Pointer events reach the button only once the loop has an event system.
    E.EventSystem.For(root.Loop)

    W.label(root, "title", "Vemo", 120, 260, 680, 160)
    local greeting = knownName and ("Welcome back, " .. knownName) or "Play with friends"
    W.label(root, "greeting", greeting, 36, 120, 680, 60)

    local button = W.node("signIn", root, 0, -200, 420, 110)
    local face = button:AddComponent(E.Image())
    face.Color = E.Color(1.0, 0.77, 0.33, 1.0)
    local press = button:AddComponent(Host.ScriptButton())
    press.OnClick = onPressed
    W.label(button, "label", "Play as guest", 40, 0, 400, 100, E.Color(0.10, 0.12, 0.24, 1.0))

    return setmetatable({ root = root }, SignInView)
end

function SignInView:Close()
    self.root:Destroy()
end

return SignInView
