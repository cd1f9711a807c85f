-- Every server message and connection event arrives here on the main thread.
function OnReceiveMsgFromServer(id, body)
end
