-- The game's pictures, loaded once from their bundle; images made before a picture arrives get it when it does.

local Art = { sprites = {}, waiting = {} }

local FOLDER = "Assets/AssetBundleRes/ui/game/"
local NAMES = { "cell", "button", "token", "star", "dot", "avatar", "dice1", "dice2", "dice3", "dice4", "dice5", "dice6" }
local COMMON = { panel = "Assets/AssetBundleRes/ui/common/panel.png",
    logo = "Assets/AssetBundleRes/ui/login/logo.png" }

local function arrived(name, objs)
    local sprite = objs and objs[1]
    if sprite == nil then
        Host.Util.LogWarning("no picture " .. name)
        return
    end
    Art.sprites[name] = sprite
    for _, image in ipairs(Art.waiting[name] or {}) do image.Sprite = sprite end
    Art.waiting[name] = nil
end

function Art.Load()
    local resources = Host.ResourceManager.GetInstance()
    if resources == nil then
        Host.Util.LogWarning("no resource manager: the game's pictures are not loaded")
        return
    end
    for _, name in ipairs(NAMES) do
        resources:LoadSprite(FOLDER .. name .. ".png", function(objs) arrived(name, objs) end)
    end
    for name, path in pairs(COMMON) do
        resources:LoadSprite(path, function(objs) arrived(name, objs) end)
    end
end

--- Gives image the picture name now or as soon as it is loaded.
function Art.Apply(image, name)
    local sprite = Art.sprites[name]
    if sprite ~= nil then
        image.Sprite = sprite
    else
        Art.waiting[name] = Art.waiting[name] or {}
        table.insert(Art.waiting[name], image)
    end
end

return Art
