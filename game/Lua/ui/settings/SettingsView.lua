-- The settings screen: linked accounts (Facebook, Google, and Apple where the platform offers it), the Facebook
-- profile and friends, a rewarded ad for coins, invites by share sheet or clipboard, and the language switch (the
-- same saved setting as the lobby's).

local E = Engine
local W = require("ui.Widgets")
local Accounts = require("services.PlatformAccounts")
local Lang = require("game.Lang")
local SettingsView = {}
SettingsView.__index = SettingsView

local GOLD = E.Color(1.0, 0.77, 0.33, 1.0)
local INK = E.Color(0.10, 0.12, 0.24, 1.0)
local ROW = E.Color(1.0, 1.0, 1.0, 0.08)
local MUTED = E.Color(0.75, 0.80, 0.88, 1.0)

local SERVICES = {
    { key = "facebook", title = "Facebook", color = E.Color(0.09, 0.47, 0.95, 1.0) },
    { key = "google", title = "Google Play Games", color = E.Color(0.00, 0.53, 0.37, 1.0) },
    { key = "apple", title = "Apple", color = E.Color(0.07, 0.07, 0.07, 1.0), appleOnly = true },
}

local function text(parent, name, value, size, x, y, width, height, color, alignment)
    local object = W.node(name, parent, x, y, width, height)
    local t = object:AddComponent(E.Text())
    t.Value = value
    t.FontSize = size
    t.Color = color or MUTED
    t.Alignment = alignment or E.TextAnchor.MiddleCenter
    t.RaycastTarget = false
    return t
end

local function button(parent, name, label, x, y, width, height, color, ink, onClick)
    local object = W.node(name, parent, x, y, width, height)
    local face = object:AddComponent(E.Image())
    face.Color = color
    local press = object:AddComponent(Host.ScriptButton())
    press.OnClick = onClick
    local caption = text(object, "label", label, 28, 0, 0, width, height, ink or E.Color(1, 1, 1, 1))
    return caption
end

--- Shows the screen; onClose(languageChanged) runs when the player goes back.
function SettingsView.Show(onClose)
    local root = W.screen("SettingsView", E.Color(0.08, 0.16, 0.20, 1.0))
    E.EventSystem.For(root.Loop)
    local self = setmetatable({ root = root, rows = {}, onClose = onClose, languageChanged = false }, SettingsView)

    W.label(root, "title", "Settings", 64, 560, 680, 90)
    self.language = button(root, "language", Lang.OtherName(), 230, 560, 180, 64, E.Color(1, 1, 1, 0.16), nil, function() self:SwitchLanguage() end)
    text(root, "player", "Signed in as " .. (Cookies.account.name or "Guest"), 28, 0, 500, 680, 40)
    text(root, "accounts", "Accounts", 30, 0, 430, 640, 40, GOLD, E.TextAnchor.MiddleLeft)

    local y = 350
    for _, service in ipairs(SERVICES) do
        if not service.appleOnly or Accounts.AppleOffered() then
            self:AddRow(service, y)
            y = y - 110
        end
    end

    local card = W.node("profile", root, 0, y - 20, 660, 120)
    card:AddComponent(E.Image()).Color = ROW
    self.profileName = text(card, "name", "", 30, 0, 24, 620, 44, E.Color(1, 1, 1, 1))
    self.friends = text(card, "friends", "Link Facebook to see your friends here", 24, 0, -24, 620, 40)

    text(root, "rewards", "Rewards", 30, 0, y - 130, 640, 40, GOLD, E.TextAnchor.MiddleLeft)
    self.coins = text(root, "coins", "", 28, -160, y - 200, 300, 70, E.Color(1, 1, 1, 1), E.TextAnchor.MiddleLeft)
    button(root, "watchAd", "Watch ad  +10", 170, y - 200, 300, 80, GOLD, INK, function() self:WatchAd() end)

    text(root, "invite", "Invite friends", 30, 0, y - 290, 640, 40, GOLD, E.TextAnchor.MiddleLeft)
    button(root, "shareInvite", "Share invite", -165, y - 360, 310, 80, E.Color(0.20, 0.66, 0.33, 1.0), nil, function() self:ShareInvite() end)
    button(root, "copyCode", "Copy " .. Accounts.InviteCode(), 165, y - 360, 310, 80, E.Color(0.30, 0.36, 0.52, 1.0), nil, function() self:CopyCode() end)

    self.status = text(root, "status", "", 26, 0, -470, 680, 50, GOLD)
    button(root, "back", "Back", 0, -570, 300, 80, E.Color(1, 1, 1, 0.16), nil, function() self:Close() end)

    Accounts.PrepareAds()
    self:Refresh()
    return self
end

function SettingsView:AddRow(service, y)
    local row = W.node(service.key, self.root, 0, y, 660, 96)
    row:AddComponent(E.Image()).Color = ROW
    local badge = W.node("badge", row, -285, 0, 64, 64)
    badge:AddComponent(E.Image()).Color = service.color
    text(badge, "mark", string.sub(service.title, 1, 1), 34, 0, 0, 64, 64, E.Color(1, 1, 1, 1))
    text(row, "service", service.title, 28, -40, 18, 380, 40, E.Color(1, 1, 1, 1), E.TextAnchor.MiddleLeft)
    local state = text(row, "state", "", 22, -40, -20, 380, 34, MUTED, E.TextAnchor.MiddleLeft)
    local action = button(row, "action", "", 230, 0, 170, 64, service.color, nil, function() self:Toggle(service.key) end)
    self.rows[service.key] = { state = state, action = action, title = service.title }
end

--- Links a service that is not linked, unlinks one that is.
function SettingsView:Toggle(key)
    if Accounts.Link(key) ~= nil then
        Accounts.Unlink(key)
        self:Say(self.rows[key].title .. " unlinked")
        self:Refresh()
        return
    end
    self:Say("Signing in...")
    Accounts.SignIn(key, function(ok, message)
        self:Say(message)
        self:Refresh()
    end)
end

function SettingsView:WatchAd()
    Accounts.WatchAd(function(_, message)
        self:Say(message)
        self:Refresh()
    end)
end

function SettingsView:ShareInvite()
    Accounts.ShareInvite(function(message) self:Say(message) end)
end

function SettingsView:CopyCode()
    Accounts.CopyCode(function(message) self:Say(message) end)
end

--- Switches the saved language; the screens beneath are made again in it when this one closes.
function SettingsView:SwitchLanguage()
    Lang.Toggle()
    self.languageChanged = not self.languageChanged
    self.language.Value = Lang.OtherName()
end

function SettingsView:Say(message)
    if self.root ~= nil then self.status.Value = message end
end

--- Shows each link, the coins and, when Facebook is linked, the profile and friends.
function SettingsView:Refresh()
    if self.root == nil then return end
    for key, row in pairs(self.rows) do
        local link = Accounts.Link(key)
        row.state.Value = link and ("Linked: " .. link.name) or "Not linked"
        row.action.Value = link and "Unlink" or "Link"
    end
    self.coins.Value = "Coins: " .. (Cookies.account.coins or 0)
    local facebook = Accounts.Link("facebook")
    if facebook == nil then
        self.profileName.Value = "No Facebook profile"
        self.friends.Value = "Link Facebook to see your friends here"
        return
    end
    self.profileName.Value = facebook.name
    Accounts.Friends(function(names)
        if self.root == nil then return end
        self.friends.Value = #names == 0 and "None of your friends play yet" or (#names .. " friends play: " .. table.concat(names, ", "))
    end)
end

--- Puts a "Settings" button on a screen; the screen stays below while settings are open, and onLanguage() makes it
--- again when the language was switched there.
function SettingsView.AddOpener(parent, onLanguage)
    button(parent, "openSettings", "Settings", 0, -540, 220, 64, E.Color(1, 1, 1, 0.16), nil, function()
        if SettingsView.current == nil then
            SettingsView.current = SettingsView.Show(function(languageChanged)
                SettingsView.current = nil
                if languageChanged and onLanguage then onLanguage() end
            end)
        end
    end)
end

function SettingsView:Close()
    if self.root == nil then return end
    self.root:Destroy()
    self.root = nil
    if self.onClose then self.onClose(self.languageChanged) end
end

return SettingsView
