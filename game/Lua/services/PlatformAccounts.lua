-- The platform services as the settings screen uses them: sign-in and linking with Facebook, Google and Apple,
-- the Facebook profile and friends, rewarded ads, invites and the clipboard. Links are remembered in the "account"
-- cookie by id and name; token texts are never logged or saved (checking them is the game server's job).

local PlatformAccounts = {}

-- The rewarded-ad unit of this game (a deployment value; the host holds none).
PlatformAccounts.AD_UNIT_ID = "ca-app-pub-7203918465502817/4419276031"

local APPLE_PROFILES = { ios = true, ["mac-player"] = true, ["mac-editor"] = true }

local function services()
    return Engine.SceneObject.Find("PlatformServices")
end

local function component(type)
    local holder = services()
    return holder and holder:GetComponent(type)
end

local function links()
    Cookies.account.links = Cookies.account.links or {}
    return Cookies.account.links
end

local function saveAccount()
    Host.CookiesManager.GetInstance():WriteCookie("account", "account")
end

--- Decodes the \uXXXX escapes a JSON text may carry.
local function unescape(text)
    return (text:gsub("\\u(%x%x%x%x)", function(hex) return utf8.char(tonumber(hex, 16)) end))
end

--- Whether this platform offers Sign in with Apple.
function PlatformAccounts.AppleOffered()
    return APPLE_PROFILES[Host.ScriptLaunch.PlatformProfile] == true
end

--- The link of a service ("facebook", "google", "apple"), or nil.
function PlatformAccounts.Link(service)
    return links()[service]
end

local function remember(service, id, name)
    links()[service] = { id = id, name = name }
    saveAccount()
end

--- Signs in with a service and links it; done(ok, text, token, name) tells how it went; the token (for the game
--- server's sign-in) is handed on, never kept.
function PlatformAccounts.SignIn(service, done)
    if service == "facebook" then
        Host.MyFB.GetInstance():FBLoginAndCall(function(ok, token, userId, expiry)
            if not ok then return done(false, "Facebook sign-in did not finish") end
            PlatformAccounts.Profile(function(name)
                remember("facebook", userId, name or userId)
                done(true, "Facebook linked, valid until " .. expiry, token, name)
            end)
        end)
    elseif service == "google" then
        Host.MyFB.GetInstance():GoogleOrIosLoginAndCall(function(ok, token, playerId, err)
            if not ok then return done(false, "Google sign-in failed: " .. err) end
            local name = "Player " .. string.sub(playerId, -4)
            remember("google", playerId, name)
            done(true, "Google Play Games linked", token, name)
        end)
    elseif service == "apple" then
        component(Host.MyAppleLogin):LoginAndCall(function(ok, token, userId, code)
            if not ok then return done(false, "Sign in with Apple: " .. code) end
            remember("apple", userId, "Apple ID")
            done(true, "Apple ID linked", token, "Apple ID")
        end)
    end
end

--- Forgets a service's link (and signs out of Facebook).
function PlatformAccounts.Unlink(service)
    if service == "facebook" then Host.MyFB.GetInstance():DoLogout() end
    links()[service] = nil
    saveAccount()
end

--- The Facebook name of the signed-in player: done(name) (nil while signed out).
function PlatformAccounts.Profile(done)
    Host.MyFB.GetInstance():GetMyInfo(function(json)
        local name = json:match('"name":"(.-)"')
        done(name and unescape(name))
    end)
end

--- The player's Facebook friends who play: done({ name, ... }).
function PlatformAccounts.Friends(done)
    Host.MyFB.GetInstance():GetFBFriendInGame(function(json)
        local names = {}
        for name in json:gmatch('"name":"(.-)"') do names[#names + 1] = unescape(name) end
        done(names)
    end)
end

local adsStarted = false

--- Starts filling the ad ring once per run.
function PlatformAccounts.PrepareAds()
    local ads = component(Host.GoogleAdMobController)
    if ads ~= nil and not adsStarted then
        adsStarted = true
        ads:FristRequestAndLoadRewardedAd(PlatformAccounts.AD_UNIT_ID)
    end
end

--- Shows a rewarded ad: done(rewarded, text).
function PlatformAccounts.WatchAd(done)
    local ads = component(Host.GoogleAdMobController)
    if ads == nil then return done(false, "No ads in this build") end
    ads:ShowRewardedAd(function(tips)
        if tips == "OnUserEarnedReward" then
            Cookies.account.coins = (Cookies.account.coins or 0) + 10
            saveAccount()
            done(true, "You earned 10 coins")
        elseif tips == "OnAdFailedToShow" then
            done(false, "No ad is ready yet, try again in a moment")
        else
            done(false, "The ad could not be shown")
        end
    end)
end

--- The player's invite code.
function PlatformAccounts.InviteCode()
    return "VEMO-" .. string.upper(string.sub(Host.Util.md5(Cookies.account.name or "guest"), 1, 6))
end

local function inviteText(roomCode)
    return "Play Vemo with me! Join my table with the code " .. (roomCode or PlatformAccounts.InviteCode())
end

--- Opens the share sheet with an invite (to a room when its code is given): done(text).
function PlatformAccounts.ShareInvite(done, roomCode)
    Host.Util.ShareAndroidText(inviteText(roomCode), "Invite a friend", function() done("Invite ready to send") end)
end

--- Sends the invite straight to WhatsApp: done(text), which says so when WhatsApp is not installed.
function PlatformAccounts.WhatsAppInvite(done, roomCode)
    Host.WhatsApp.GetInstance():SendToWhatsApp(inviteText(roomCode), false, function(installed)
        done(installed and "Invite sent to WhatsApp" or "WhatsApp is not installed")
    end)
end

--- Copies the invite code to the clipboard: done(text).
function PlatformAccounts.CopyCode(done)
    local code = PlatformAccounts.InviteCode()
    Host.WhatsApp.GetInstance():CopyToClipboard(code, function() done(code .. " copied") end)
end

return PlatformAccounts
