-- Login entry and exit. LuaMain() shows the sign-in screen; a press on its button (or, in headless runs,
-- the guest sign-in on the next frame) stores the account and reports success to the host.

local SignInView = require("ui.login.SignInView")

local view

local function accountCookies()
    local cookies = Host.CookiesManager.GetInstance()
    cookies:LoadCookie("account")
    return cookies
end

local function signIn(name)
    if view == nil then return end
    view:Close()
    view = nil
    local cookies = accountCookies()
    Cookies.account.name = name
    Cookies.account.signIns = (Cookies.account.signIns or 0) + 1
    cookies:WriteCookie("account", "account")
    Host.Util.Log("signed in as " .. name)
    Host.LuaManager.Instance:OnLoginOk()
end

function LuaMain()
    accountCookies()
    view = SignInView.Show(Cookies.account.name, function() signIn("Guest") end)
    if Host.ScriptLaunch.GuestSignIn then
        Frame.OnUpdate(function()
            signIn("Guest")
            return true
        end)
    end
end

function ExitGame()
    if view ~= nil then
        view:Close()
        view = nil
    end
    Host.Util.Log("ExitGame")
end
