-- Sound effects and music, each behind the player's switch.

local Prefs = require("game.Prefs")
local Sound = {}

function Sound.Play(name)
    local main = Host.Main.Instance
    if main ~= nil and Prefs.Get("sound") then main:PlayGameSound(name .. ".wav", Engine.Vector3(0, 0, 0)) end
end

--- Starts or stops the music to match the switch.
function Sound.Music()
    local main = Host.Main.Instance
    if main == nil then return end
    if Prefs.Get("music") then main:PlayBackgroundMusic("music.wav", true) else main:StopBackgroundMusic() end
end

return Sound
