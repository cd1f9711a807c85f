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

local Art = require("game.Art")
local Lang = require("game.Lang")

Widgets.INK = E.Color(0.13, 0.15, 0.25, 1.0)
Widgets.GOLD = E.Color(1.0, 0.77, 0.33, 1.0)
Widgets.WHITE = E.Color(1, 1, 1, 1)
Widgets.MUTED = E.Color(0.78, 0.82, 0.92, 1.0)
-- The seat colours: red, green, yellow, blue.
Widgets.COLOURS = {
    [0] = E.Color(0.90, 0.22, 0.24, 1), [1] = E.Color(0.18, 0.70, 0.36, 1),
    [2] = E.Color(0.98, 0.78, 0.16, 1), [3] = E.Color(0.20, 0.48, 0.92, 1),
}

--- An image of the picture name (tinted by color) at (x, y).
function Widgets.picture(parent, name, sprite, x, y, width, height, color)
    local object, rect = Widgets.node(name, parent, x, y, width, height)
    local image = object:AddComponent(E.Image())
    image.Color = color or Widgets.WHITE
    image.RaycastTarget = false
    if sprite then Art.Apply(image, sprite) end
    return object, image, rect
end

--- A sliced panel (the common panel picture) tinted by color.
function Widgets.panel(parent, name, x, y, width, height, color)
    local object, image, rect = Widgets.picture(parent, name, "panel", x, y, width, height, color)
    image.Type = E.ImageType.Sliced
    return object, image, rect
end

--- A text at (x, y); left-aligned texts flip to the right in a right-to-left language.
function Widgets.text(parent, name, value, size, x, y, width, height, color, alignment)
    local object = Widgets.node(name, parent, x, y, width, height)
    local t = object:AddComponent(E.Text())
    t.Value = value
    t.FontSize = size
    t.Color = color or Widgets.WHITE
    alignment = alignment or E.TextAnchor.MiddleCenter
    if Lang.RightToLeft() then
        if alignment == E.TextAnchor.MiddleLeft then alignment = E.TextAnchor.MiddleRight
        elseif alignment == E.TextAnchor.MiddleRight then alignment = E.TextAnchor.MiddleLeft end
    end
    t.Alignment = alignment
    t.RaycastTarget = false
    return t, object
end

--- A sliced button tinted by color with a caption; onClick runs on a click. Returns the caption and the object.
function Widgets.button(parent, name, caption, x, y, width, height, color, onClick, ink, size)
    local object, image = Widgets.picture(parent, name, "button", x, y, width, height, color)
    image.Type = E.ImageType.Sliced
    image.RaycastTarget = true
    local press = object:AddComponent(Host.ScriptButton())
    press.OnClick = function()
        require("game.Sound").Play("click")
        onClick()
    end
    local label = Widgets.text(object, "label", caption, size or 32, 0, 2, width - 20, height, ink or Widgets.WHITE)
    return label, object
end

return Widgets
