-- Every server message and connection event arrives here on the main thread, one per frame.

NetDispatcher = { handlers = {} }

local eventNames = {
    [1000001] = "connected",
    [1000002] = "disconnected",
    [1000003] = "connect error",
    [1000004] = "send error",
    [1000005] = "receive error",
}

--- Routes message id to handler(body); one handler per id, a later one replaces it.
function NetDispatcher.On(id, handler)
    NetDispatcher.handlers[id] = handler
end

function OnReceiveMsgFromServer(id, body)
    local handler = NetDispatcher.handlers[id]
    if handler then
        handler(body)
    elseif eventNames[id] then
        Host.Util.Log("game server: " .. eventNames[id])
    else
        Host.Util.LogWarning("no handler for server message " .. id .. " (" .. #(body or "") .. " bytes)")
    end
end
