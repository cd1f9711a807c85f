-- The few UI pieces the sample screens are made of, built from the engine's UI types.

local E = Engine
local Widgets = {}

local LIGHT = E.Color(0.96, 0.94, 1.0, 1.0)

--- An object with a rectangle of width × height centred at (x, y) in its parent.
function Widgets.node(name, parent, x, y, width, height)
    local object = E.SceneObject.Create(name, parent)
    local rect = object:AddComponent(E.RectTransform())
    rect.Pivot = E.Vector2(0.5, 0.5)
    rect.AnchoredPosition = E.Vector2(x, y)
    rect.SizeDelta = E.Vector2(width, height)
    return object, rect
end

--- A centred line of text at height y; light unless a colour is given.
function Widgets.label(parent, name, text, size, y, width, height, color)
    local object = Widgets.node(name, parent, 0, y, width, height)
    local t = object:AddComponent(E.Text())
    t.Value = text
    t.FontSize = size
    t.Color = color or LIGHT
    t.Alignment = E.TextAnchor.MiddleCenter
    t.RaycastTarget = false
    return t
end

--- A root canvas named name, filled with one colour.
function Widgets.screen(name, color)
    local root = E.SceneObject.Create(name, nil)
    root:AddComponent(E.Canvas())
    local background, area = Widgets.node("background", root, 0, 0, 0, 0)
    area:Stretch()
    local fill = background:AddComponent(E.Image())
    fill.Color = color
    fill.RaycastTarget = false
    return root
end

return Widgets
