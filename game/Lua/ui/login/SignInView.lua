-- The sign-in screen: a title, a greeting and one button, built from the engine's UI types.

local E = Engine
local SignInView = {}
SignInView.__index = SignInView

local function node(name, parent, x, y, width, height)
    local object = E.SceneObject.Create(name, parent)
    local rect = object:AddComponent(E.RectTransform())
    rect.Pivot = E.Vector2(0.5, 0.5)
    rect.AnchoredPosition = E.Vector2(x, y)
    rect.SizeDelta = E.Vector2(width, height)
    return object, rect
end

local function label(parent, name, text, size, y, width, height, color)
    local object = node(name, parent, 0, y, width, height)
    local t = object:AddComponent(E.Text())
    t.Value = text
    t.FontSize = size
    t.Color = color or E.Color(0.96, 0.94, 1.0, 1.0)
    t.Alignment = E.TextAnchor.MiddleCenter
    t.RaycastTarget = false
    return t
end

--- Shows the screen; onPressed runs when the player presses the button.
function SignInView.Show(knownName, onPressed)
    local root = E.SceneObject.Create("SignInView", nil)
    root:AddComponent(E.Canvas())
    -- Pointer events reach the button only once the loop has an event system.
    E.EventSystem.For(root.Loop)

    local background, area = node("background", root, 0, 0, 0, 0)
    area:Stretch()
    local fill = background:AddComponent(E.Image())
    fill.Color = E.Color(0.10, 0.12, 0.24, 1.0)
    fill.RaycastTarget = false

    label(root, "title", "Vemo", 120, 260, 680, 160)
    local greeting = knownName and ("Welcome back, " .. knownName) or "Play with friends"
    label(root, "greeting", greeting, 36, 120, 680, 60)

    local button = node("signIn", root, 0, -200, 420, 110)
    local face = button:AddComponent(E.Image())
    face.Color = E.Color(1.0, 0.77, 0.33, 1.0)
    local press = button:AddComponent(Host.ScriptButton())
    press.OnClick = onPressed
    label(button, "label", "Play as guest", 40, 0, 400, 100, E.Color(0.10, 0.12, 0.24, 1.0))

    return setmetatable({ root = root }, SignInView)
end

function SignInView:Close()
    self.root:Destroy()
end

return SignInView
