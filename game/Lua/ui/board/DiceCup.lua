-- The dice cup over the die: its skeleton shakes while the player's roll is on its way to the server, then it goes
-- and the die tumbles out with its frame animation. Without the skeleton bundle the die rolls alone.

local E = Engine
-- Where the cup's skeleton comes from.
local DiceCup = { path = "Assets/AssetBundleRes/npc/dicecup/dicecup.skeleton.json" }
DiceCup.__index = DiceCup

local SCALE = 1.1

-- The skeleton data, loaded once for every board: nil until it arrives, false when it cannot be had.
local data = nil
local loading = false
local waiting = {}
local warned = false

local function missing(why)
    data = false
    if warned then return end
    warned = true
    Host.Util.LogWarning("no dice cup (" .. why .. "): the die rolls with its frame animation alone")
end

local function arrived(objs)
    loading = false
    local loaded = objs and objs[1]
    if loaded == nil then
        missing(DiceCup.path .. " did not load")
    else
        data = loaded
    end
    for _, cup in ipairs(waiting) do cup:Take() end
    waiting = {}
end

local function load()
    if data ~= nil or loading then return end
    local resources = Host.ResourceManager.GetInstance()
    if resources == nil then
        missing("there is no resource manager")
        return
    end
    loading = true
    local ok, err = pcall(resources.LoadSkeletonDataAsset, resources, DiceCup.path, nil, arrived)
    if not ok then
        loading = false
        missing(tostring(err))
    end
end

--- A hidden cup standing at (x, y) of parent, drawn over what parent already holds.
function DiceCup.New(parent, x, y)
    local object = E.SceneObject.Create("diceCup", parent)
    local rect = object:AddComponent(E.RectTransform())
    rect.Pivot = E.Vector2(0.5, 0)
    rect.AnchoredPosition = E.Vector2(x, y)
    rect.SizeDelta = E.Vector2(130, 150)
    rect.LocalScale = E.Vector3(SCALE, SCALE, 1)
    local skeleton = object:AddComponent(E.UiSkeleton())
    skeleton.RaycastTarget = false
    object:SetActive(false)
    local self = setmetatable({ object = object, skeleton = skeleton, shaking = false }, DiceCup)
    load()
    if data then self:Take() elseif loading then table.insert(waiting, self) end
    return self
end

function DiceCup:Take()
    if data and self.skeleton.SkeletonData == nil then self.skeleton.SkeletonData = data end
end

--- Whether the cup can be shown: its skeleton has arrived.
function DiceCup:Ready()
    return self.skeleton.SkeletonData ~= nil
end

--- Shows the cup rattling in a loop until Stop; nothing when the skeleton is missing.
function DiceCup:Shake()
    if self.shaking then return end
    if not self:Ready() then
        if data == false then missing("not loaded") end
        return
    end
    local manager = Host.SkeletonAnimManager.GetInstance()
    if manager == nil then
        missing("there is no skeleton animation manager")
        return
    end
    self.shaking = true
    self.object:SetActive(true)
    manager:PlayGraphic(self.skeleton, 0, "shake", true)
end

--- Hides the cup again; the die shows beneath it.
function DiceCup:Stop()
    if not self.shaking then return end
    self.shaking = false
    self.object:SetActive(false)
    local manager = Host.SkeletonAnimManager.GetInstance()
    if manager ~= nil then manager:StopGraphic(self.skeleton, 0, 0) end
end

return DiceCup
