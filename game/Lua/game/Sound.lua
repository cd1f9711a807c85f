-- Sound effects and music, each behind the player's switch.

local Prefs = require("game.Prefs")
local Sound = {}

-- The host's sound player is the Main component of the scene object "Main".
local function player()
    local root = Engine.SceneObject.Find("Main")
    return root and root:GetComponent(Host.Main)
end

function Sound.Play(name)
    local main = player()
    if main ~= nil and Prefs.Get("sound") then main:PlayGameSound(name .. ".wav", Engine.Vector3(0, 0, 0)) end
end

--- Starts or stops the music to match the switch.
function Sound.Music()
    local main = player()
    if main == nil then return end
    if Prefs.Get("music") then main:PlayBackgroundMusic("music.wav", true) else main:StopBackgroundMusic() end
end

return Sound
