-- The player's preferences (music, sounds, language), kept in the saved "settings" table between runs.

local Prefs = {}

local DEFAULTS = { music = true, sound = true, language = "en" }

local function saved()
    if Cookies.settings == nil then
        Host.CookiesManager.GetInstance():LoadCookie("settings")
        Cookies.settings = Cookies.settings or {}
    end
    return Cookies.settings
end

function Prefs.Get(key)
    local value = saved()[key]
    if value == nil then return DEFAULTS[key] end
    return value
end

function Prefs.Set(key, value)
    saved()[key] = value
    Host.CookiesManager.GetInstance():WriteCookie("settings", "settings")
end

return Prefs
