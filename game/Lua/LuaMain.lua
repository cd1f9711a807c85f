-- Login entry: a real game connects and signs in first; this placeholder reports success at once.
function LuaMain()
    Host.LuaManager.Instance:OnLoginOk()
end

function ExitGame()
end
