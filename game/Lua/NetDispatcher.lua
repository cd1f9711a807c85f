-- Every server message and connection event arrives here on the main thread, one per frame.

NetDispatcher = {
    handlers = {},
    -- The host's reserved ids of connection events.
    CONNECTED = 1000001,
    DISCONNECTED = 1000002,
    CONNECT_ERROR = 1000003,
    SEND_ERROR = 1000004,
    RECEIVE_ERROR = 1000005,
}

local eventNames = {
    [NetDispatcher.CONNECTED] = "connected",
    [NetDispatcher.DISCONNECTED] = "disconnected",
    [NetDispatcher.CONNECT_ERROR] = "connect error",
    [NetDispatcher.SEND_ERROR] = "send error",
    [NetDispatcher.RECEIVE_ERROR] = "receive error",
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
